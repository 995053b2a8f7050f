using System.Runtime.CompilerServices;
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Rendering;

/// <summary>
/// The drawable components of one host, kept in creation order as they are added and destroyed, so a renderer
/// walks plain lists every frame instead of searching the scene (no allocation per frame).
/// Inactive components stay listed; renderers check <c>IsActiveAndEnabled</c>.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameHost, RenderRegistry> Registries = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> MeshList = new();
    internal readonly List<SkinnedMeshRenderer> SkinnedList = new();
    internal readonly List<SpriteRenderer> SpriteList = new();
    internal readonly List<TextMesh> TextMeshList = new();
    internal readonly List<UiText> UiTextList = new();
    internal readonly List<ParticleEffect> ParticleList = new();
    internal readonly List<DirectionalLight> LightList = new();

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshList;
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedMeshRenderers => SkinnedList;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => SpriteList;
    public IReadOnlyList<TextMesh> TextMeshes => TextMeshList;
    public IReadOnlyList<UiText> UiTexts => UiTextList;
    public IReadOnlyList<ParticleEffect> ParticleEffects => ParticleList;
    public IReadOnlyList<DirectionalLight> Lights => LightList;

    /// <summary>Bumped whenever a drawable is added or removed, so renderers can rebuild cached lists.</summary>
    public int Version { get; private set; }

    public static RenderRegistry For(GameHost host)
    {
        if (Registries.TryGetValue(host, out var r))
        {
            return r;
        }
        r = new RenderRegistry();
        Registries.AddOrUpdate(host, r);
        return r;
    }

    internal void Add<T>(List<T> list, T item)
    {
        list.Add(item);
        Version++;
    }

    internal void Remove<T>(List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                Version++;
                return;
            }
        }
    }
}
