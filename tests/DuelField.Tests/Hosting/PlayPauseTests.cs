using System.Globalization;
using System.Text;
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Tests.Fight;

namespace DuelField.Tests.Hosting;

/// <summary>Losing focus in the middle of a bout: nothing moves until the player clicks after coming back.</summary>
public sealed class PlayPauseTests
{
    /// <summary>Everything of the duel that time moves: the clock, the state machine's timers, both push positions,
    /// the opponent's timers, the physics step count and every body's position and velocity.</summary>
    private static string DuelState(GameBout bout)
    {
        var m = bout.Main;
        var c = bout.Host.Clock;
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"t {c.Time:R} real {c.RealTimeSinceStartup:R} state {m.state}/{m.sub} timer {m.sub_timer:R} ")
            .Append(CultureInfo.InvariantCulture, $"player {m.player_normal_pos:R} {m.player_status} enemy {m.enemy_normal_pos:R} {m.enemy_status} {m.enemy_timer:R} {m.enemy_avoid_timer:R} {m.enemy_free_timer:R} ")
            .Append(CultureInfo.InvariantCulture, $"steps {PhysicsWorld.Of(m.SceneObject.Scene).StepCount} calls {bout.Host.DelayedCalls.PendingCount}\n");
        foreach (var body in bout.Host.Components.OfType<RigidBody>())
        {
            text.Append(CultureInfo.InvariantCulture, $"{body.SceneObject.Name} {body.Transform.Position} {body.Velocity}\n");
        }
        return text.ToString();
    }

    [Fact]
    public void Six_hundred_unfocused_frames_leave_the_bout_as_it_was_and_only_a_click_after_refocus_continues_it()
    {
        using var bout = new GameBout(seed: 3);
        var touches = new ScriptedTouchSource();
        bout.Host.TouchSource = touches;
        bout.Start();
        for (var i = 0; i < 40; i++)
        {
            bout.Frame();
        }
        bout.Host.SetPaused(true);
        var before = DuelState(bout);

        for (var i = 0; i < 600; i++)
        {
            // The player's finger was down when the window lost focus: not even that reaches the game.
            touches.Then(i == 0 ? TouchPhase.Began : TouchPhase.Moved, 400, 500);
            bout.Frame();
        }
        Assert.True(bout.Host.PlayPaused);
        Assert.Equal(before, DuelState(bout));

        // Back in focus: still stopped until a whole click (a press alone, or a drag cancelled, does not count).
        bout.Host.SetPaused(false);
        touches.Then(TouchPhase.Began, 270, 480).Then(TouchPhase.Canceled, 270, 480);
        touches.Then(TouchPhase.Began, 270, 480);
        for (var i = 0; i < 60; i++)
        {
            bout.Frame();
        }
        Assert.True(bout.Host.PlayPaused);
        Assert.Equal(before, DuelState(bout));

        touches.Then(TouchPhase.Ended, 270, 480);
        bout.Frame();
        Assert.False(bout.Host.PlayPaused);
        Assert.Equal(before, DuelState(bout));

        for (var i = 0; i < 10; i++)
        {
            bout.Frame();
        }
        Assert.NotEqual(before, DuelState(bout));
        Assert.Equal(DuelField.Game.MainProcessCode.STATE_PLAY, bout.Main.state);
    }
}
