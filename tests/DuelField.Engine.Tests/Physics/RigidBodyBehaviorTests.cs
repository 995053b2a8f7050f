/*
 * Checks how rigid bodies fall, spin, collide and leave the simulation by building a small world
 * in a PhysicsScene, advancing it and reading the bodies back. Each scene is local to the code
 * that builds it and is disposed there, so no bodies carry over between tests. Settings, forces
 * and velocities are applied first, then Run or Steps moves time on. One step lasts 0.02 s, and
 * most expected numbers are worked out from that. Tests that compare exact speeds turn gravity off
 * first, and damping too where it would blur the result.
 */
using System.Numerics;
using DuelField.Engine.Physics;

namespace DuelField.Engine.Tests.Physics;

public sealed class RigidBodyBehaviorTests
{
    /// <summary>
    /// The platform's top lies at -0.5 + 0.5 = 0 and the box is 1 high, so its centre has to settle
    /// at 0.5.
    /// </summary>
    [Fact]
    public void A_falling_box_comes_to_rest_on_a_static_platform_and_its_transform_follows()
    {
        using var s = new PhysicsScene();
        s.StaticBox("platform", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = s.Scene.CreateObject("box");
        box.Transform.Position = new Vector3(0, 5, 0);
        box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);

        s.Run(3);

        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Steps_follow_the_scaled_frame_time_through_an_accumulator()
    {
        using var s = new PhysicsScene();
        s.Host.Clock.TimeScale = 1.5f;
        // 1/60 real s × 1.5 = 0.025 scaled s per frame: 5 steps of 0.02 every 4 frames.
        for (var i = 0; i < 40; i++)
        {
            s.Host.RunFrame(1.0 / 60.0);
        }
        // 40 frames of 0.025 s make 1 s, which holds 50 steps. Dropping each frame's remainder
        // instead of carrying it over would give only 40.
        Assert.Equal(50, s.World.StepCount);

        // Ten seconds hold 500 steps of 0.02 s, but a single call stops at MaxStepsPerAdvance, so
        // one long frame cannot demand unbounded work.
        s.World.Advance(10f);
        Assert.Equal(50 + s.World.MaxStepsPerAdvance, s.World.StepCount);
    }

    /// <summary>
    /// Impulse divides by the mass (10 / 2 = 5) and VelocityChange ignores it, both at once. Force
    /// and Acceleration wait for a step and scale by its 0.02 s, giving 0.1 with the mass and 0.2
    /// without.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, velocity right after the call, velocity after two steps (mass 2, vector 10, no gravity)
        { ForceMode.Impulse, 5f, 5f },
        { ForceMode.VelocityChange, 10f, 10f },
        { ForceMode.Force, 0f, 10f * 0.02f / 2f },
        { ForceMode.Acceleration, 0f, 10f * 0.02f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_change_the_velocity_now_or_over_one_step(ForceMode mode, float now, float afterTwoSteps)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("ball", Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        rb.LinearDamping = 0;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(now, rb.Velocity.X, 3);
        // Two steps show that a force is used up by the first: if it stayed on, Force would reach
        // 0.2 instead of 0.1.
        s.Steps(2);
        Assert.Equal(afterTwoSteps, rb.Velocity.X, 3);
    }

    /// <summary>
    /// The balls stand 5 apart so that they never touch, and each keeps the spin its own torque
    /// gives it.
    /// </summary>
    [Fact]
    public void An_impulse_torque_spins_at_once_and_a_continuous_torque_after_a_step()
    {
        using var s = new PhysicsScene();
        var a = s.Ball("a", new Vector3(0, 0, 0));
        var b = s.Ball("b", new Vector3(5, 0, 0));
        foreach (var rb in new[] { a, b })
        {
            rb.UseGravity = false;
            rb.AngularDamping = 0;
        }
        a.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        b.AddTorque(new Vector3(0, 1, 0), ForceMode.Force);

        // A unit sphere of mass 1 has inertia 2/5 m r² = 0.1.
        Assert.Equal(10f, a.AngularVelocity.Y, 2);
        Assert.Equal(0f, b.AngularVelocity.Y, 3);
        s.Steps(2);
        Assert.Equal(10f, a.AngularVelocity.Y, 2);
        // A torque of 1 on an inertia of 0.1 is an angular acceleration of 10, applied for one
        // step of 0.02 s: 0.2.
        Assert.Equal(10f * 0.02f, b.AngularVelocity.Y, 2);
    }

    /// <summary>
    /// Both finite cases would spin far beyond 40 if left alone, about 5,240 for the force and
    /// 6,550 for the impulse. The infinite limit must leave the force's full speed untouched.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1000f, 40f)]
    [InlineData(ForceMode.Impulse, 25f, 40f)]
    [InlineData(ForceMode.Force, 1000f, float.PositiveInfinity)]
    public void A_largest_angular_speed_holds_a_spun_body_to_it(ForceMode mode, float torque, float max)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("light", Vector3.Zero, radius: 0.3f, mass: 0.15f);
        ball.UseGravity = false;
        ball.AngularDamping = 0;
        ball.MaxAngularSpeed = max;
        ball.AddTorque(new Vector3(torque, torque, 0), mode);
        s.Steps(2);

        // Unlimited, the torque alone turns it this fast (solid sphere: I = 2/5 m r²).
        var inertia = 0.4f * 0.15f * 0.3f * 0.3f;
        // The torque has equal X and Y parts, so its length is torque × √2. A force acts for one
        // step of 0.02 s, while an impulse counts in full.
        var free = torque * MathF.Sqrt(2) / inertia * (mode == ForceMode.Force ? 0.02f : 1f);
        var spin = ball.AngularVelocity;
        Assert.Equal(MathF.Min(free, max), spin.Length(), free * 0.01f);
        // Only the speed is held: the body keeps turning about the same axis.
        Assert.True(Vector3.Dot(Vector3.Normalize(spin), Vector3.Normalize(new Vector3(1, 1, 0))) > 0.999f);
    }

    /// <summary>
    /// The lower ball floats at 2 without gravity, right in the coin's path, with its top at 3. The
    /// deck's top is at 0, so a coin that passes through comes to rest at its own radius, 0.3.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_that_touches_only_the_stage_falls_through_other_bodies_onto_it(bool onlyStatic, bool kinematicBelow)
    {
        using var s = new PhysicsScene();
        s.StaticBox("deck", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var below = s.Ball("below", new Vector3(0, 2, 0), radius: 1f);
        below.UseGravity = false;
        below.IsKinematic = kinematicBelow;
        var coin = s.Ball("coin", new Vector3(0, 6, 0), radius: 0.3f);
        coin.TouchesOnlyStatic = onlyStatic;
        s.Steps(150);

        if (onlyStatic)
        {
            // Through the ball it came down on, to rest on the deck.
            Assert.Equal(0.3f, coin.Position.Y, 0.1f);
            // The coin must not push the ball either: ignoring a contact has to work for both
            // bodies of the pair.
            Assert.Equal(2f, below.Position.Y, 0.01f);
        }
        else
        {
            // Either outcome proves a contact: the coin was held up or thrown aside above 2.5, or
            // the ball was driven down from 2.
            Assert.True(coin.Position.Y > 2.5f || below.Position.Y < 1.9f, $"coin {coin.Position}, ball {below.Position}");
        }
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "at or below
    /// zero" check would let it in. A refused value must leave the old limit in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_largest_angular_speed_must_be_above_zero(float max)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("b", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.MaxAngularSpeed = max);
        Assert.Equal(float.PositiveInfinity, ball.MaxAngularSpeed);
    }

    /// <summary>
    /// The body hangs under a holder, so moving the holder changes the body's world position
    /// without touching the body itself.
    /// </summary>
    [Fact]
    public void Moving_a_parent_between_steps_teleports_the_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        var holder = s.Scene.CreateObject("holder");
        var rb = s.Ball("ball", new Vector3(0, 0, 0), parent: holder);
        rb.UseGravity = false;
        rb.LinearDamping = 0;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(1);
        Assert.Equal(0.02f, rb.Transform.Position.X, 4);

        holder.Transform.Position = new Vector3(100, 0, 0);
        s.Steps(1);

        // The first step reached 0.02, the move added 100 and the second step another 0.02. The
        // jump must not be read as speed, so the velocity stays 1.
        Assert.Equal(100.04f, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// The two balls overlap from the start, their centres only 0.5 apart, so the empty contact log
    /// shows that the inactive one is really out of the world.
    /// </summary>
    [Fact]
    public void A_body_on_an_inactive_object_is_held_out_of_the_world_until_it_is_active_again()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("ball", new Vector3(0, 10, 0));
        var other = s.Ball("other", new Vector3(0, 10.5f, 0));
        other.UseGravity = false;
        var log = other.SceneObject.AddComponent<ContactLog>();
        rb.SceneObject.SetActive(false);
        s.Steps(1);
        // A velocity, a move and an impulse given while inactive must not shift the body, now or
        // during the steps that follow.
        rb.Velocity = new Vector3(0, 50, 0);
        rb.MovePosition(Vector3.Zero);
        rb.AddForce(Vector3.UnitY, ForceMode.Impulse);

        s.Steps(24);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        Assert.Empty(log.Contacts);

        // Back in the world, it has to fall. An upward speed of 50 still in force would lift it by
        // about 25 in these 25 steps.
        rb.SceneObject.SetActive(true);
        s.Steps(25);
        Assert.True(rb.Transform.Position.Y < 8f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_velocity_pushes_a_dynamic_one_and_reports_its_speed()
    {
        using var s = new PhysicsScene();
        var pusher = s.Ball("pusher", new Vector3(-3, 0, 0));
        pusher.IsKinematic = true;
        var log = pusher.SceneObject.AddComponent<ContactLog>();
        var ball = s.Ball("ball", new Vector3(0, 0, 0));
        ball.UseGravity = false;

        for (var i = 0; i < 20; i++)
        {
            // 0.4 per step of 0.02 s is 20 units per second, the speed the contact has to report
            // although nobody set a velocity.
            pusher.MovePosition(pusher.Position + new Vector3(0.4f, 0, 0));
            s.Steps(1);
        }

        // It catches up again once damping slows the ball: the first touch is the hit.
        var hit = log.Contacts[0];
        Assert.Same(ball.SceneObject, hit.OtherObject);
        Assert.Equal(20f, hit.Speed, 2);
        Assert.True(ball.Transform.Position.X > 3f);
        // The speed belongs to the move only: once the step is over, the pusher's own velocity
        // reads zero again.
        Assert.Equal(0f, pusher.Velocity.Length(), 4);
    }

    [Fact]
    public void Bodies_far_below_the_kill_plane_stop_there()
    {
        using var s = new PhysicsScene();
        s.World.KillPlaneY = -20;
        var rb = s.Ball("ball", new Vector3(0, 0, 0));
        s.Steps(100);
        // The plane holds the centre of mass, so that is the point compared with -20.
        Assert.Equal(-20f, rb.WorldCenterOfMass.Y, 3);
        Assert.Equal(0f, rb.Velocity.Length(), 3);
        // Lying there it sleeps, though it never asked to; moved back up by game code, it falls again.
        Assert.True(rb.IsSleeping);
        rb.Position = new Vector3(0, -5, 0);
        s.Steps(10);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Y < -5f, $"velocity {rb.Velocity}");
    }

    /// <summary>
    /// Twelve spinning balls start close together and may collide, so a difference in the order of
    /// contacts or solving could show up in the sum. The two sums are compared without tolerance.
    /// </summary>
    [Fact]
    public void The_same_scene_steps_to_the_same_state_twice()
    {
        static float Run()
        {
            using var s = new PhysicsScene();
            s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var sum = 0f;
            var balls = new List<RigidBody>();
            for (var i = 0; i < 12; i++)
            {
                var rb = s.Ball($"b{i}", new Vector3(i * 0.3f - 1.5f, 2 + i * 1.1f, (i % 3) * 0.2f));
                rb.AddTorque(new Vector3(i, 1, -i), ForceMode.Impulse);
                balls.Add(rb);
            }
            s.Steps(150);
            foreach (var b in balls)
            {
                var p = b.Transform.Position;
                // Different weights per axis keep an error on one axis from being cancelled by an
                // equal, opposite one on another.
                sum += p.X * 3 + p.Y * 5 + p.Z * 7;
            }
            return sum;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// The scale is set after the ball is built but before the first step. Radius 0.5 × 3 = 1.5, so
    /// the centre rests 1.5 above the platform's top at 0.
    /// </summary>
    [Fact]
    public void A_scaled_object_collides_with_its_scaled_collider()
    {
        using var s = new PhysicsScene();
        s.StaticBox("platform", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = s.Ball("ball", new Vector3(0, 6, 0), radius: 0.5f);
        rb.SceneObject.Transform.LocalScale = new Vector3(3, 3, 3);
        s.Run(3);
        Assert.InRange(rb.Transform.Position.Y, 1.4f, 1.6f);
    }
}
