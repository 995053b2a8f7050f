/*
 * Checks that the preferences store survives damaged, missing or unwritable files. Tests put a
 * broken file into a temporary folder, open the store, and look at the values, the log and the
 * names left in the folder. An unreadable prefs.json is kept under a numbered name, and the values
 * come from the backup of the previous save if there is one, or else start empty. Reopening the
 * folder with a second store shows what really reached the disk.
 */
using System.Text;
using DuelField.Engine.Hosting;
using DuelField.Engine.Storage;

namespace DuelField.Engine.Tests.Robustness;

public sealed class PreferencesDamageTests
{
    /// <summary>
    /// Returns the text of a file saved by the store itself, which the cases below then cut short
    /// or extend.
    /// </summary>
    private static string ValidFile(params (string Key, int Value)[] ints)
    {
        using var dir = new TempFolder();
        var s = PreferencesStore.Open(dir.Path);
        foreach (var (k, v) in ints)
        {
            s.SetInt(k, v);
        }
        s.Save();
        return File.ReadAllText(dir.File("prefs.json"));
    }

    /// <summary>
    /// Some cases are valid JSON and must be refused for their content: a key used in both ints and
    /// floats counts as a duplicate, and a complete file followed by {} is refused for what trails
    /// it.
    /// </summary>
    public static TheoryData<string, string> BadFiles()
    {
        var valid = ValidFile(("data_coin", 120), ("check", 1));
        return new TheoryData<string, string>
        {
            { "truncated", valid[..(valid.Length / 2)] },
            { "empty", "" },
            { "garbage", "\u0001\u0002 not json at all" },
            { "foreign JSON", "{\"coins\": 5}" },
            { "an array", "[1, 2, 3]" },
            { "wrong value type", "{\"format\":\"duelfield-preferences\",\"version\":1,\"ints\":{\"a\":\"1\"}}" },
            { "fraction in ints", "{\"format\":\"duelfield-preferences\",\"version\":1,\"ints\":{\"a\":1.5}}" },
            { "future version", "{\"format\":\"duelfield-preferences\",\"version\":99}" },
            { "same key twice", "{\"format\":\"duelfield-preferences\",\"version\":1,\"ints\":{\"a\":1},\"floats\":{\"a\":1.0}}" },
            { "trailing data", valid + "{}" },
            { "deep nesting", new string('[', 500) + new string(']', 500) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_with_a_log_line_and_the_store_starts_empty(string what, string content)
    {
        using var dir = new TempFolder();
        // Written without a byte order mark, so the file holds the case's content and nothing
        // before it.
        File.WriteAllText(dir.File("prefs.json"), content, new UTF8Encoding(false));
        var log = new GameLog(() => 0);
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);

        var store = PreferencesStore.Open(dir.Path, log);

        Assert.Equal(0, store.Count);
        // Compares the whole folder listing, so prefs.json must be gone and no other file may
        // appear.
        Assert.Equal(new[] { "prefs.json.damaged-1" }, dir.Names());
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.damaged-1")));
        var error = Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Contains("moved aside to", error.Text);
        Assert.Contains("starting from an empty store", error.Text);

        // The game goes on and saves a good file next to the kept copy.
        store.SetInt("check", 1);
        Assert.True(store.Save(), what);
        Assert.Equal(1, PreferencesStore.Open(dir.Path).GetInt("check"));
    }

    [Fact]
    public void Each_damaged_copy_is_kept_under_a_new_number()
    {
        using var dir = new TempFolder();
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(dir.File("prefs.json"), $"broken {i}");
            PreferencesStore.Open(dir.Path);
        }

        // Numbers rise with age order, so the first damaged file keeps number 1 and the newest has
        // the highest. Opening doesn't write a new prefs.json by itself, hence its absence here.
        Assert.Equal(new[] { "prefs.json.damaged-1", "prefs.json.damaged-2", "prefs.json.damaged-3" }, dir.Names());
        Assert.Equal("broken 2", File.ReadAllText(dir.File("prefs.json.damaged-3")));
    }

    [Fact]
    public void A_damaged_store_falls_back_to_the_backup_of_the_previous_save()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("data_stage", 4);
        store.Save();
        // The second save turns the file holding 4 into the backup. Once the main file is damaged,
        // 5 is lost and 4 is the best value left.
        store.SetInt("data_stage", 5);
        store.Save();
        File.WriteAllText(dir.File("prefs.json"), "{\"format\":\"duelfield-pre");

        var reopened = PreferencesStore.Open(dir.Path);

        Assert.Equal(4, reopened.GetInt("data_stage"));
        // Restored values count as unsaved because no good main file exists yet; SavePending
        // writes one, and the reopening below reads it.
        Assert.True(reopened.HasPendingChanges);
        Assert.True(reopened.SavePending());
        Assert.Equal(4, PreferencesStore.Open(dir.Path).GetInt("data_stage"));
        Assert.Contains("prefs.json.damaged-1", dir.Names());
    }

    [Fact]
    public void A_missing_store_with_a_backup_restores_the_backup()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        // With nothing damaged to set aside, the store has to notice the missing file and turn to
        // the backup, which holds the value from before the second save.
        File.Delete(dir.File("prefs.json"));

        Assert.Equal(1, PreferencesStore.Open(dir.Path).GetInt("a"));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_write_is_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.Save();
        // The good prefs.json stays in place beside the cut-off temp file, so the value must come
        // from there.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"format\":\"duelfie");

        var reopened = PreferencesStore.Open(dir.Path);

        Assert.Equal(1, reopened.GetInt("a"));
        Assert.DoesNotContain("prefs.json.tmp", dir.Names());
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_change_and_is_retried_with_the_next_change()
    {
        using var dir = new TempFolder();
        // A plain file stands where a folder is needed, so nothing can be created beneath it and
        // each write attempt fails.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var log = new GameLog(() => 0);
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var store = PreferencesStore.OpenFile(Path.Combine(blocker, "prefs.json"), log);

        store.SetInt("a", 1);
        Assert.False(store.SavePending());
        // With no change since the last failure, this call returns false without logging again, so
        // repeated calls can't flood the log.
        Assert.False(store.SavePending());
        Assert.True(store.HasPendingChanges);
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not write"));

        // A new change brings a new attempt, and its failure adds the second error line.
        store.SetInt("a", 2);
        Assert.False(store.SavePending());
        Assert.Equal(2, lines.Count(l => l.Level == LogLevel.Error));
    }
}
