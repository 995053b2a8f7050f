using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>Marks a point for a scene overlay: a wire sphere of <see cref="gizmoSize"/> in <see cref="gizmoColor"/>.
/// The running game never draws it.</summary>
public sealed class Gizmo : Component
{
    public float gizmoSize = 0.3f;
    public Color gizmoColor = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>Called only by an overlay drawer (a debugging view), never by the frame loop.</summary>
    public void OnDrawGizmos(IGizmoDrawer drawer) => drawer.WireSphere(Transform.Position, gizmoSize, gizmoColor);
}
