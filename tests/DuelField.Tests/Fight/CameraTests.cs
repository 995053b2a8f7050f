/*
 * Tests the camera's smoothed movement and its shake by calling updateCamera by hand after each
 * fixture frame. Most tests set the same fields first: a state other than the null state, a speed,
 * a target in camera_default_pos and a shake timer. A timer below zero keeps the shake out of the
 * movement tests, and a speed of 0 keeps the glide out of the shake tests. Random draws are
 * detected by comparing the generator's state hash before and after a frame.
 */
using System.Numerics;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class CameraTests
{
    /// <summary>The smoothing written out per axis in double precision, independent of the game's vector code.</summary>
    private static (double[] pos, double[] vel) Reference(double[] c, double[] g, double[] v, double smoothTime, double dt)
    {
        // The smoothing time has a floor, so a speed of 0 does not divide by zero.
        var T = Math.Max(0.0001, smoothTime);
        var omega = 2 / T;
        var x = omega * dt;
        // This polynomial approximates exp(-x). For speed 50 and a step of 0.025, T is 1.25, omega
        // 1.6 and x 0.04, which gives k of about 0.961.
        var k = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        var result = new double[3];
        var vel = new double[3];
        var dot = 0.0;
        for (var i = 0; i < 3; i++)
        {
            var change = c[i] - g[i];
            var temp = (v[i] + omega * change) * dt;
            vel[i] = (v[i] - omega * temp) * k;
            result[i] = g[i] + (change + temp) * k;
            dot += (g[i] - c[i]) * (result[i] - g[i]);
        }
        // A positive sum over the three axes means the step went past the goal. The result then
        // snaps to the goal with no velocity, so the motion cannot swing back.
        if (dot > 0)
        {
            return ((double[])g.Clone(), new double[3]);
        }
        return (result, vel);
    }

    /// <summary>
    /// Smoothing time is speed times the frame step, so the rows cover 1.25, 0.875, 0.5 and 0.025
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(50, 0.025f)]
    [InlineData(35, 0.025f)]
    [InlineData(10, 0.05f)]
    [InlineData(1, 0.025f)]
    public void The_camera_glides_as_the_critically_damped_formula_says(int speed, float dt)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_vib_timer = -1;
        f.Main.camera_speed = speed;
        var start = new Vector3(-3, 14, -44);
        f.Camera.Transform.Position = start;
        f.Main.camera_default_pos = new Vector3(21, 10, -40);
        f.Main.velocity_for_camera_position = Vector3.Zero;

        double[] c = { start.X, start.Y, start.Z };
        double[] g = { 21, 10, -40 };
        double[] v = { 0, 0, 0 };
        // The reference feeds on its own previous output, not on the game's, so a small error in
        // the game would build up over the 120 frames and show.
        for (var frame = 0; frame < 120; frame++)
        {
            f.Frame(dt);
            f.Main.updateCamera();
            (c, v) = Reference(c, g, v, dt * speed, dt);
            var p = f.Camera.Transform.Position;
            Assert.Equal(c[0], p.X, 2e-3);
            Assert.Equal(c[1], p.Y, 2e-3);
            Assert.Equal(c[2], p.Z, 2e-3);
            Assert.Equal(v[0], f.Main.velocity_for_camera_position.X, 1e-2);
        }
        var target = f.Stand(0).FindRequired("CameraTarget").Transform.Position;
        Assert.Equal(new Vector3(21, 10, -40), target); // the camera point is moved to the default position
    }

    [Fact]
    public void At_sixty_frames_a_speed_of_fifty_takes_about_its_smoothing_time()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_vib_timer = -1;
        f.Main.camera_speed = 50;
        var home = f.Camera.Transform.Position;
        f.Main.camera_default_pos = home + new Vector3(7, 0, 0);
        var frames = 0;
        while (f.Camera.Transform.Position.X < home.X + 7 * 0.9f)
        {
            f.Frame();
            f.Main.updateCamera();
            frames++;
        }
        // Critically damped with T = 1.25 s (0.025 · 50): 90 % of the way after about 2 T.
        Assert.InRange(frames * FightFixture.Dt, 2.0f, 3.4f);
    }

    [Fact]
    public void Speed_zero_lands_on_the_camera_point_within_a_thousandth_in_one_frame()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_vib_timer = -1;
        // A speed of 0.9 is stored as 0, so fractions below one mean an immediate move.
        f.Main.setCameraSpeed(0.9f);
        Assert.Equal(0, f.Main.camera_speed);
        f.Main.camera_default_pos = new Vector3(30, 10, -40);
        f.Frame();
        f.Main.updateCamera();
        // By the reference formula, T of 0.0001 and a step of 0.025 give x of 500, which leaves
        // about 0.000017 of the distance after one frame. The camera therefore lands close to the
        // point but not exactly on it.
        Assert.True(Vector3.Distance(new Vector3(30, 10, -40), f.Camera.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void In_the_null_state_the_camera_stays_and_the_shake_timer_does_not_run()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_NULL;
        // The shake is armed on purpose: the unchanged timer shows that the whole update is
        // skipped, not only the movement.
        f.Main.setCameraVibTimerWithSize(0.2f, 1);
        f.Main.camera_default_pos = new Vector3(30, 10, -40);
        var before = f.Camera.Transform.Position;
        f.Frame();
        f.Main.updateCamera();
        Assert.Equal(before, f.Camera.Transform.Position);
        Assert.Equal(0.2f, f.Main.camera_vib_timer);
    }

    [Theory]
    [InlineData(0.2f, 9)]  // 0.2, 0.175, … 0.0: the frame that reaches exactly 0 still shakes
    [InlineData(0f, 1)]
    [InlineData(-0.01f, 0)]
    public void A_shake_runs_every_frame_until_its_timer_has_dropped_below_zero(float time, int shakenFrames)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_speed = 0;
        f.Main.camera_default_pos = f.Camera.Transform.Position;
        f.Main.setCameraVibTimerWithSize(time, 0.5f);
        var shaken = 0;
        for (var i = 0; i < 20; i++)
        {
            var hash = f.Host.Rng.StateHash;
            f.Frame();
            f.Main.updateCamera();
            // A shaken frame draws random offsets and so changes the hash; a frame without a shake
            // leaves it as it was.
            shaken += f.Host.Rng.StateHash != hash ? 1 : 0;
        }
        // 0.2 in steps of 0.025 lands within float error of 0 on the eighth frame; both readings are right.
        Assert.InRange(shaken, shakenFrames - (time > 0 ? 1 : 0), shakenFrames);
    }

    [Fact]
    public void The_shake_offsets_are_three_draws_within_the_size()
    {
        using var f = new FightFixture(seed: 99);
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_speed = 0;
        var home = f.Camera.Transform.Position;
        f.Main.camera_default_pos = home;
        // A timer of 0.01 is shorter than one frame, yet that frame still shakes, as the timer is
        // tested before it is reduced.
        f.Main.setCameraVibTimerWithSize(0.01f, 0.4f);
        f.Frame();
        // The hash is taken after the frame, so only draws made by updateCamera itself can change
        // it.
        var stateBefore = f.Host.Rng.StateHash;
        f.Main.updateCamera();
        Assert.NotEqual(stateBefore, f.Host.Rng.StateHash);
        var offset = f.Camera.Transform.Position - home;
        Assert.InRange(offset.X, -0.4f, 0.4f);
        Assert.InRange(offset.Y, -0.4f, 0.4f);
        Assert.InRange(offset.Z, -0.4f, 0.4f);
    }

    [Fact]
    public void A_shake_of_size_zero_only_runs_the_timer()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.state = MainProcessCode.STATE_INTRO;
        f.Main.camera_speed = 0;
        var home = f.Camera.Transform.Position;
        f.Main.camera_default_pos = home;
        f.Main.setCameraVibTimerWithSize(0.2f, 0);
        f.Frame();
        f.Main.updateCamera();
        Assert.Equal(home, f.Camera.Transform.Position);
        // One frame of 0.025 is taken off the 0.2, although a size of zero moves nothing.
        Assert.Equal(0.175f, f.Main.camera_vib_timer, 5);
    }

    [Fact]
    public void Fix_camera_puts_it_at_the_default_position_and_keeps_the_velocity()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        // The velocity starts non-zero so that a reset would be noticed; the next smoothed update
        // would carry on from it.
        f.Main.velocity_for_camera_position = new Vector3(1, 2, 3);
        f.Main.camera_default_pos = new Vector3(5, 6, 7);
        f.Main.fixCamera();
        Assert.Equal(new Vector3(5, 6, 7), f.Camera.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), f.Main.velocity_for_camera_position);
    }
}
