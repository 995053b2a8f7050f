/*
 * Fuzzes four JSON readers with input mutated from a well-formed seed: JsonMutations.Of prepares
 * the seed and JsonMutations.Fuzz runs the callback on the damaged bytes. The download and window
 * settings tests also pass a predicate that describes the one acceptable exception, a format error
 * with a message. The validator and tracking tests pass none, because those readers must report
 * damage through their results, which the callback checks.
 */
using System.Text;
using DuelField.Engine.Raylib;
using DuelField.Launch;
using DuelField.Tools.Validation;
using DuelField.Tests.Operator;
using DuelField.Tests.Shared;
using DuelField.Tuning;
using Xunit.Abstractions;

namespace DuelField.Tests.Robustness;

/// <summary>Generated damage against the game's readers of outside JSON: each refuses with a reason and never throws anything else.</summary>
public sealed class JsonReaderFuzzTests(ITestOutputHelper output)
{
    private const int Executions = 10_000;

    [Fact]
    public void The_tuning_download_survives_damaged_files()
    {
        var table = new DataCode();
        var runs = JsonMutations.Fuzz(JsonMutations.Of(Encoding.UTF8.GetBytes(TuningFiles.Bundled)), Executions, bytes =>
        {
            // One table serves the whole run, so it is refilled first to keep values from an
            // earlier damaged file out of this one.
            table.FillBuiltIn();
            // The parity of the length picks the language, so the same bytes take the same branch
            // again: 1000 bytes are read as Japanese, 1001 are not.
            TuningReader.Apply(bytes, table, japanese: bytes.Length % 2 == 0);
        }, ex => ex is TuningFormatException { Message.Length: > 0 });
        output.WriteLine($"tuning download: {runs} executions, 0 crashes");
    }

    [Fact]
    public void The_validator_survives_damaged_files_and_agrees_with_the_download()
    {
        var table = new DataCode();
        var runs = JsonMutations.Fuzz(JsonMutations.Of(Encoding.UTF8.GetBytes(TuningFiles.Bundled)), Executions, bytes =>
        {
            var result = TuningValidator.Validate(bytes, "f.json");
            Assert.NotEmpty(result.Format());
            table.FillBuiltIn();
            // Stays true only if the file applies in both languages, since the validator gives a
            // single verdict for the two. Any exception other than TuningFormatException leaves
            // the callback.
            var loads = true;
            try
            {
                TuningReader.Apply(bytes, table, japanese: false);
                table.FillBuiltIn();
                TuningReader.Apply(bytes, table, japanese: true);
            }
            catch (TuningFormatException)
            {
                loads = false;
            }
            // Equality works both ways: a validator stricter than the download fails here just
            // like one that is too lenient.
            Assert.Equal(loads, result.WouldLoad);
        });
        output.WriteLine($"tuning validator: {runs} executions, 0 crashes");
    }

    [Fact]
    public void The_tracking_answer_reader_survives_damaged_answers()
    {
        var seed = "{\"country_code\":\"DE\",\"state_name\":\"Berlin\",\"city_name\":\"Berlin\",\"postal_code\":\"10115\",\"message\":\"Allow <b>%NAME%</b>?\"}"u8.ToArray();
        var runs = JsonMutations.Fuzz(JsonMutations.Of(seed), Executions, bytes =>
        {
            // The answer arrives decoded: bad bytes are U+FFFD by then, escapes are still raw.
            var ok = PrivacyTrackingConsent.TrackingResponse.TryParse(Encoding.UTF8.GetString(bytes), out var response, out var error);
            Assert.True(ok ? response.message != null : error.Length > 0);
        });
        output.WriteLine($"tracking answer: {runs} executions, 0 crashes");
    }

    [Fact]
    public void The_window_settings_reader_survives_damaged_files()
    {
        // Taking the seed from ToJson keeps it in step with the format when a setting is added or
        // renamed.
        var seed = Encoding.UTF8.GetBytes(new WindowSettings(10, 20, 540, 960, 1, "DP-1 \u00e9", true) { GlRenderer = "llvmpipe" }.ToJson());
        var runs = JsonMutations.Fuzz(JsonMutations.Of(seed), Executions, bytes => WindowSettings.Parse(bytes),
            ex => ex is FormatException { Message.Length: > 0 });
        output.WriteLine($"window settings: {runs} executions, 0 crashes");
    }
}
