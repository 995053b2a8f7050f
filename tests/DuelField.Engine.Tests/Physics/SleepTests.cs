/*
 * Checks when a resting body falls asleep and what wakes it. Crates drop onto a static deck whose
 * top is at 0, get about three seconds (150 steps) to settle, and are then nudged or hit. Sleep
 * has to be asked for through SleepWhenResting before the crate lands, so each test sets it ahead
 * of the first step.
 */
using System.Numerics;
using DuelField.Engine.Physics;

namespace DuelField.Engine.Tests.Physics;

public sealed class SleepTests
{
    /// <summary>
    /// Builds a 1 × height × 1 box that does not ask to sleep. On the deck its centre rests at
    /// height / 2, so 0.1 by default.
    /// </summary>
    private static RigidBody Crate(PhysicsScene s, string name, Vector3 position, float height = 0.2f)
    {
        var o = s.Scene.CreateObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(1, height, 1);
        return rb;
    }

    [Fact]
    public void Only_a_body_that_asks_to_sleeps_once_it_has_landed()
    {
        using var s = new PhysicsScene();
        s.StaticBox("deck", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var sleepy = Crate(s, "sleepy", new Vector3(-3, 3, 0));
        var awake = Crate(s, "awake", new Vector3(3, 3, 0));
        sleepy.SleepWhenResting = true;

        // After 0.4 s the crate is still in the air, and asking to sleep must not stop it there.
        s.Steps(20);
        Assert.False(sleepy.IsSleeping);
        s.Steps(130);

        Assert.True(sleepy.IsSleeping);
        Assert.False(awake.IsSleeping);
        Assert.InRange(sleepy.Transform.Position.Y, 0.05f, 0.15f);
    }

    /// <summary>
    /// The text names the case in failure messages; the action is applied to a crate that is
    /// already asleep.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> Wakers => new()
    {
        { "an impulse", b => b.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse) },
        { "a velocity", b => b.Velocity = new Vector3(0, 5, 0) },
        { "a spin", b => b.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange) },
        { "a move by game code", b => b.Transform.Position += new Vector3(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_sleeping_body_wakes_and_moves_on(string what, Action<RigidBody> wake)
    {
        using var s = new PhysicsScene();
        s.StaticBox("deck", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var crate = Crate(s, "crate", new Vector3(0, 1, 0));
        crate.SleepWhenResting = true;
        s.Steps(150);
        Assert.True(crate.IsSleeping, what);
        var before = crate.Transform.Position;
        var rotation = crate.Transform.Rotation;

        wake(crate);
        s.Steps(3);

        Assert.False(crate.IsSleeping, what);
        // The spin case turns the crate more than it moves it, so either a shift or a turn counts.
        // A spin of 5 over three steps is about 0.3 rad, which brings the dot product down to
        // about 0.99.
        Assert.True(Vector3.Distance(before, crate.Transform.Position) > 0.05f || Quaternion.Dot(rotation, crate.Transform.Rotation) < 0.9999f, what);
    }

    [Fact]
    public void A_sleeping_body_is_knocked_by_an_awake_one()
    {
        using var s = new PhysicsScene();
        s.StaticBox("deck", new Vector3(0, -1, 0), new Vector3(40, 2, 20));
        var crate = Crate(s, "crate", new Vector3(0, 1, 0), height: 1f);
        crate.SleepWhenResting = true;
        s.Steps(150);
        Assert.True(crate.IsSleeping);

        // The ball's centre is level with the crate's and clears the deck by 0.05. It has about 5
        // units to cover at 25 per second, so it hits after some 10 of the 30 steps.
        var ball = s.Ball("ball", new Vector3(-6, 0.5f, 0), radius: 0.45f, mass: 3f);
        ball.Velocity = new Vector3(25, 0, 0);
        s.Steps(30);

        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
    }
}
