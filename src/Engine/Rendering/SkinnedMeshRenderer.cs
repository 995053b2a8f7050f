using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>One primitive attached to a bone: drawn at bone's world matrix × <see cref="Local"/>.</summary>
public readonly record struct SkinPart(Transform Bone, PrimitiveKind Kind, Matrix4x4 Local, Material? Material = null);

/// <summary>
/// A character mesh made of primitives that follow the bones of a skeleton (the fighters' "body" and "head").
/// Every part without its own material uses <see cref="SharedMaterial"/>, so swapping it recolours the fighter.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Material? SharedMaterial { get; set; }
    public List<SkinPart> Parts { get; } = new();

    /// <summary>Light added to every part on top of its material's emission (a flash), without touching the shared materials.</summary>
    public Color AddedEmission { get; set; } = Color.Clear;

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).SkinnedList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).SkinnedList, this);
}
