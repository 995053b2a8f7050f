/*
 * Checks contact reports, triggers, collision groups, body removal and raycasts in the physics
 * world. A test builds bodies through PhysicsScene, switches gravity off where it would disturb
 * the numbers, and calls Steps, which advances the world directly without running host frames.
 * ContactLog components collect the contacts begun on their object, and the asserts read those
 * lists afterwards. Logs have to be attached before stepping, since a contact is reported when it
 * begins. Disposing the scene shuts its host down.
 */
using System.Numerics;
using DuelField.Engine.Physics;

namespace DuelField.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_contact_begins_once_for_both_sides_with_the_speed_before_the_impact()
    {
        using var s = new PhysicsScene();
        var a = s.Ball("a", new Vector3(0, 0, 0));
        // With radii of 0.5 the balls start 2 apart, so the contact begins during the run and not
        // at its start.
        var b = s.Ball("b", new Vector3(3, 0, 0));
        a.UseGravity = b.UseGravity = false;
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var logB = b.SceneObject.AddComponent<ContactLog>();
        a.Velocity = new Vector3(20, 0, 0);

        s.Steps(30);

        var ca = Assert.Single(logA.Contacts);
        var cb = Assert.Single(logB.Contacts);
        Assert.Same(b.SceneObject, ca.OtherObject);
        Assert.Same(a.SceneObject, cb.OtherObject);
        // Read before the step: after it the solver has already shared the momentum.
        Assert.InRange(ca.Speed, 19.5f, 20f);
        // Speeds are seen from the receiver: b was at rest, and a's speed appears as OtherSpeed.
        Assert.Equal(0f, cb.Speed, 3);
        Assert.Equal(ca.Speed, cb.OtherSpeed);
        // The normal points from the receiving object towards the other one, so the two sides get
        // opposite signs.
        Assert.True(ca.Normal.X > 0.9f && cb.Normal.X < -0.9f);
        Assert.False(ca.IsTrigger);
    }

    [Fact]
    public void A_trigger_reports_without_pushing()
    {
        using var s = new PhysicsScene();
        var gate = s.StaticBox("gate", new Vector3(2, 0, 0), new Vector3(0.5f, 4, 4));
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = s.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        // With gravity off and damping at zero nothing but the gate could alter the velocity,
        // which lets the test expect exactly 10 afterwards.
        ball.LinearDamping = 0;
        ball.Velocity = new Vector3(10, 0, 0);

        s.Steps(50);

        var c = Assert.Single(gateLog.Contacts);
        Assert.True(c.IsTrigger);
        Assert.Same(ball.SceneObject, c.OtherObject);
        Assert.Equal(10f, ball.Velocity.X, 3);
        // The gate spans x from 1.75 to 2.25, so a centre beyond 5 means the ball went right
        // through.
        Assert.True(ball.Transform.Position.X > 5f);
    }

    [Fact]
    public void Bodies_of_one_collision_group_pass_through_each_other_but_not_through_others()
    {
        using var s = new PhysicsScene();
        var group = s.World.NewCollisionGroup();
        var a = s.Ball("a", new Vector3(0, 0, 0));
        // Centres 0.2 apart with radii of 0.5 overlap deeply; without the shared group the solver
        // would push the two apart.
        var b = s.Ball("b", new Vector3(0.2f, 0, 0));
        var c = s.Ball("c", new Vector3(0, 3, 0));
        a.CollisionGroup = b.CollisionGroup = group;
        foreach (var rb in new[] { a, b, c })
        {
            rb.UseGravity = false;
        }
        var logA = a.SceneObject.AddComponent<ContactLog>();
        c.Velocity = new Vector3(0, -10, 0);

        // Checked while c is still on its way, so the empty log speaks for the pair a and b alone.
        s.Steps(5);
        Assert.Equal(0.2f, b.Transform.Position.X - a.Transform.Position.X, 4);
        Assert.Empty(logA.Contacts);

        s.Steps(15);
        var contact = Assert.Single(logA.Contacts);
        Assert.Same(c.SceneObject, contact.OtherObject);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("ball", Vector3.Zero);
        var before = s.World.BodyCount;
        rb.SceneObject.Destroy();
        // The body count is compared after a step, not directly after Destroy.
        s.Steps(1);
        Assert.Equal(before - 1, s.World.BodyCount);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_object_does_not_break_delivery()
    {
        using var s = new PhysicsScene();
        var a = s.Ball("a", new Vector3(0, 0, 0));
        // The balls overlap by 0.1 from the start, so the contact needs no movement to begin.
        var b = s.Ball("b", new Vector3(0.9f, 0, 0));
        a.UseGravity = b.UseGravity = false;
        var destroyer = a.SceneObject.AddComponent<DestroyOther>();
        var logB = b.SceneObject.AddComponent<ContactLog>();

        s.Steps(3);

        Assert.True(b.SceneObject.IsDestroyed);
        Assert.Equal(1, destroyer.Calls);
        // Destroying b inside a's callback cancels b's own report of the same contact.
        Assert.Empty(logB.Contacts);
    }

    [Fact]
    public void A_raycast_finds_the_nearest_solid_collider_and_can_skip_triggers()
    {
        using var s = new PhysicsScene();
        s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var mist = s.StaticBox("mist", new Vector3(0, 3, 0), new Vector3(10, 1, 10));
        mist.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Steps(1);

        Assert.True(s.World.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 50, out var hit));
        Assert.Equal("floor", hit.Collider.SceneObject.Name);
        // The floor is 1 high and centred at -0.5, so its top lies at y = 0, 10 below the ray's
        // origin. The mist's top at 3.5 is nearer but is skipped by default.
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        Assert.True(s.World.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 50, out hit, includeTriggers: true));
        Assert.Equal("mist", hit.Collider.SceneObject.Name);
        // Both boxes lie below the origin, so a ray pointing up finds nothing.
        Assert.False(s.World.Raycast(new Vector3(1, 10, 1), Vector3.UnitY, 50, out _));
    }

    /// <summary>
    /// Destroys the other object in the middle of contact delivery, and counts its calls to show
    /// that this happened once.
    /// </summary>
    private sealed class DestroyOther : Scenes.Component, IContactHandler
    {
        public int Calls { get; private set; }

        public void OnContactBegin(in ContactBegin contact)
        {
            Calls++;
            contact.OtherObject.Destroy();
        }
    }
}
