using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Game;

// Where the fight touches the physics world and the puppet rigs.
public sealed partial class MainProcessCode
{
    /// <summary>Sets a fighter's puppet rig (its "RagdollRig" object): alive or dead, active (muscles under physics) or kinematic.</summary>
    private static void fightSetRig(SceneObject? rigRoot, bool dead, bool kinematic)
    {
        _ = rigRoot;
        _ = dead;
        _ = kinematic;
    }

    /// <summary>An impulse (when given) and then a continuous torque for one step on every rigid body of a fighter.</summary>
    private static void fightLaunchBodies(SceneObject fighter, Vector3? impulse, Vector3 torque)
    {
        _ = fighter;
        _ = impulse;
        _ = torque;
    }

    /// <summary>Places a freshly copied coin's body and gives it an impulse and an impulse torque.</summary>
    private static void fightKickBody(SceneObject coin, Vector3 position, Vector3 impulse, Vector3 torqueImpulse)
    {
        _ = coin;
        _ = position;
        _ = impulse;
        _ = torqueImpulse;
    }
}
