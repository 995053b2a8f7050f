/*
 * Feeds damaged JSON to the preferences store and the recording parser and checks that each fails
 * in its own controlled way. The store must recover: it moves the bad file aside, starts empty and
 * saves again. The parser must refuse with a RecordingFormatException that names the line. Both
 * tests run over tables of fixtures, which Bytes turns into raw bytes so that a case can also hold
 * invalid UTF-8.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Storage;
using static DuelField.Engine.Tests.Api.JsonInputTests;

namespace DuelField.Engine.Tests.Regression;

/// <summary>
/// Files that once crashed start-up or a replay: a text where a number belongs, a null, lone surrogate escapes and
/// raw bytes that are not UTF-8, in keys and in values. One fixture per family.
/// </summary>
public sealed class JsonCrashFamilyTests
{
    /// <summary>
    /// Ends right before the version's value, so each row supplies that value, the rest of the
    /// object and the closing brace.
    /// </summary>
    private const string Store = "{\"format\":\"duelfield-preferences\",\"version\":";

    /// <summary>
    /// The doubled backslash puts the escape itself into the file, so the JSON reader meets the
    /// lone surrogate while decoding. The raw cases use FF, which never occurs in UTF-8, and C3,
    /// which needs a continuation byte that "(" is not.
    /// </summary>
    public static TheoryData<string, string> DamagedStores() => new()
    {
        { "version as a text", Store + "\"1\",\"ints\":{\"data_coin\":5}}" },
        { "version null", Store + "null}" },
        { "format a number", "{\"format\":7,\"version\":1}" },
        { "lone surrogate in a key", Store + "1,\"ints\":{\"\\ud800\":5}}" },
        { "lone surrogate in a text value", Store + "1,\"strings\":{\"a\":\"\\udc00\"}}" },
        { "lone surrogate in the format", "{\"format\":\"\\ud800\",\"version\":1}" },
        { "raw invalid UTF-8 in a key", Store + "1,\"ints\":{\"data«FF»coin\":5}}" },
        { "raw invalid UTF-8 in a text", Store + "1,\"strings\":{\"a\":\"«C3»(\"}}" },
        { "float as a surrogate text", Store + "1,\"floats\":{\"v\":\"\\ud800\"}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_moved_aside_and_the_next_launch_starts_clean(string family, string fixture)
    {
        using var dir = new TempFolder();
        var bytes = Bytes(fixture);
        File.WriteAllBytes(dir.File("prefs.json"), bytes);
        var lines = new List<LogLine>();
        var log = new GameLog(() => 0);
        log.AddSink(lines.Add);

        var store = PreferencesStore.Open(dir.Path, log);
        store.SetInt("data_coin", 40);
        Assert.True(store.Save(), family);
        // The second launch reads what the first one saved. It gets no log, so the lines checked
        // below come from the first launch alone.
        var relaunched = PreferencesStore.Open(dir.Path);

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("moved aside"));
        // The damaged file must survive byte for byte, so that its contents are not lost to the
        // new store.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("prefs.json.damaged-1")));
        Assert.Equal(40, relaunched.GetInt("data_coin"));
        // Exactly one damaged file shows that the second launch accepted the new store and did not
        // move it aside as well.
        Assert.Single(dir.Names(), n => n.Contains("damaged"));
    }

    private const string Header = "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1,\"scene\":\"launcher\"}";
    /// <summary>
    /// Leaves the touches list open: a row adds its touches, if any, and then closes the list and
    /// the frame.
    /// </summary>
    private const string Frame = "{\"frame\":1,\"dt\":0.016,\"w\":540,\"h\":960,\"touches\":[";

    public static TheoryData<string, string, int, string> DamagedRecordings() => new()
    {
        { "seed as a text", "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":\"1\"}", 1, "\"seed\"" },
        { "null version", "{\"format\":\"duelfield-recording\",\"version\":null,\"seed\":1}", 1, "version" },
        { "version as a text", "{\"format\":\"duelfield-recording\",\"version\":\"2\",\"seed\":1}", 1, "version" },
        { "negative seed", "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":-1}", 1, "\"seed\"" },
        { "lone surrogate in a phase", Header + "\n" + Frame + "{\"id\":0,\"phase\":\"\\ud800\",\"x\":1,\"y\":1}]}", 2, "lone surrogate" },
        { "lone surrogate in the scene", "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1,\"scene\":\"\\udfff\"}", 1, "lone surrogate" },
        { "raw invalid UTF-8 in a key", Header + "\n" + Frame + "]}\n{\"fr«FF»ame\":2}", 3, "invalid UTF-8" },
        { "phase as a number", Header + "\n" + Frame + "{\"id\":0,\"phase\":3,\"x\":1,\"y\":1}]}", 2, "phase" },
        { "touches as an object", Header + "\n{\"frame\":1,\"dt\":0.016,\"w\":540,\"h\":960,\"touches\":{\"id\":0}}", 2, "list" },
        { "event name null", Header + "\n{\"event\":null,\"seq\":1,\"frame\":1,\"result\":\"ok\"}", 2, "\"event\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecordings))]
    public void A_damaged_recording_names_its_line(string family, string fixture, int line, string message)
    {
        var ex = Assert.Throws<RecordingFormatException>(() => SessionRecording.Parse(Bytes(fixture)));

        // Compared through Assert.True so that a failure shows the case and the parser's message,
        // not just two numbers.
        Assert.True(ex.LineNumber == line, $"{family}: {ex.Message}");
        Assert.Contains(message, ex.Message);
    }
}
