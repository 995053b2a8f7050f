/*
 * Checks the tuning validator twice over: directly through TuningValidator.Validate, for the
 * findings with their key, line and column, and through the validate-tuning command, for the exit
 * code and printed text. Errors mean that the file would not load and give exit code 1; warnings
 * leave it loadable. Most cases are the bundled file with one edit from TuningFiles, so that a
 * single finding can be pinned to that edit. TempDir supplies real files and a loopback web host
 * supplies the addresses to fetch from.
 */
using System.Text.Json.Nodes;
using System.Text;
using DuelField.Operator;
using DuelField.Tools.Validation;
using DuelField.Tools;

namespace DuelField.Tests.Operator;

public sealed class TuningValidatorTests
{
    /// <summary>
    /// The name given here is the one that Format puts before the line and column of a finding.
    /// </summary>
    private static TuningValidation Validate(string json) => TuningValidator.Validate(Encoding.UTF8.GetBytes(json), "t.json");

    [Fact]
    public void The_bundled_file_loads_without_errors_or_warnings_and_the_command_exits_0()
    {
        var result = Validate(TuningFiles.Bundled);
        Assert.True(result.WouldLoad);
        // Findings holds warnings as well as errors, so this is stricter than WouldLoad, which
        // stays true when there are only warnings.
        Assert.Empty(result.Findings);

        using var folder = new TempDir();
        var path = folder.Write("dataA5.json", TuningFiles.Bundled);
        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["validate-tuning", path], output, new StringWriter()));
        Assert.Contains("would load (0 errors, 0 warnings)", output.ToString());
        Assert.Matches("sha256 [0-9a-f]{64}", output.ToString());
    }

    [Fact]
    public void An_argument_beginning_with_at_names_a_file_and_is_never_expanded()
    {
        using var folder = new TempDir();
        var good = folder.Write("dataA5.json", TuningFiles.Bundled);
        // The list holds the path of a valid file, so expanding it would give a success that the
        // test can tell from a refusal.
        var list = folder.Write("args.txt", good + "\n");
        var errors = new StringWriter();

        // Expanded, the list would validate the good file and exit 0.
        var output = new StringWriter();
        var code = ToolsProgram.Run(["validate-tuning", "@" + list], output, errors);

        Assert.NotEqual(0, code);
        // Both streams are joined because the test does not fix which of them names the argument.
        Assert.Contains("@" + list, output.ToString() + errors);
    }

    /// <summary>
    /// Each row holds a label, an edit, the key to be blamed and part of the message. A row must
    /// break just one thing, since the test expects a single error. Element indexes count from 0,
    /// so element 44 is the last of the 45 stages, and the allowed ends of 1..10 are tested from
    /// just outside with 0 and 11.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> Faults => new()
    {
        { "missing key", o => o.Remove("att_dialog"), "att_dialog", "key 'att_dialog' is missing" },
        { "JSON number instead of a string", o => o["normal_enemy_coin"] = 5, "normal_enemy_coin", "holds a JSON Number, not a string" },
        { "JSON null", o => o["tresure_coin"] = null, "tresure_coin", "holds a JSON Null, not a string" },
        { "array instead of a list string", o => o["tuto_shows"] = new JsonArray(1, 0), "tuto_shows", "holds a JSON Array, not a string" },
        { "integer with a decimal point", o => o["boss_enemy_coin"] = "20.5", "boss_enemy_coin", "'20.5' is not an integer" },
        { "decimal comma", o => o["bonus_coin_rate"] = "2,5", "bonus_coin_rate", "'2,5' is not a decimal number" },
        { "infinite decimal", o => o["android_trap_timing"] = "1e999", "android_trap_timing", "is not a decimal number" },
        { "list element not a number", TuningFiles.Element("clear_to_review_stages", 7, "yes"), "clear_to_review_stages", "'yes' is not an integer" },
        { "stage list too short", TuningFiles.Count("stage_enemys", 44), "stage_enemys", "has 44 elements, 45 are needed" },
        { "a price missing", TuningFiles.Count("skin_open_coins", 17), "skin_open_coins", "has 17 elements, 18 are needed" },
        { "opponent count 0", TuningFiles.Element("stage_enemys", 3, "0"), "stage_enemys", "element 3 is 0, outside 1..10" },
        { "opponent count 11", TuningFiles.Element("stage_enemys", 44, "11"), "stage_enemys", "element 44 is 11, outside 1..10" },
        { "stage type 5", TuningFiles.Element("stage_type", 0, "5"), "stage_type", "element 0 is 5, outside 0..4" },
        { "boss list of 11", o => o["enemys_boss3"] = "0,0,1,0,0,0,0,0,0,0,0", "enemys_boss3", "has 11 elements, at most 10 are allowed" },
        { "percent key for other languages missing", o => o.Remove("android_normal_rectangle_percent_not_jp"), "android_normal_rectangle_percent_not_jp", "devices in other languages" },
        { "percent key for Japanese devices missing", o => o.Remove("android_trap_rectangle_percent"), "android_trap_rectangle_percent", "devices set to Japanese" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_kind_of_fault_is_an_error_on_its_key_and_the_command_exits_1(string kind, Action<JsonObject> fault, string key, string message)
    {
        var json = TuningFiles.With(fault);
        var result = Validate(json);

        // The label is printed if the assertion fails, as the edit itself has no readable form.
        Assert.False(result.WouldLoad, kind);
        var error = Assert.Single(result.Errors);
        Assert.Equal(key, error.Key);
        Assert.Contains(message, error.Message);
        // A removed key has no line to compare. Searching with both quotes keeps
        // android_normal_rectangle_percent from matching the longer key that ends in _not_jp.
        if (json.Contains('"' + key + '"'))
        {
            // Reported at the line of the key in the file.
            var line = json.Split('\n').Select((text, i) => (text, i)).First(l => l.text.Contains('"' + key + '"')).i + 1;
            // The indented output puts each key on its own line, and lines are reported from 1, so
            // the index found is raised by one.
            Assert.Equal(line, error.Line);
        }

        using var folder = new TempDir();
        var output = new StringWriter();
        // The same text goes through the command to show that the finding reaches the printed
        // report and the exit code.
        Assert.Equal(1, ToolsProgram.Run(["validate-tuning", folder.Write("t.json", json)], output, new StringWriter()));
        Assert.Contains(message, output.ToString());
        Assert.Contains("would NOT load", output.ToString());
    }

    [Fact]
    public void Several_faults_are_all_reported_not_only_the_first_one_the_download_stops_at()
    {
        var result = Validate(TuningFiles.With(o =>
        {
            o["normal_enemy_coin"] = 5;
            // Puts two faults into one list: element 1 becomes 0, which is out of range, and
            // element 2 becomes x, which is not a number.
            o["stage_enemys"] = o["stage_enemys"]!.GetValue<string>().Replace("3,3,3,4", "3,0,x,4");
            o.Remove("att_dialog");
        }));

        // The order is part of the check: errors follow the reading order of the keys, and within
        // a list the order of its elements. The download would stop at the first of these four.
        Assert.Equal(
            ["key 'normal_enemy_coin' holds a JSON Number, not a string", "key 'stage_enemys' element 1 is 0, outside 1..10", "key 'stage_enemys': 'x' is not an integer", "key 'att_dialog' is missing"],
            result.Errors.Select(e => e.Message));
    }

    [Theory]
    [InlineData("{\n  \"a\": \"1\",\n  \"b\": \"2\",,\n}", 3, 12)]
    [InlineData("{\n  \"names\": \"\u00e9\u00e9\u00e9\" \"x\"\n}", 2, 18)]
    [InlineData("", 1, 1)]
    public void A_JSON_syntax_error_names_its_line_and_column(string json, int line, int column)
    {
        var result = Validate(json);
        // A syntax error must be the only finding, without a string of missing-key errors after
        // it.
        var error = Assert.Single(result.Findings);
        Assert.Equal(TuningSeverity.Error, error.Severity);
        Assert.StartsWith("not valid JSON", error.Message);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains($"t.json:{line}:{column}: error: not valid JSON", result.Format());
    }

    [Theory]
    [InlineData("[1,2]", "top level is a JSON Array, not an object")]
    [InlineData("\"text\"", "top level is a JSON String, not an object")]
    public void A_document_that_is_not_an_object_does_not_load(string json, string message)
    {
        // A wrong top level also ends with one finding, not one for each absent key.
        var error = Assert.Single(Validate(json).Findings);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Each row is an edit that still loads but earns one warning. The misspelt stage_enmys is
    /// added beside the correct key, so nothing is missing. The shares 50,40,0 add up to 90, the 20
    /// prices are two more than the 18 that are read, and a three-element boss list for five
    /// opponents leaves 3 and 4 without a value.
    /// </summary>
    public static TheoryData<Action<JsonObject>, string, string> Doubtful => new()
    {
        { o => o["stage_enmys"] = "1", "stage_enmys", "is not read by the game (did you mean 'stage_enemys'?)" },
        { o => o["controll_type"] = "2", "controll_type", "makes dragging do nothing" },
        { TuningFiles.Element("skin_open_coins", 4, "-100"), "skin_open_coins", "character 4 costs -100" },
        { TuningFiles.Count("skin_open_coins", 20), "skin_open_coins", "the last 2 are ignored" },
        { o => o["normal_enemy_coin"] = "-5", "normal_enemy_coin", "takes coins away" },
        { o => o["android_normal_rectangle_percent_not_jp"] = "50,40,0", "android_normal_rectangle_percent_not_jp", "add up to 90, not 100" },
        { o => o["android_trap_rectangle_percent"] = "50, 50, 0", "android_trap_rectangle_percent", "is not three shares" },
        { TuningFiles.Element("bonus_stage", 10, "2"), "bonus_stage", "stage(s) 10 hold values other than 0 or 1" },
        { o => o["bonus_coin_rate"] = "0", "bonus_coin_rate", "pay nothing" },
        { o => o["enemys_boss5"] = "0,0,1", "enemys_boss5", "opponents 3..4 stay normal" },
        { TuningFiles.Element("stage_enemys", 2, "2"), "stage_enemys", "stage(s) 2 have rows of 1 or 2 opponents" },
    };

    [Theory]
    [MemberData(nameof(Doubtful))]
    public void Values_the_game_takes_but_treats_oddly_are_warnings_and_the_file_still_loads(Action<JsonObject> change, string key, string message)
    {
        var result = Validate(TuningFiles.With(change));
        // Warnings must not change the verdict, which is what sets these rows apart from the
        // Faults rows.
        Assert.True(result.WouldLoad);
        var warning = Assert.Single(result.Warnings);
        Assert.Equal(key, warning.Key);
        Assert.Contains(message, warning.Message);
    }

    [Fact]
    public void A_key_written_twice_is_a_warning_naming_both_lines()
    {
        // The search text must match the bundled file's indentation and value exactly; without a
        // match no key is doubled and the single-warning check fails. The two copies land on
        // neighbouring lines, hence first and first + 1 below.
        var json = TuningFiles.Bundled.Replace("  \"att_dialog\": \"0\"", "  \"att_dialog\": \"1\",\n  \"att_dialog\": \"0\"");
        var first = json.Split('\n').ToList().FindIndex(l => l.Contains("att_dialog")) + 1;
        var warning = Assert.Single(Validate(json).Warnings);
        Assert.Contains($"written 2 times (lines {first}, {first + 1}); the download reads only the last one", warning.Message);
        // The warning points at the later copy, the one whose value is used.
        Assert.Equal(first + 1, warning.Line);
    }

    [Fact]
    public void A_file_on_a_web_host_is_fetched_the_way_the_download_fetches_it()
    {
        using var web = DuelField.Engine.Net.LoopbackHttpHost.Start();
        var queries = new List<string>();
        web.Map("/good.json", r =>
        {
            // The handler may run on another thread than the test, so the list is guarded while it
            // is changed.
            lock (queries)
            {
                queries.Add(r.QueryString);
            }
            return DuelField.Engine.Net.LoopbackResponse.Json(TuningFiles.Bundled);
        });
        web.Map("/bad.json", _ => DuelField.Engine.Net.LoopbackResponse.Json(TuningFiles.With(o => o["stage_type"] = "9")));

        var output = new StringWriter();
        Assert.Equal(0, ToolsProgram.Run(["validate-tuning", web.UrlFor("/good.json")], output, new StringWriter()));
        Assert.Contains("would load", output.ToString());
        // A fresh time stamp, so no cache in between answers with an old copy.
        Assert.Matches("^\\??t=[0-9]{14}$", Assert.Single(queries));

        output = new StringWriter();
        Assert.Equal(1, ToolsProgram.Run(["validate-tuning", web.UrlFor("/bad.json")], output, new StringWriter()));
        Assert.Contains("key 'stage_type' element 0 is 9, outside 0..4", output.ToString());

        output = new StringWriter();
        // A failed fetch ends with the same code 1 as a file with errors, so only the text tells
        // them apart.
        Assert.Equal(1, ToolsProgram.Run(["validate-tuning", web.UrlFor("/missing.json")], output, new StringWriter()));
        Assert.Contains("HTTP 404", output.ToString());
    }

    [Fact]
    public void A_missing_file_an_oversized_file_and_a_refused_address_do_not_load()
    {
        using var folder = new TempDir();
        // The wrapping adds 8 characters to the 1048576 letters, so the file is 1048584 bytes,
        // just above the limit, while still being valid JSON.
        var big = folder.Write("big.json", "{\"x\":\"" + new string('a', 1024 * 1024) + "\"}");
        foreach (var (source, message) in new[]
        {
            (folder.File("absent.json"), "does not exist"),
            (big, "the download reads at most 1048576 bytes"),
            ("http://example.com/t.json", "must use https"),
        })
        {
            var output = new StringWriter();
            Assert.Equal(1, ToolsProgram.Run(["validate-tuning", source], output, new StringWriter()));
            Assert.Contains(message, output.ToString());
        }
        // Leaving out the argument is a usage error with code 2, unlike a source that was named
        // but could not be loaded.
        Assert.Equal(2, ToolsProgram.Run(["validate-tuning"], new StringWriter(), new StringWriter()));
    }
}

/// <summary>A fresh temp folder for files a test writes, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set when the
    /// folder is created.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side do not
    /// touch each other's files.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duelfield-operator-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only builds the path and creates nothing, which is how a test gets the name of an absent
    /// file.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        // File and Path are members of this class, so the library types of the same names have to
        // be written out in full.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, is
        // left behind and does not fail a test that has passed. Only IOException is swallowed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
