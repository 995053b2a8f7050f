/*
 * Feeds mutated JSON to the preferences reader, the recording reader and the checked parser. Each
 * test starts from a valid seed, lets JsonMutations damage it, and hands the bytes to a callback
 * that calls the reader and checks the outcome. The two Try-style readers must report failure
 * through their return value, whereas the recording reader may throw its own format exception.
 */
using System.Text;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Json;
using DuelField.Engine.Storage;
using DuelField.Tests.Shared;
using Xunit.Abstractions;

namespace DuelField.Engine.Tests.Robustness;

/// <summary>Generated damage against the engine's readers of outside JSON: each refuses with a reason and never throws anything else.</summary>
public sealed class JsonReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Applies to each test separately, so the three together make 60,000 runs.
    /// </summary>
    private const int Executions = 20_000;

    /// <summary>
    /// Has the store write its own file, so the seed follows the current format without a hand-kept
    /// copy. NaN, a bracketed key and characters outside ASCII put the less common encodings into
    /// it. The bytes are read before the temporary folder is disposed.
    /// </summary>
    private static byte[] StoreFile()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("data_coin", 1200);
        store.SetInt("data_open[3]", 1);
        store.SetFloat("data_volume", 0.5f);
        store.SetFloat("nan", float.NaN);
        store.SetString("name", "é\U0001F600");
        store.Save();
        return File.ReadAllBytes(dir.File("prefs.json"));
    }

    [Fact]
    public void The_store_reader_survives_damaged_files()
    {
        var runs = JsonMutations.Fuzz(JsonMutations.Of(StoreFile()), Executions, bytes =>
        {
            // A fresh dictionary for each input keeps values from one damaged file out of the
            // next.
            var values = new Dictionary<string, PreferenceValue>();
            if (PreferencesStore.TryParse(bytes, values, out var reason))
            {
                Assert.Empty(reason);
            }
            else
            {
                Assert.NotEmpty(reason);
            }
        });
        output.WriteLine($"store reader: {runs} executions, 0 crashes");
    }

    [Fact]
    public void The_recording_reader_survives_damaged_files()
    {
        // A recording is one JSON object per line: a header, an event, a frame with a touch and a
        // paused frame. Damage can thus hit each of these kinds.
        var seed = Encoding.UTF8.GetBytes(string.Join('\n',
            "{\"format\":\"duelfield-recording\",\"version\":2,\"seed\":4,\"scene\":\"game\",\"prefs\":\"" + new string('a', 64) + "\"}",
            "{\"event\":\"request\",\"seq\":1,\"frame\":1,\"what\":\"/a.json\",\"result\":\"ok\",\"status\":200,\"bytes\":0}",
            "{\"frame\":1,\"dt\":0.016,\"w\":540,\"h\":960,\"touches\":[{\"id\":0,\"phase\":\"began\",\"x\":1.5,\"y\":2}]}",
            "{\"frame\":2,\"dt\":0.016,\"w\":540,\"h\":960,\"paused\":true,\"touches\":[]}"));
        // The filter lets through just the format exception, and only when it names a line,
        // counted from 1. Any other exception fails the test.
        var runs = JsonMutations.Fuzz(JsonMutations.Of(seed), Executions, bytes => SessionRecording.Parse(bytes),
            ex => ex is RecordingFormatException { LineNumber: > 0 });
        output.WriteLine($"recording reader: {runs} executions, 0 crashes");
    }

    [Fact]
    public void The_checked_parse_hands_out_only_documents_whose_every_text_reads()
    {
        var seed = "{\"a\":\"x\",\"b\":[\"y\",{\"c\":\"z\"}],\"d\":1}"u8.ToArray();
        var runs = JsonMutations.Fuzz(JsonMutations.Of(seed), Executions, bytes =>
        {
            // A refused document is a fine result here; what counts is that an accepted one can be
            // read to the end.
            if (JsonInput.TryParse(bytes, out var document, out _))
            {
                using (document)
                {
                    ReadAll(document!.RootElement);
                }
            }
        });
        output.WriteLine($"checked parse: {runs} executions, 0 crashes");
    }

    private static void ReadAll(System.Text.Json.JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    ReadAll(p.Value);
                }
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    ReadAll(item);
                }
                break;
            case System.Text.Json.JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }
}
