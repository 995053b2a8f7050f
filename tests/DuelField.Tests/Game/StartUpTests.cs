/*
 * Checks the start-up, from building the scene to the title, both when it succeeds and when a
 * scene object is missing. Creating a TestGame builds the scene, and the controller's start-up
 * runs in the first frame, so a test can remove or record objects in between. A failed start-up is
 * logged and handed to the launcher, which tries again until the limit is reached and an error
 * card stays up. The remaining tests follow a first run from the launcher to the stored defaults
 * and read the status snapshot.
 */
using DuelField.Game;
using DuelField.Tests.Support;
using DuelField.Tuning;

namespace DuelField.Tests.Game;

public sealed class StartUpTests
{
    [Fact]
    public void Creation_sets_the_engine_clock_the_game_relies_on()
    {
        // No frame is run here, so the settings must already be in place after creation.
        using var game = new TestGame();
        Assert.Equal(1.5f, game.Host.Clock.TimeScale);
        Assert.Equal(60, game.Host.Clock.TargetFrameRate);
        Assert.Equal(0, game.Host.Clock.VSyncCount);
    }

    [Theory]
    [InlineData("UI/Intro")]
    [InlineData("System/DataCode")]
    [InlineData("grounds/Ground3")]
    [InlineData("UI/finger_demo")]
    [InlineData("UI/Intro/INPUT_BUTTON_DEBUG4")]
    [InlineData("grounds/Ground0/objectStand0/CameraTarget")]
    public void A_start_up_that_misses_a_scene_object_hands_over_to_the_launcher(string missing)
    {
        using var game = new TestGame();
        // Removed after the scene is built but before the first frame, when the start-up looks for
        // it.
        game.Find(missing).Destroy();
        game.Frame();
        Assert.False(game.Controller.StartedUp);
        // The log has to name the missing object by at least the last part of its path, such as
        // "DataCode".
        Assert.Contains(game.Log, l => l.Contains("start-up failed") && l.Contains(missing.Split('/')[^1]));
        // The failing frame only asks for the launcher; the scene has changed after the next one.
        game.Frame();
        Assert.Equal("launcher", game.Host.Scenes.Current.Name);
    }

    [Fact]
    public void A_start_up_that_always_fails_stops_after_three_tries_on_an_error_card_naming_the_object()
    {
        // Counts how often the game scene is built, which equals the number of tries. The renaming
        // happens inside the builder, so each retry meets the same missing object.
        var builds = 0;
        using var game = new TestGame(scene: "launcher", beforeLoad: host => host.Scenes.Register("game", s =>
        {
            builds++;
            DuelField.Scenes.GameScene.Build(s);
            s.Find("UI/finger_demo")!.Name = "finger_gone";
        }));
        game.RunUntil(() => game.Host.Scenes.Find(StartUpErrorCard.ObjectName) != null, 3000, "the error card");
        // Runs on well past the card, so that a further try would still be counted below.
        game.Frames(300);

        Assert.Equal(StartUpFailures.Attempts, builds);
        Assert.Equal("game", game.Host.Scenes.Current.Name);
        // The tries fail for the same reason, but this form of the message may appear just once.
        Assert.Single(game.Log, l => l.Contains("start-up failed,") && l.Contains("finger_demo"));
        var reason = game.Find(StartUpErrorCard.ObjectName + "/panel/reason").GetRequiredComponent<Engine.Rendering.UiText>().Text;
        Assert.Contains("UI/finger_demo", reason);
    }

    [Fact]
    public void Start_up_hides_the_trap_and_debug_buttons_and_parks_the_finger_demo()
    {
        using var game = new TestGame();
        // Recorded before the first frame, because the start-up parks the demo by changing X
        // alone.
        var finger = game.Find("UI/finger_demo").Transform.LocalPosition;
        game.Frame();
        Assert.False(game.Find("UI/Trap").ActiveSelf);
        for (var i = 0; i <= 5; i++)
        {
            Assert.False(game.Find("UI/Intro/INPUT_BUTTON_DEBUG" + i).ActiveSelf);
        }
        var moved = game.Find("UI/finger_demo").Transform.LocalPosition;
        Assert.Equal(1000f, moved.X);
        Assert.Equal(finger.Y, moved.Y);
        Assert.Equal(finger.Z, moved.Z);
    }

    [Fact]
    public void A_headless_first_run_from_the_launcher_downloads_the_bundled_file_and_stores_the_first_run_defaults()
    {
        using var game = new TestGame(null, scene: "launcher");
        game.RunUntil(() => game.Host.Scenes.Current.Name == "game", 600);
        game.RunUntil(() => game.Controller.state == MainProcessCode.STATE_CONNECT, 5);
        game.ToTitle();
        var log = game.Log.ToList();
        foreach (var line in new[] { "=== RESET DATA ===", "=== SAVE DATA ===", "### connect start...", "### connect success..." })
        {
            Assert.Contains(line, log);
        }
        // The saved progress must be settled before the download begins.
        Assert.True(log.IndexOf("=== RESET DATA ===") < log.IndexOf("### connect start..."));
        Assert.Contains(log, l => l.StartsWith("### url:http://127.0.0.1:") && l.EndsWith("/duelfield/dataA5.json"));

        var stored = Engine.Storage.PreferencesStore.OpenFile(game.PrefsPath);
        Assert.Equal(1, stored.GetInt("check"));
        Assert.Equal(1.0f, stored.GetFloat("data_volume"));
        Assert.Equal(1, stored.GetInt("data_vib"));
        // The fallback of -1 makes sure that these zeros were really written.
        Assert.Equal(0, stored.GetInt("data_stage", -1));
        Assert.Equal(0, stored.GetInt("data_coin", -1));
        Assert.Equal(0, stored.GetInt("data_chara", -1));
        for (var n = 0; n < 18; n++)
        {
            Assert.Equal(n == 0 ? 1 : 0, stored.GetInt($"data_open[{n}]", -1));
        }
        // The saved progress, and the tracking choice the launcher stored.
        Assert.Equal(1, stored.GetInt(DuelField.Launch.PrivacyTrackingConsentPrefs.TrackingApprovedKey, -1));
        // The total is six single values (check, volume, vibration, stage, coins, character), 18
        // unlocks and the tracking choice: 6 + 18 + 1 = 25. A new saved key has to be counted
        // here; on a mismatch the message lists the keys.
        Assert.True(stored.Count == 25, string.Join(",", stored.Keys));
    }

    [Fact]
    public void The_snapshot_carries_the_controller_state()
    {
        using var game = new TestGame();
        game.ToTitle();
        var status = (SortedDictionary<string, object?>)game.Host.Status.Collect()[MainProcessCode.StatusName]!;
        Assert.Equal(MainProcessCode.STATE_INTRO, status["state"]);
        foreach (var key in new[] { "sub", "stage_num", "current_enemy", "enemy_num", "win_count", "get_coin", "energy", "data_coin", "data_stage", "buttons" })
        {
            Assert.True(status.ContainsKey(key), key);
        }
        var buttons = (List<MainProcessCode.ButtonRect>)status["buttons"]!;
        var start = Assert.Single(buttons, b => b.name == "INPUT_BUTTON_START");
        // The start button is 2.8 × 0.85 units centred 1.55 below the middle of a 540 × 960 screen (about 96 px per
        // unit), less the 0.3 units the title is lifted by so its character panel clears the banner.
        Assert.InRange(start.width, 265, 275);
        Assert.InRange(start.height, 78, 85);
        Assert.InRange(start.center_x, 265, 275);
        // The centre lies 1.55 - 0.3 = 1.25 units below the middle, about 120 px, so y is near 480
        // - 120 = 360. Subtracting to go down means that y grows upwards in the snapshot.
        Assert.InRange(start.center_y, 480 - 126, 480 - 113);
        // The start-up has hidden the debug buttons, and PP belongs to the settings panel, which
        // is closed on the title.
        Assert.DoesNotContain(buttons, b => b.name.StartsWith("INPUT_BUTTON_DEBUG"));
        Assert.DoesNotContain(buttons, b => b.name == "INPUT_BUTTON_PP");
    }
}
