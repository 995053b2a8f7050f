using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>Draws a <see cref="Mesh"/> with a shared <see cref="Material"/> at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material? SharedMaterial { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
}
