/*
 * Checks the window's saved placement from file to screen. WindowSettings.Load gives null for a
 * missing or damaged file, and logs a warning for damage; Fit then compares what was loaded with
 * the connected monitors and gives null with a reason if the window no longer fits. WantsMsaa
 * decides from the renderer name of an earlier run, and PointerPixels turns mouse positions into
 * drawn pixels. Log lines are collected in a list so that their number and wording can be checked.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Raylib;

namespace DuelField.Tests.Hosting;

/// <summary>The window's placement kept between runs, and what the window does with pixels on a scaled screen.</summary>
public sealed class WindowSettingsTests
{
    /// <summary>
    /// Two monitors side by side: Left covers x from 0 to 1919, and Right starts at 1920.
    /// </summary>
    private static readonly MonitorArea Left = new(0, "DP-1", 0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1, "HDMI-1", 1920, 0, 2560, 1440);

    /// <summary>
    /// A log with a clock fixed at 0 whose lines land in the list as level, space, text; the tests
    /// match on that form.
    /// </summary>
    private static (GameLog Log, List<string> Lines) Log()
    {
        var log = new GameLog(() => 0);
        var lines = new List<string>();
        log.AddSink(l => lines.Add($"{l.Level} {l.Text}"));
        return (log, lines);
    }

    [Fact]
    public void Saved_settings_read_back_the_same_and_a_missing_file_is_no_settings()
    {
        using var dir = new TempDir();
        var (log, lines) = Log();
        var path = dir.File(WindowSettings.FileName);
        Assert.Null(WindowSettings.Load(path, log));
        // A first run has no file yet, which must not look like damage.
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning", StringComparison.Ordinal));

        // A window above the top edge, full screen and with a renderer name, so a lost sign, flag
        // or optional field would show in the comparison.
        var saved = new WindowSettings(2100, -40, 700, 1200, 1, "HDMI-1", Fullscreen: true) { GlRenderer = "Radeon RX 6600 (radeonsi)" };
        saved.Save(path, log);
        // The second save meets the file of the first and has to replace it; the directory listing
        // below shows that no helper file stays behind.
        saved.Save(path, log);

        Assert.Equal(saved, WindowSettings.Load(path, log));
        Assert.Equal(["window.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// A row is the file's text and a part of the reason. The first two rows give an empty part,
    /// which every string contains, so the wording of those parse errors is left open. The others
    /// cover a wrong root, ranges (width from 1, monitor from 0 to 64), wrong types, a missing
    /// field and lone surrogates in a key and a value.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "")]
    [InlineData("", "")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":0,\"height\":960,\"monitor\":0,\"fullscreen\":false}", "\"width\" must be from 1 to 16384, got 0")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":540,\"height\":\"960\",\"monitor\":0,\"fullscreen\":false}", "\"height\" must be a whole number")]
    [InlineData("{\"x\":0.5,\"y\":0,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false}", "\"x\" must be a whole number")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"monitor\":0}", "\"fullscreen\" must be true or false")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"monitor\":-1,\"fullscreen\":false}", "\"monitor\" must be from 0 to 64")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false,\"monitorName\":\"\\ud800\"}", "a lone surrogate escape in a text under key 'monitorName'")]
    [InlineData("{\"\\udc00\":1,\"x\":0}", "a lone surrogate escape in a key")]
    [InlineData("{\"x\":\"1\",\"y\":0,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false}", "\"x\" must be a whole number")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":null}", "\"fullscreen\" must be true or false")]
    public void A_damaged_file_is_ignored_with_one_log_line_and_left_in_place(string text, string reason)
    {
        using var dir = new TempDir();
        var (log, lines) = Log();
        var path = dir.File(WindowSettings.FileName);
        File.WriteAllText(path, text);

        // Damage gives null like a missing file does, so a caller needs one path for the default
        // window.
        Assert.Null(WindowSettings.Load(path, log));

        var line = Assert.Single(lines);
        Assert.StartsWith($"Warning window settings '{path}' ignored (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("the window opens at its default size", line);
        // Loading must not repair, empty or delete the file.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_byte_that_is_not_utf8_is_damage_and_the_file_is_left_as_it_is()
    {
        using var dir = new TempDir();
        var (log, lines) = Log();
        var path = dir.File(WindowSettings.FileName);
        byte[] bytes = [.. "{\"x\":0,\"monitorName\":\"a"u8, 0xFF, .. "\"}"u8];
        File.WriteAllBytes(path, bytes);

        Assert.Null(WindowSettings.Load(path, log));

        // The position is where the text starts: column 22 is its opening quote, while the bad
        // byte itself is in column 24.
        Assert.Contains("invalid UTF-8 in a text under key 'monitorName' (line 1, column 22)", Assert.Single(lines));
        // Compared as bytes, because reading it as text would replace the 0xFF.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_file_too_big_to_be_ours_is_not_read()
    {
        using var dir = new TempDir();
        var (log, lines) = Log();
        var path = dir.File(WindowSettings.FileName);
        // The 5000 spaces stand inside the object, so the JSON and its values are still valid and
        // the size alone is the reason to refuse it.
        File.WriteAllText(path, "{\"x\":0,\"y\":0,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false" + new string(' ', 5000) + "}");
        Assert.Null(WindowSettings.Load(path, log));
        Assert.Contains("larger than 4 KiB", Assert.Single(lines));
    }

    /// <summary>
    /// A row is the saved settings, the connected monitors, the index expected after fitting, and a
    /// part of the reason. The index is null where the reason is not, and the other way round.
    /// </summary>
    public static TheoryData<WindowSettings, MonitorArea[], int?, string?> Placements() => new()
    {
        // Still on its monitor: restored there, found by name even when the monitors were numbered anew.
        { new WindowSettings(2000, 100, 540, 960, 1, "HDMI-1", false), [Left, Right], 1, null },
        { new WindowSettings(2000, 100, 540, 960, 1, "HDMI-1", true), [Right with { Index = 0 }], 0, null },
        // The monitor is gone: the default window.
        { new WindowSettings(2000, 100, 540, 960, 1, "HDMI-1", false), [Left], null, "monitor 'HDMI-1' is not connected" },
        { new WindowSettings(10, 10, 540, 960, 3, "", false), [Left, Right], null, "monitor #3 is not connected" },
        { new WindowSettings(10, 10, 540, 960, 1, "", false), [Left, Right], null, "does not fit monitor 'HDMI-1'" },
        // Still connected but smaller now, or the window was dragged half off it.
        { new WindowSettings(100, 100, 1600, 1300, 0, "DP-1", false), [Left], null, "a 1600x1300 window at (100, 100) does not fit monitor 'DP-1' (1920x1080 at (0, 0))" },
        { new WindowSettings(1700, 100, 540, 960, 0, "DP-1", false), [Left, Right], null, "does not fit monitor 'DP-1'" },
        { new WindowSettings(0, 0, 1920, 1080, 0, "DP-1", false), [Left], 0, null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Settings_are_restored_only_where_they_still_fit_a_connected_monitor(WindowSettings saved, MonitorArea[] monitors, int? monitor, string? reason)
    {
        var fit = WindowSettings.Fit(saved, monitors, out var why);
        Assert.Equal(monitor, fit?.Monitor);
        if (reason == null)
        {
            Assert.Null(why);
            // The monitor index may be renumbered; position, size, name and mode come back as they
            // were saved.
            Assert.Equal(saved with { Monitor = monitor!.Value }, fit);
        }
        else
        {
            Assert.Contains(reason, why);
        }
    }

    /// <summary>
    /// An empty name means no renderer is known yet. llvmpipe, softpipe and the Basic Render Driver
    /// draw in software and get no multisampling.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    public void Multisampling_is_asked_for_only_after_a_run_on_a_hardware_renderer(string renderer, bool wanted)
    {
        var settings = new WindowSettings(0, 0, 540, 960, 0, "", false) { GlRenderer = renderer };
        Assert.Equal(wanted, WindowSettings.WantsMsaa(settings));
        // No settings at all count as no earlier run.
        Assert.False(WindowSettings.WantsMsaa(null));
    }

    /// <summary>A scaled screen reports the mouse in window units; the game needs the drawable pixel under it.</summary>
    [Theory]
    [InlineData(1f, 270f, 480f, 270f, 480f)]
    [InlineData(1f, 0f, 0f, 0f, 960f)]
    [InlineData(2f, 270f, 480f, 540f, 960f)]
    [InlineData(2f, 539.75f, 959.75f, 1079f, 0f)]
    [InlineData(1.5f, 100f, 100f, 150f, 1290f)]
    [InlineData(1.25f, 10.5f, 0.4f, 13f, 1199f)]
    public void The_mouse_maps_to_the_drawn_pixel_at_any_screen_scale(float scale, float mouseX, float mouseY, float x, float y)
    {
        var (w, h) = ((int)(540 * scale), (int)(960 * scale));
        // Scales the point, turns y to count from the bottom and drops the fraction. At 1.5 the
        // drawable is 810x1440, so (100, 100) becomes 150 and 1440 - 150 = 1290. At 1.25 a mouse y
        // of 0.4 becomes 1200 - 0.5, cut to 1199.
        Assert.Equal(new Vector2(x, y), PointerPixels.ToTouch(new Vector2(mouseX, mouseY), 540, 960, w, h));
    }
}
