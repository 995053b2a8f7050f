/*
 * Keeps bodies with a finite angular speed limit at or below it while the world steps.
 * SpinLimitChanged, called when a limit is set or a limited body awakes, maintains the list that
 * both clamps walk. Step runs LimitSpinBeforeStep after the hooks, so torque they add is counted,
 * and Jitter calls LimitSpinAfterSubstep only while the list has entries.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DuelField.Engine.Physics;

// Bodies with a largest angular speed (RigidBody.MaxAngularSpeed): the step folds their torque into their spin
// and clamps it before the solver sees it, and every substep clamps what contacts and joints added.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _spinLimited = new();

    internal void SpinLimitChanged(PhysicsBody body)
    {
        // An infinite limit means none, so setting it takes the body off the list.
        var limited = body.Component is { } c && float.IsFinite(c.MaxAngularSpeed);
        var listed = _spinLimited.Contains(body);
        if (limited && !listed)
        {
            _spinLimited.Add(body);
        }
        else if (!limited && listed)
        {
            _spinLimited.Remove(body);
        }
        WatchSubsteps();
    }

    // Only a world with limited bodies listens to Jitter's substeps.
    private bool _watchingSubsteps;

    private void WatchSubsteps()
    {
        var want = _spinLimited.Count > 0;
        // Acting only on a change keeps a single subscription; a second one would run the clamp
        // twice per substep.
        if (want != _watchingSubsteps)
        {
            _watchingSubsteps = want;
            if (want)
            {
                _world.PostSubStep += LimitSpinAfterSubstep;
            }
            else
            {
                _world.PostSubStep -= LimitSpinAfterSubstep;
            }
        }
    }

    private void LimitSpinBeforeStep(float dt)
    {
        // Unregister only marks a body Removed, so its entry is dropped here.
        if (_spinLimited.RemoveAll(b => b.Removed) > 0)
        {
            WatchSubsteps();
        }
        foreach (var b in _spinLimited)
        {
            if (Limitable(b) is not { } body)
            {
                continue;
            }
            // Spin the pending torque would give: at limit 10, spin 8 plus 300 * 0.02 makes 14.
            var spin = body.AngularVelocity + JVector.Transform(body.Torque, body.Data.InverseInertiaWorld) * dt;
            var max = b.Component!.MaxAngularSpeed;
            if (spin.LengthSquared() > max * max)
            {
                // Already counted in spin; left in place, the solver would add it again. Below the
                // limit the torque stays for the solver.
                body.Torque = JVector.Zero;
                body.AngularVelocity = JVector.Normalize(spin) * max;
            }
        }
    }

    private void LimitSpinAfterSubstep(Jitter2.TimeStep step)
    {
        foreach (var b in _spinLimited)
        {
            if (Limitable(b) is not { } body)
            {
                continue;
            }
            var max = b.Component!.MaxAngularSpeed;
            var spin = body.AngularVelocity;
            if (spin.LengthSquared() > max * max)
            {
                body.AngularVelocity = JVector.Normalize(spin) * max;
            }
        }
    }

    /// <summary>
    /// Sleeping, parked and kinematic bodies yield null and keep their spin.
    /// </summary>
    private static Jitter2.Dynamics.RigidBody? Limitable(PhysicsBody b) =>
        b is { Removed: false, Parked: false, Jitter: { MotionType: MotionType.Dynamic, IsActive: true } body, Component: not null } ? body : null;
}
