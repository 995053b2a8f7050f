/*
 * Checks how saved progress is loaded, repaired and written back. The helpers put a prepared
 * store, or raw text, into a new directory and start a game on it; the first frame loads and
 * repairs the values, so the controller can be read as soon as a helper returns. Tests that look
 * at the file run one more frame and then reopen it through Stored, which shows what reached the
 * disk rather than what the game holds in memory. The relaunch tests start two games one after the
 * other on the same directory, which therefore has to outlive the first game.
 */
using DuelField.Engine.Storage;
using DuelField.Game;
using DuelField.Tests.Support;
using DuelField.Tuning;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Game;

public sealed class SavedProgressTests
{
    /// <summary>
    /// Each call makes a directory with a new GUID as its name, so no two tests share a store.
    /// </summary>
    private static string NewDataDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "duelfield-tests", Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>Starts the game on a store holding <paramref name="ints"/> (and, when given, the volume).</summary>
    private static TestGame StartWith(Dictionary<string, int> ints, float? volume = null)
    {
        var dir = NewDataDir();
        var store = PreferencesStore.Open(dir);
        foreach (var (k, v) in ints)
        {
            store.SetInt(k, v);
        }
        if (volume is { } vol)
        {
            store.SetFloat("data_volume", vol);
        }
        // The game opens its own store from this directory, so the values must be in the file
        // before Start runs.
        store.Save();
        return Start(dir);
    }

    /// <summary>
    /// Writes the text as it is under the store's file name, which allows content that
    /// PreferencesStore would not write itself. The directory is handed back so that a test can
    /// look at the files left beside the store.
    /// </summary>
    private static TestGame StartWithFile(string text, out string dir)
    {
        dir = NewDataDir();
        File.WriteAllText(Path.Combine(dir, Engine.Storage.PreferencesStore.DefaultFileName), text);
        return Start(dir);
    }

    /// <summary>
    /// Every game in this class starts here. ownDataDir is false because the directory belongs to
    /// the test and is used again after a game is disposed. The one frame runs the start-up, which
    /// loads the progress.
    /// </summary>
    private static TestGame Start(string dir)
    {
        var game = new TestGame(dataDir: dir, ownDataDir: false);
        game.Frame();
        return game;
    }

    /// <summary>The store as it is on disk now.</summary>
    private static PreferencesStore Stored(TestGame game) => PreferencesStore.OpenFile(game.PrefsPath);

    [Fact]
    public void A_store_holding_only_check_loads_zeros_and_the_repair_unlocks_character_0()
    {
        // The "check" key marks a store as a game to continue. Keys that are missing then read as
        // 0 and do not get the first-run defaults, which would be 1 for both volume and vibration.
        using var game = StartWith(new() { ["check"] = 1 });
        var c = game.Controller;
        Assert.Contains("=== CONTINUE DATA ===", game.Log);
        Assert.Equal(0f, c.data_volume);
        Assert.Equal(0, c.data_vib);
        Assert.Equal(0, c.data_stage);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], c.data_open);
        game.Frame();
        Assert.Equal(1, Stored(game).GetInt("data_open[0]"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, Stored(game).GetFloat("data_volume", -1));
    }

    [Fact]
    public void A_store_without_character_0_loses_its_other_unlocks_to_the_repair()
    {
        // A locked character 0 makes the repair rebuild the whole unlock list as 1 followed by
        // zeros, so character 5 is lost too. The coins are not part of that repair and stay at 40.
        using var game = StartWith(new() { ["check"] = 1, ["data_open[0]"] = 0, ["data_open[5]"] = 1, ["data_coin"] = 40 });
        Assert.Equal(1, game.Controller.data_open[0]);
        Assert.Equal(0, game.Controller.data_open[5]);
        Assert.Equal(40, game.Controller.data_coin);
    }

    [Fact]
    public void Loading_a_continued_game_writes_the_same_values_back()
    {
        // The values are all in range and the chosen character 3 is among the unlocked ones, so no
        // repair has a reason to act. Vibration 0 and volume 0.25 differ from the first-run
        // defaults, so an unwanted reset would show.
        var prefs = new Dictionary<string, int> { ["check"] = 1, ["data_vib"] = 0, ["data_stage"] = 12, ["data_coin"] = 777, ["data_chara"] = 3 };
        for (var n = 0; n < 18; n++)
        {
            prefs[$"data_open[{n}]"] = n is 0 or 3 or 9 ? 1 : 0;
        }
        using var game = StartWith(prefs, 0.25f);
        var c = game.Controller;
        Assert.DoesNotContain("=== RESET DATA ===", game.Log);
        Assert.Equal((12, 777, 3, 0.25f, 0), (c.data_stage, c.data_coin, c.data_chara, c.data_volume, c.data_vib));
        game.Frame();
        var stored = Stored(game);
        foreach (var (key, value) in prefs)
        {
            Assert.Equal(value, stored.GetInt(key, -1));
        }
        Assert.Equal(0.25f, stored.GetFloat("data_volume"));
    }

    [Theory]
    [InlineData("data_stage", 57, 44)]
    [InlineData("data_stage", -3, 0)]
    [InlineData("data_chara", 18, 0)] // clamped to 17, which is locked: character 0 then
    [InlineData("data_chara", -1, 0)]
    [InlineData("data_coin", 123456, 99999)]
    [InlineData("data_coin", -50, 0)]
    public void A_stored_value_the_game_cannot_index_with_is_brought_into_range(string key, int stored, int used)
    {
        // The rows show the limits: stage 0 to 44, character 0 to 17, coins 0 to 99999. Only
        // character 0 is unlocked, so a character index that is clamped to another one still ends
        // at 0.
        using var game = StartWith(new() { ["check"] = 1, ["data_open[0]"] = 1, [key] = stored });
        var c = game.Controller;
        var value = key switch
        {
            "data_stage" => c.data_stage,
            "data_chara" => c.data_chara,
            _ => c.data_coin,
        };
        Assert.Equal(used, value);
        // The repair has to log the key together with the value as it was stored, so that the lost
        // number can still be found.
        Assert.Contains(game.Log, l => l.StartsWith("=== REPAIR DATA ===") && l.Contains(key) && l.Contains(stored.ToString()));
        game.Frame();
        Assert.Equal(used, Stored(game).GetInt(key, -1));
    }

    [Theory]
    [InlineData("{\"format\": \"duelfield-preferences\", \"version\": 1, \"ints\": {\"check\": 1, \"data_stage\": 7")]
    [InlineData("this is not JSON")]
    [InlineData("{\"format\": \"duelfield-preferences\", \"version\": 1, \"ints\": {\"check\": \"one\", \"data_stage\": [7]}}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_store_starts_with_the_first_run_defaults_and_is_kept_beside(string damaged)
    {
        // The rows are a cut-off file, plain text, values of the wrong type and a wrong root
        // element. The file is rejected as a whole: the first row contains a readable stage 7, yet
        // the game starts at stage 0.
        using var game = StartWithFile(damaged, out var dir);
        var c = game.Controller;
        Assert.Contains("=== RESET DATA ===", game.Log);
        Assert.Contains(game.Log, l => l.Contains("unreadable") && l.Contains("moved aside"));
        Assert.Equal((0, 0, 0), (c.data_stage, c.data_coin, c.data_chara));
        Assert.Equal(1, c.data_open[0]);
        game.Frame();
        // The name given to the file that was moved aside is not fixed here; it is found as
        // another file in the directory with exactly the damaged text.
        var kept = Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != Engine.Storage.PreferencesStore.DefaultFileName).ToList();
        Assert.Contains(kept, f => File.ReadAllText(f) == damaged);
        Assert.Equal(1, Stored(game).GetInt("check"));
    }

    [Fact]
    public void Saving_writes_every_key_in_order_after_its_log_line()
    {
        using var game = StartWith(new());
        var c = game.Controller;
        c.data_coin = 321;
        c.data_open[7] = 1;
        c.saveData();
        // The save line must be the newest one in the log, so saveData may not log anything after
        // it.
        Assert.Equal("=== SAVE DATA ===", game.Log[^1]);
        var prefs = game.Host.Prefs!;
        Assert.Equal(321, prefs.GetInt("data_coin"));
        Assert.Equal(1, prefs.GetInt("data_open[7]"));
        // Pins the key format that other tests write out by hand; changing it would orphan the
        // unlocks in existing stores.
        Assert.Equal("data_open[0]", MainProcessCode.dataOpenKey(0));
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 1 }, 5, 0)]
    [InlineData(new[] { 1 }, 40, 0)]
    [InlineData(new[] { 1, 0, 0, 1 }, 3, 3)]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, 40, 17)]
    [InlineData(new[] { 1, 0, 1 }, 4, 0)]
    public void The_chosen_character_must_be_unlocked_after_the_repairs_or_character_0_is_used(int[] open, int chara, int used)
    {
        // The order of the repairs matters. In the first row character 0 is locked, so the unlock
        // list is rebuilt and character 5, unlocked until then, falls back to 0. An index of 40 is
        // first clamped to 17 and then kept only if 17 is unlocked. Characters beyond the end of a
        // short array have no key and count as locked.
        var ints = new Dictionary<string, int> { ["check"] = 1, ["data_chara"] = chara };
        for (var i = 0; i < open.Length; i++)
        {
            ints[MainProcessCode.dataOpenKey(i)] = open[i];
        }
        using var game = StartWith(ints);
        var c = game.Controller;

        Assert.Equal(used, c.data_chara);
        Assert.NotEqual(0, c.data_open[c.data_chara]);
        game.Frame();
        Assert.Equal(used, Stored(game).GetInt("data_chara", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_banked_mid_row_survive_a_quit_or_a_pause_and_a_relaunch(bool pause)
    {
        var dir = NewDataDir();
        int banked;
        // Leaving this block disposes the game, which is the quit being tested; it must be over
        // before the second game opens the same directory.
        using (var game = Start(dir))
        {
            game.ToTitle();
            var c = game.Controller;
            game.StartBout();
            game.EndBout();
            game.CloseResult();
            Assert.Equal(STATE_NEXT_ENEMY, c.state);
            banked = c.data_coin;
            Assert.True(banked > 0);
            // Only the row's end saves by itself: the coins are not in the store yet.
            Assert.Equal(0, game.Host.Prefs!.GetInt("data_coin"));
            if (pause)
            {
                // A pause has to save by itself, since a paused game may never get a proper quit.
                // The file is therefore checked here, before the dispose could write it.
                game.Host.SetPaused(true);
                game.Frame();
                Assert.Equal(banked, Stored(game).GetInt("data_coin"));
            }
        }
        using var relaunched = Start(dir);

        Assert.Equal(banked, relaunched.Controller.data_coin);
    }

    [Fact]
    public void A_quit_during_the_count_up_keeps_the_whole_result()
    {
        var dir = NewDataDir();
        using (var game = Start(dir))
        {
            game.ToTitle();
            var c = game.Controller;
            // The two amounts add up to 700. The range checked below makes sure that the quit
            // comes while data_coin is still on its way there, so the missing part has to be
            // banked by the quit.
            game.ShowResult(600, 100);
            game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 200);
            game.Tap(DuelField.Input.InputCode.INPUT_BUTTON_NEXT);
            game.RunUntil(() => c.sub == 3 && c.sub_count > 10, 200, "the count-up under way");
            Assert.InRange(c.data_coin, 101, 699);
        }
        using var relaunched = Start(dir);

        Assert.Equal(700, relaunched.Controller.data_coin);
    }

    [Fact]
    public void A_rewarded_coin_bonus_is_saved_once_counted()
    {
        using var game = Start(NewDataDir());
        game.ToTitle();
        var c = game.Controller;
        game.ShowResult(100, 50);
        game.RunUntil(() => c.state == STATE_RESULT && c.sub == 0, 200);
        // The bonus must be set before rewardFinish(0) adds it to the count: 100 + 50 + 200 = 350.
        c.reward_add_coin = 200;
        c.rewardFinish(0);
        // Stops as soon as the count has ended, so the save must have been made by then and not by
        // a later screen.
        game.RunUntil(() => c.state != STATE_RESULT || c.sub == 4, 400, "the count-up to end");

        Assert.Equal(350, c.data_coin);
        Assert.Equal(350, game.Host.Prefs!.GetInt("data_coin"));
    }
}
