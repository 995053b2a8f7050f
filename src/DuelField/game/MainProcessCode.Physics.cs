using System.Numerics;
using DuelField.Engine.Physics;

namespace DuelField.Game;

// The engine settings the fight relies on.
public sealed partial class MainProcessCode
{
    public static readonly Vector3 GRAVITY = new(0, -49.05f, 0);

    private void applyGravity() => PhysicsWorld.Of(SceneObject.Scene).Gravity = GRAVITY;
}
