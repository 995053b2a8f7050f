using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using DuelField.Scenes;

namespace DuelField.Game;

// The water stage's pier gives way under a beaten fighter, so it drops straight into the water.
public sealed partial class MainProcessCode
{
    /// <summary>
    /// On the water stage a limp fighter weighs this many times an ordinary limp one: the knock-out's fixed impulse
    /// then lifts it only a little, and it is through the opened pier and in the water inside the flow's wait.
    /// </summary>
    public const float WATER_DEAD_MASS_GAIN = 40f;

    /// <summary>The player's limp body turns less heavy: its fall has the flow's 2 s, so it is still seen thrown back.</summary>
    public const float WATER_DEAD_PLAYER_GAIN = 8f;

    private PierTrapdoors? pier() => objectGrounds.Length > 0 ? objectGrounds[0]?.GetComponent<PierTrapdoors>() : null;

    /// <summary>A fighter's rig has just gone limp: on the water stage it turns heavy and the pier opens under it.</summary>
    private void pierGiveWay(SceneObject? fighter)
    {
        if (fighter == null || getStageType(stage_num) != 0 || pier() is not { } planks)
        {
            return;
        }
        var bodies = fighter.GetComponentsInChildren<RigidBody>();
        var gain = fighter == objectPlayer ? WATER_DEAD_PLAYER_GAIN : WATER_DEAD_MASS_GAIN;
        foreach (var body in bodies)
        {
            // Momentum kept: the recoil that would topple it over the next stance shrinks with the gain.
            body.Mass *= gain;
            body.Velocity /= gain;
            body.AngularVelocity /= gain;
        }
        var x = fighter.Transform.Position.X;
        if (fighter == objectPlayer)
        {
            planks.Open(x - PierTrapdoors.PlayerHoleBehind, x + PierTrapdoors.PlayerHoleAhead, bodies);
        }
        else
        {
            planks.Open(x - PierTrapdoors.EnemyHoleBehind, x + PierTrapdoors.EnemyHoleAhead, bodies);
        }
    }

    /// <summary>Before anyone takes a stance: the whole pier is solid again.</summary>
    private void pierRestore() => pier()?.CloseAll();
}
