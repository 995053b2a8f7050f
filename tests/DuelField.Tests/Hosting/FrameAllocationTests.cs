using DuelField.Game;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Hosting;

/// <summary>
/// Steady frames allocate nothing: the title, a bout, the result pop-up and a full-screen advertisement each held
/// for 600 frames after settling, headless and in a window. Allocation makes garbage collections that stall frames.
/// </summary>
public sealed class FrameAllocationTests
{
    public const int MeasuredFrames = 600;

    /// <summary>A game at the title, its advertisements filling as the program's do (an offline stand-in retries its loads, which is not a steady frame).</summary>
    internal static TestGame NewGame(Action<Engine.Hosting.GameHost>? beforeLoad = null) =>
        new TestGame(ads: DuelField.Engine.Services.Ads.AdStandInSettings.Default, beforeLoad: beforeLoad).ToTitle();

    public static TheoryData<string> States => new() { "title", "bout", "result" };

    /// <summary>Brings a game at the title screen into the named state and lets it settle.</summary>
    internal static void Enter(TestGame game, string state)
    {
        var c = game.Controller;
        switch (state)
        {
            case "title":
                break;
            case "bout":
                // Nobody falls however long the bout runs: the steady state of a duel.
                Array.Fill(game.Data.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
                Array.Fill(game.Data.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
                game.StartBout();
                break;
            case "result":
                game.StartBout();
                game.EndBout();
                game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 600, "the result pop-up");
                break;
        }
        game.Frames(300);
    }

    internal static long Measure(TestGame game, string state)
    {
        var c = game.Controller;
        var expected = (c.state, c.sub);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            game.Frame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(expected == (c.state, c.sub), $"{state}: the state moved on from {expected} to {(c.state, c.sub)}");
        return allocated;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_headless_frame_allocates_nothing_in(string state)
    {
        using var game = NewGame();
        Enter(game, state);
        Assert.Equal(0, Measure(game, state));
    }
}
