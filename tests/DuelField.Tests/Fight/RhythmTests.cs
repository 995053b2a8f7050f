using DuelField.Game;
using DuelField.Input;
using Xunit.Abstractions;

namespace DuelField.Tests.Fight;

/// <summary>
/// Scripted players on the real game scene, with no regard for the opponent: the fight's rhythm has to come from
/// the opponent yielding out of reach and standing its ground again, not from the script.
/// </summary>
public sealed class RhythmTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds the finger at <paramref name="restX"/> and every <paramref name="period"/> game seconds drags it to the
    /// right edge for <paramref name="flickFrames"/> frames; returns the bout's game seconds and whether it was won.
    /// </summary>
    private static (double Seconds, bool Won) Flick(GameBout bout, float restX, double period, int flickFrames, double maxSeconds)
    {
        var main = bout.Main;
        bout.Finger(InputCode.INPUT_DOWN, restX);
        bout.Frame();
        var periodFrames = (int)Math.Round(period / GameBout.ScaledFrame);
        var frame = 0;
        var maxFrames = (int)(maxSeconds / GameBout.ScaledFrame);
        while (frame < maxFrames && !main.enemy_dead && !main.player_dead)
        {
            var flicking = frame % periodFrames < flickFrames;
            bout.Finger(InputCode.INPUT_DOWNING, flicking ? 1.5f : restX);
            bout.Frame();
            frame++;
        }
        return (frame * GameBout.ScaledFrame, main.enemy_dead && !main.player_dead);
    }

    [Fact]
    public void Flicking_forward_once_a_second_wins_the_three_hit_stages_only_as_the_opponent_stops_yielding()
    {
        var won = new List<double>();
        var lost = 0;
        for (var stage = 35; stage <= 44; stage++)
        {
            using var bout = new GameBout(seed: (ulong)stage);
            bout.GoToStage(stage);
            Assert.Equal(3, bout.Main.dataCode!.LEVEL_DESIGN_ENEMY_DEAD_COUNT[stage]);
            bout.Start();
            // Finger a little right of the middle: the pose rests forward of 0.5, so the opponent's timer never fires.
            var (seconds, win) = Flick(bout, restX: 0.3f, period: 1.0, flickFrames: 6, maxSeconds: 60);
            if (win)
            {
                won.Add(seconds);
            }
            else
            {
                lost++;
            }
        }
        won.Sort();
        output.WriteLine($"won {won.Count} (seconds {string.Join(" ", won.Select(s => s.ToString("F1")))}), lost or unfinished {lost}");
        Assert.NotEmpty(won);
        var median = won.Count % 2 == 1 ? won[won.Count / 2] : (won[won.Count / 2 - 1] + won[won.Count / 2]) / 2;
        Assert.True(median >= 6, $"median won bout {median:F1} s");
    }

    [Fact]
    public void A_first_run_player_who_jabs_wins_the_first_bout_within_30_seconds()
    {
        using var bout = new GameBout(seed: 12);
        Assert.Equal(0, bout.Main.stage_num);
        bout.Start();
        // Short jabs from the middle, two a second.
        var (seconds, won) = Flick(bout, restX: 0f, period: 0.5, flickFrames: 4, maxSeconds: 30);
        output.WriteLine($"first bout: won {won} after {seconds:F1} s");
        Assert.True(won, $"not won after {seconds:F1} s");
    }
}
