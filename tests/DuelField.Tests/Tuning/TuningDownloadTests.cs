/*
 * Runs the tuning download inside a whole TestGame and checks what it leaves in game.Data, in the
 * log and on the connect screen. Download builds the game from a document, language, address or
 * fault, then runs it until the log holds a success or error line. TestGame.Tuning swaps single
 * keys in a good document, while TestGame.Raw sends a body as it stands. Values are stored key by
 * key while the document is read, so a failure keeps what came before it. Many tests use that to
 * pin both the reading order and the exact stopping point.
 */
using DuelField.Game;
using DuelField.Tests.Support;
using DuelField.Tuning;

namespace DuelField.Tests.Tuning;

public sealed class TuningDownloadTests
{
    private static int[] Seq(int count, int start = 1) => Enumerable.Range(start, count).ToArray();

    /// <summary>
    /// Tuning lists travel as comma-separated text inside a JSON string, so the quotes belong to
    /// the value: 1, 2, 3 becomes "1,2,3" with its quotes. The result is put into the document as
    /// raw JSON.
    /// </summary>
    private static string List(IEnumerable<int> values) => "\"" + string.Join(",", values) + "\"";

    /// <summary>Runs the connect state until the first download has an outcome; returns the game for inspection.</summary>
    private static TestGame Download(byte[]? document, string lang = "en", string? url = null, Engine.Net.RouteFault? fault = null)
    {
        // Ownership passes to the caller, which disposes the game with using. Log.Contains
        // compares whole entries, so these two lines must match the logged text exactly.
        var game = new TestGame(document, lang, tuningUrl: url, fault: fault);
        game.RunUntil(() => game.Log.Contains("### connect success...") || game.Log.Contains("### connect error..."), 3000, "a download outcome");
        return game;
    }

    [Fact]
    public void The_bundled_file_fills_every_downloaded_field_and_the_title_follows()
    {
        using var game = Download(null);
        var d = game.Data;
        Assert.Contains("### connect success...", game.Log);
        Assert.Equal(60f, d.IGNORE_INTERSTITIAL_TIME);
        // The list fills 18 slots: index 0 costs nothing, 1 to 17 have a price, and the rest of
        // the 64-slot array stays at zero.
        Assert.Equal(0, d.OPEN_COINS[0]);
        Assert.All(d.OPEN_COINS.Skip(1).Take(17), p => Assert.True(p > 0));
        Assert.All(d.OPEN_COINS.Skip(18), p => Assert.Equal(0, p));
        Assert.All(d.STAGE_ENEMY_MAX, n => Assert.InRange(n, 3, 10));
        Assert.All(d.STAGE_TYPE, t => Assert.InRange(t, 0, 4));
        Assert.Equal("50,50,0", d.NORMAL_RECTANGLE_PERCENT);
        game.RunUntil(() => game.Controller.state == MainProcessCode.STATE_INTRO, 10);
        // Armed at the download's success; the advertising gate has counted it down since, a frame or two.
        Assert.InRange(game.Controller.interstitial_timer, 60f * 1.5f - 0.1f, 60f * 1.5f);
    }

    [Fact]
    public void Arrays_keep_their_identity_when_the_download_writes_them()
    {
        using var game = new TestGame();
        game.Frame();
        var d = game.Data;
        // Taken after one frame and before ToTitle runs the download. Both lists must name the
        // arrays in the same order, because they are compared index by index.
        var before = new object[] { d.OPEN_COINS, d.STAGE_ENEMY_MAX, d.ENEMYS_BOSS3, d.ENEMYS_BOSS10, d.TUTO_SHOWS, d.STAGE_TYPE, d.BONUS_STAGE, d.LEVEL_DESIGN_TIMER };
        game.ToTitle();
        var after = new object[] { d.OPEN_COINS, d.STAGE_ENEMY_MAX, d.ENEMYS_BOSS3, d.ENEMYS_BOSS10, d.TUTO_SHOWS, d.STAGE_TYPE, d.BONUS_STAGE, d.LEVEL_DESIGN_TIMER };
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            // Same compares references, not contents: code that took hold of an array before the
            // download must see the new values in it.
            Assert.Same(before[i], after[i]);
        }
        Assert.Equal(64, d.OPEN_COINS.Length);
        Assert.Equal(45, d.STAGE_ENEMY_MAX.Length);
    }

    [Fact]
    public void A_stage_list_one_short_fails_with_the_first_44_stages_already_stored()
    {
        // 44 sevens where 45 stages are needed. Indexes 0 to 43 take the 7, and index 44 keeps 3,
        // the value FillBuiltIn gives each stage.
        using var game = Download(TestGame.Tuning(new() { ["stage_enemys"] = List(Enumerable.Repeat(7, 44)) }));
        var d = game.Data;
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal(ConnectionCode.CONNECTION_NULL, game.Connection.connection_status);
        Assert.All(d.STAGE_ENEMY_MAX.Take(44), n => Assert.Equal(7, n));
        Assert.Equal(3, d.STAGE_ENEMY_MAX[44]);
        // These two are read before the stage list and so are already stored; the boss lists come
        // after it and are still zero.
        Assert.Equal(20, d.BOSS_ENEMY_COIN);
        Assert.Equal(200, d.OPEN_COINS[1]);
        Assert.All(d.ENEMYS_BOSS3, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_JSON_number_where_a_string_belongs_fails_with_only_the_first_key_stored()
    {
        // The replacement is the bare JSON number 5, not the text "5". Numbers are expected as
        // strings, so reading stops at this key, right after the interstitial time, and the reason
        // names both the key and the kind found.
        using var game = Download(TestGame.Tuning(new() { ["normal_enemy_coin"] = "5" }));
        var d = game.Data;
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal(60f, d.IGNORE_INTERSTITIAL_TIME);
        Assert.Equal(0, d.NORMAL_ENEMY_COIN);
        Assert.Equal(0, d.BOSS_ENEMY_COIN);
        Assert.Contains(game.Log, l => l.Contains("normal_enemy_coin") && l.Contains("Number"));
    }

    [Fact]
    public void A_missing_att_dialog_fails_after_every_other_value_is_stored()
    {
        // att_dialog is read last, so its absence fails the download only once the other values
        // are in place. The asserts below sample them.
        using var game = Download(TestGame.Tuning(new() { ["att_dialog"] = null }));
        var d = game.Data;
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal("50,50,0", d.NORMAL_RECTANGLE_PERCENT);
        Assert.Equal("50,50,0", d.TRAP_RECTANGLE_PERCENT);
        Assert.Equal(1.5f, d.TRAP_TIMING);
        Assert.Equal(2.0f, d.BONUS_COIN_RATE);
        Assert.Equal(1, d.BONUS_STAGE[4]);
        // The controller shows the error and tries again 3 scaled seconds later.
        game.RunUntil(() => game.Controller.sub == 3, 5);
        Assert.True(game.Find("UI/Connect/anim/base/error").ActiveSelf);
        Assert.False(game.Find("UI/Connect/anim/base/connect").ActiveSelf);
    }

    [Fact]
    public void A_boss_list_longer_than_ten_fails_after_storing_the_first_ten()
    {
        // Eleven values, 1 to 11, for ten slots: 1 to 10 are written before the eleventh fails the
        // download. ENEMYS_BOSS4, read earlier, holds its downloaded row, and ENEMYS_BOSS6, read
        // later, is still zero.
        using var game = Download(TestGame.Tuning(new() { ["enemys_boss5"] = List(Seq(11)) }));
        var d = game.Data;
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal(Seq(10), d.ENEMYS_BOSS5);
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 0, 0, 0], d.ENEMYS_BOSS4);
        Assert.All(d.ENEMYS_BOSS6, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Extra_list_elements_are_ignored_and_a_short_boss_list_keeps_the_other_entries()
    {
        // Skin prices stop at 18 entries although the array is longer: of 100 to 119, the values
        // 100 to 117 are stored and slots 18 and 19 stay zero. A boss list of five ones writes
        // five slots and leaves the other five alone. Neither case is an error, unlike a short
        // stage list or a boss list of eleven.
        using var game = Download(TestGame.Tuning(new()
        {
            ["skin_open_coins"] = List(Seq(20, 100)),
            ["enemys_boss5"] = "\"1,1,1,1,1\"",
        }));
        var d = game.Data;
        Assert.Contains("### connect success...", game.Log);
        Assert.Equal(Seq(18, 100), d.OPEN_COINS.Take(18));
        Assert.Equal(0, d.OPEN_COINS[18]);
        Assert.Equal(0, d.OPEN_COINS[19]);
        Assert.Equal([1, 1, 1, 1, 1, 0, 0, 0, 0, 0], d.ENEMYS_BOSS5);
    }

    [Theory]
    [InlineData("stage_enemys", "12", "stage_enemys")]
    [InlineData("stage_enemys", "0", "stage_enemys")]
    [InlineData("stage_type", "5", "stage_type")]
    [InlineData("stage_type", "-1", "stage_type")]
    public void A_value_the_game_cannot_hold_fails_the_download_naming_the_key(string key, string bad, string named)
    {
        var good = key == "stage_enemys" ? "3" : "1";
        var values = Enumerable.Repeat(good, 45).ToArray();
        // Only index 10 is bad, so the ten entries before it are stored. The bad number itself
        // must not reach the array, which means the range is checked before the write.
        values[10] = bad;
        using var game = Download(TestGame.Tuning(new() { [key] = "\"" + string.Join(",", values) + "\"" }));
        Assert.Contains("### connect error...", game.Log);
        Assert.Contains(game.Log, l => l.StartsWith("### reason:") && l.Contains(named));
        var target = key == "stage_enemys" ? game.Data.STAGE_ENEMY_MAX : game.Data.STAGE_TYPE;
        Assert.All(target.Take(10), v => Assert.Equal(int.Parse(good), v));
        Assert.NotEqual(int.Parse(bad), target[10]);
    }

    /// <summary>
    /// Covers a wrong root kind, a first value with a letter O in place of a zero, broken syntax
    /// and an empty body. Each fails before anything is stored, so even the first field stays 0.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"ignore_interstital_time\": \"6O\"}")]
    [InlineData("{ not json")]
    [InlineData("")]
    public void A_document_that_is_not_a_usable_object_fails(string body)
    {
        using var game = Download(TestGame.Raw(body));
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal(0f, game.Data.IGNORE_INTERSTITIAL_TIME);
    }

    [Fact]
    public void Integers_allow_a_sign_and_surrounding_spaces()
    {
        // The text " +7 " reads as 7 and "-1" as -1.
        using var game = Download(TestGame.Tuning(new() { ["normal_enemy_coin"] = "\" +7 \"", ["controll_type"] = "\"-1\"" }));
        Assert.Contains("### connect success...", game.Log);
        Assert.Equal(7, game.Data.NORMAL_ENEMY_COIN);
        Assert.Equal(-1, game.Data.CONTROLL_TYPE);
    }

    [Fact]
    public void A_body_over_one_mebibyte_fails_without_being_stored()
    {
        // Trailing spaces are legal JSON, so size is the only thing wrong with this document:
        // 1,048,576 spaces plus the bundled text.
        var padding = new string(' ', 1024 * 1024);
        var text = System.Text.Encoding.UTF8.GetString(TestGame.Bundled) + padding;
        using var game = Download(TestGame.Raw(text));
        Assert.Contains("### connect error...", game.Log);
        Assert.Equal(0f, game.Data.IGNORE_INTERSTITIAL_TIME);
    }

    [Fact]
    public void A_large_failing_file_is_logged_once_and_bounded_on_every_retry()
    {
        // 900 KB of a value that is not a number: the reason quotes it, the body holds it.
        var bad = new string('x', 900 * 1024);
        // 921,600 characters stay below the one-mebibyte limit, so the body is accepted and fails
        // at the value instead. That puts the huge text into both the body line and the reason
        // line.
        using var game = new TestGame(TestGame.Tuning(new() { ["normal_enemy_coin"] = "\"" + bad + "\"" }));
        game.RunUntil(() => game.CountLog("### connect error...") >= 3, 3000, "three failed downloads");

        Assert.All(game.Log, l => Assert.True(l.Length <= 1200, $"a log line of {l.Length} characters"));
        // The first body is logged cut to 1024; later identical ones get only a short "the same"
        // line. The reason is cut too and ends with a character count.
        var bodies = game.Log.Where(l => l.StartsWith("get data is:", StringComparison.Ordinal)).ToList();
        Assert.True(bodies.Count >= 3);
        Assert.Contains("first 1024 logged", bodies[0]);
        Assert.All(bodies.Skip(1), l => Assert.StartsWith("get data is: the same ", l));
        Assert.Contains(game.Log, l => l.StartsWith("### reason: key 'normal_enemy_coin'") && l.EndsWith(" characters)"));
    }

    [Theory]
    [InlineData("ja", "40,30,30", "34,33,33")]
    [InlineData("en", "50,50,0", "50,50,0")]
    public void The_percent_keys_follow_the_system_language(string lang, string normal, string trap)
    {
        using var game = Download(null, lang);
        Assert.Equal(lang == "ja", game.Controller.japanese);
        Assert.Equal(normal, game.Data.NORMAL_RECTANGLE_PERCENT);
        Assert.Equal(trap, game.Data.TRAP_RECTANGLE_PERCENT);
    }

    [Fact]
    public void Outside_Japanese_the_two_Japanese_percent_keys_may_be_absent()
    {
        // These two keys are needed only when the system language is Japanese; Download runs in
        // "en" by default.
        using var game = Download(TestGame.Tuning(new()
        {
            ["android_normal_rectangle_percent"] = null,
            ["android_trap_rectangle_percent"] = null,
        }));
        Assert.Contains("### connect success...", game.Log);
    }

    [Fact]
    public void A_host_that_never_answers_times_out_after_30_scaled_seconds_and_the_connect_state_retries()
    {
        using var game = new TestGame(fault: new Engine.Net.RouteFault { NeverAnswer = true });
        // -1 means not seen yet. The predicate below doubles as a probe that notes the clock the
        // first time each event shows.
        double startedAt = -1, timedOutAt = -1;
        game.RunUntil(() =>
        {
            if (startedAt < 0 && game.Connection.connection_status == ConnectionCode.CONNECTION_START)
            {
                startedAt = game.Host.Clock.Time;
            }
            if (timedOutAt < 0 && game.Log.Contains("TimeOut"))
            {
                timedOutAt = game.Host.Clock.Time;
            }
            return game.Log.Contains("### connect error...");
        }, 1400, "the time-out");
        var log = game.Log.ToList();
        Assert.True(log.IndexOf("TimeOut") < log.IndexOf("### connect error..."));
        // The margin around 30 allows for times being sampled only when the predicate runs.
        Assert.InRange(timedOutAt - startedAt, 29.9, 30.2);
        Assert.Equal(0, game.Data.NORMAL_ENEMY_COIN);
        Assert.Equal(0f, game.Data.IGNORE_INTERSTITIAL_TIME);

        // The error child shows for 3 scaled seconds, then the next attempt starts.
        game.RunUntil(() => game.Controller.sub == 3, 5);
        Assert.True(game.Find("UI/Connect/anim/base/error").ActiveSelf);
        var errorAt = game.Host.Clock.Time;
        // Counting to 2 waits for a new attempt, since the first start line is still in the log.
        game.RunUntil(() => game.CountLog("### connect start...") == 2, 200, "the second attempt");
        Assert.InRange(game.Host.Clock.Time - errorAt, 3.0, 3.2);
    }

    [Fact]
    public void A_body_broken_off_mid_transfer_counts_as_a_failed_download()
    {
        using var game = Download(null, fault: new Engine.Net.RouteFault { BreakBody = true });
        Assert.Contains("### connect error...", game.Log);
    }

    [Fact]
    public void An_http_error_status_counts_as_a_failed_download()
    {
        using var game = Download(null, fault: new Engine.Net.RouteFault { StatusCode = 500 });
        Assert.Contains("### connect error...", game.Log);
        Assert.Contains(game.Log, l => l.StartsWith("### reason:") && l.Contains("500"));
    }

    [Fact]
    public void A_plain_http_outside_address_is_refused_and_fails_like_any_download()
    {
        // The address is refused before use, so the url line is logged with nothing after its
        // colon, and the attempt then ends in the usual error.
        using var game = Download(null, url: "http://tuning.example.com/duelfield/dataA5.json");
        Assert.Contains("### connect error...", game.Log);
        Assert.Contains(game.Log, l => l.StartsWith("### tuning address refused:"));
        Assert.Contains("### url:", game.Log);
    }

    [Fact]
    public void The_log_lines_come_in_the_documented_order()
    {
        using var game = new TestGame();
        game.ToTitle();
        // Other log lines are filtered out first, so the adjacency checked below holds only among
        // these three prefixes.
        var log = game.Log.Where(l => l.StartsWith("###") || l.StartsWith("api:") || l.StartsWith("get data is:")).ToList();
        // The address is taken from the log itself, as its host can vary. It ends in the file
        // name, so no time stamp shows here or in the api line.
        var url = log.First(l => l.StartsWith("### url:"))["### url:".Length..];
        Assert.EndsWith("duelfield/dataA5.json", url);
        var i = log.IndexOf("### url:" + url);
        Assert.Equal(
            ["### url:" + url, "### connect start...", "api:" + url],
            log.Skip(i).Take(3));
        var rest = log.Skip(i + 3).ToList();
        Assert.StartsWith("get data is:{", rest[0]);
        Assert.Equal("### connect success...", rest[1]);
        Assert.Equal("### connect null...", rest[2]);
    }
}
