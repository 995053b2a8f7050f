using DuelField.Engine.Raylib;
using DuelField.Engine.Services.Ads;
using DuelField.Services.StandIns.Ads;
using DuelField.Game;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Hosting;

/// <summary>
/// Steady frames allocate nothing: the title, a bout, the result pop-up and a full-screen advertisement each held
/// for 600 frames after settling, headless and in a window. Allocation makes garbage collections that stall frames.
/// </summary>
[Collection(WindowedGameCollection.Name)]
public sealed class FrameAllocationTests
{
    public const int MeasuredFrames = 600;

    /// <summary>A game at the title, its advertisements filling as the program's do (an offline stand-in retries its loads, which is not a steady frame).</summary>
    internal static TestGame NewGame(Action<Engine.Hosting.GameHost>? beforeLoad = null) =>
        new TestGame(ads: AdStandInSettings.Default, beforeLoad: beforeLoad).ToTitle();

    private static readonly string[] StateNames = { "title", "bout", "result", "ad overlay" };

    public static TheoryData<string> States => new(StateNames);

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
            case "ad overlay":
            {
                // A full-screen advertisement over the title, its close button up (past the countdown).
                var ads = game.Host.Services.Get<IAdMediationAds>();
                ads.LoadInterstitial("allocation-test");
                game.RunUntil(() => ads.IsInterstitialReady("allocation-test"), 600, "the interstitial to load");
                ads.ShowInterstitial("allocation-test");
                game.RunUntil(() => game.Host.Services.Get<AdOverlay>().CoversScreen, 60, "the interstitial to show");
                break;
            }
        }
        // Past the renderer's first clean-up of the textures the screens before left unused (600 frames on).
        game.Frames(SettleFrames);
    }

    public const int SettleFrames = 720;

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
        Assert.Equal(state == "ad overlay", game.Host.Services.Get<AdOverlay>().CoversScreen);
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

    [WindowedFact]
    public void A_windowed_frame_allocates_nothing_in_any_steady_state()
    {
        var found = new List<string>();
        RaylibWindowDriver.OpenWindow(new Engine.Hosting.GameLog(() => 0), 540, 960, "DuelField allocation");
        try
        {
            foreach (var state in StateNames)
            {
                // The game's own renderer: the scene and, over it, the advertisements' overlay.
                using var renderer = new RaylibRenderer { Passes = { new ScreenOverlayPass() } };
                using var game = NewGame(host =>
                {
                    host.Renderer = renderer;
                    host.IsHeadless = false;
                    host.Screen.Set(540, 960);
                });
                Enter(game, state);
                found.Add($"{state} {Measure(game, state)} B");
            }
        }
        finally
        {
            RaylibWindowDriver.CloseWindow();
        }
        Assert.All(found, f => Assert.EndsWith(" 0 B", f));
    }
}
