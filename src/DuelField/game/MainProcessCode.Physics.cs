using System.Numerics;

namespace DuelField.Game;

// The engine settings the fight relies on.
public sealed partial class MainProcessCode
{
    public static readonly Vector3 GRAVITY = new(0, -49.05f, 0);

    private void applyGravity()
    {
        // TODO(lead): once the physics world lands, set its gravity here:
        // SceneObject.Scene.GetSystem<PhysicsWorld>()?.Gravity = GRAVITY;
    }
}
