using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a shared <see cref="Material"/> at its object's transform. On an object that carries
/// a <see cref="TextMesh"/>, the renderer is the text's renderer: it draws no mesh, and disabling it hides the text.
/// Materials with alpha below 1 draw in the transparent pass (back to front).
/// </summary>
public sealed class MeshRenderer : Component
{
    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).MeshList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).MeshList, this);

    /// <summary>Renderer-owned cache (draw data); never touched by game code.</summary>
    internal object? RenderCache { get; set; }

    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material? SharedMaterial { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
}
