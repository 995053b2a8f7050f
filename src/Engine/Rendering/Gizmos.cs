using System.Numerics;

namespace DuelField.Engine.Rendering;

/// <summary>Editor-style overlay drawing (wire shapes); only a debugging overlay calls into it, never the running game.</summary>
public interface IGizmoDrawer
{
    void WireSphere(Vector3 center, float radius, Color color);
}
