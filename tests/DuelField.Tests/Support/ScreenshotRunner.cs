using System.Diagnostics;
using System.Numerics;
using System.Text;
using DuelField.Tools;
using DuelField.Tools.Demos;

namespace DuelField.Tests.Support;

/// <summary>A screenshot taken by <see cref="ScreenshotRunner"/>: the decoded picture, its file and the game's log.</summary>
public sealed record Screenshot(PngImage Image, string File, string Log);

/// <summary>
/// Runs the built game in a real window and hands back what it drew:
/// <code>
/// [ScreenshotFact]
/// public void Title_shows()
/// {
///     var shot = ScreenshotRunner.Capture("render-demo", 540, 960);
///     Assert.True(shot.Image.DistinctColours() > 50, shot.Log);            // not blank
///     var (x, y) = ScreenshotRunner.UiToPixel(new Vector2(0, -3.2f), 540, 960);
///     Assert.True(shot.Image.IsNear(x, y, someColour), shot.Image.Describe(x, y));
/// }
/// </code>
/// <paramref name="environment"/> of <see cref="Capture"/> adds variables for the game (DUELFIELD_FONT and the like).
/// Each capture starts <c>dotnet duelfield.dll --scene S --screenshot F --frames N --window WxH --data-dir D</c> (for a
/// demo scene <c>dotnet duelfield-tools.dll demo S …</c>) from
/// the test's output folder under the current DISPLAY; with no DISPLAY it starts one private Xvfb for the whole test
/// run (and stops it at exit). Mark screenshot tests <see cref="ScreenshotFactAttribute"/> or
/// <see cref="ScreenshotTheoryAttribute"/>: they are skipped, with the reason, where neither a display nor Xvfb exists.
/// The PNGs stay in the output folder's "screenshots" directory for a person to look at.
/// </summary>
public static class ScreenshotRunner
{
    private static readonly object Gate = new();
    private static string? _display;
    private static Process? _xvfb;

    /// <summary>Null when windows can be opened here; otherwise why screenshot tests are skipped.</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                return null;
            }
            return FindOnPath("Xvfb") != null ? null : "no DISPLAY and no Xvfb on this machine";
        }
    }

    /// <summary>The folder the PNGs are written to.</summary>
    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Runs scene <paramref name="scene"/> in a <paramref name="width"/> × <paramref name="height"/> window for
    /// <paramref name="frames"/> frames and returns the picture of the last one. Throws with the game's log when the
    /// game fails or writes no picture.
    /// </summary>
    public static Screenshot Capture(string scene, int width, int height, int frames = 30, string? name = null, IEnumerable<string>? extraArgs = null,
        TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var display = EnsureDisplay();
        Directory.CreateDirectory(OutputFolder);
        var file = Path.Combine(OutputFolder, $"{name ?? scene}-{width}x{height}.png");
        if (File.Exists(file))
        {
            File.Delete(file);
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "duelfield-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = dataDir,
            };
            // The demo scenes ship with the tools, which open the game at them; the game's own scenes run the game.
            var start = DemoScenes.Names.Contains(scene)
                ? new[] { Path.Combine(AppContext.BaseDirectory, "duelfield-tools.dll"), ToolsProgram.Demo, scene }
                : new[] { Path.Combine(AppContext.BaseDirectory, "duelfield.dll"), "--scene", scene };
            foreach (var a in start.Concat(new[] { "--screenshot", file,
                         "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", $"{width}x{height}", "--data-dir", dataDir }))
            {
                psi.ArgumentList.Add(a);
            }
            foreach (var a in extraArgs ?? Array.Empty<string>())
            {
                psi.ArgumentList.Add(a);
            }
            if (display != null)
            {
                psi.Environment["DISPLAY"] = display;
            }
            foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            {
                psi.Environment[key] = value;
            }
            var log = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (log) { log.AppendLine(e.Data); } } };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (log) { log.AppendLine(e.Data); } } };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not finish {scene} at {width}x{height}:\n{log}");
            }
            p.WaitForExit();
            string text;
            lock (log)
            {
                text = log.ToString();
            }
            // The terminal has warnings and errors only; the game's diagnostics are in its log file.
            var logFile = Path.Combine(dataDir, "logs", "duelfield.log");
            if (File.Exists(logFile))
            {
                text += File.ReadAllText(logFile);
            }
            if (p.ExitCode != 0 || !File.Exists(file))
            {
                throw new InvalidOperationException($"The game exited with {p.ExitCode} and {(File.Exists(file) ? "a" : "no")} screenshot:\n{text}");
            }
            return new Screenshot(PngImage.Load(file), file, text);
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The pixel (x, y from the top left) where a UI camera world position lands on a screen of that size, with the
    /// UI camera at orthographic size 5 widened for narrow screens as FixAspectFor2DCamera does.
    /// </summary>
    public static (int X, int Y) UiToPixel(Vector2 world, int width, int height, float sceneSize = 5f)
    {
        var aspect = (float)width / height;
        var size = aspect < 0.5633803f ? 5f * 0.5633803f / aspect : sceneSize;
        var x = (world.X / (size * aspect) + 1f) * 0.5f * width;
        var yUp = (world.Y / size + 1f) * 0.5f * height;
        return ((int)MathF.Floor(x), (int)MathF.Floor(height - yUp));
    }

    private static string? EnsureDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return current;
        }
        lock (Gate)
        {
            if (_display != null)
            {
                return _display;
            }
            var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("No DISPLAY and no Xvfb: screenshots cannot be taken here.");
            for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "2000x2600x24", "-nolisten", "tcp" })
                {
                    psi.ArgumentList.Add(a);
                }
                var p = Process.Start(psi)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    Thread.Sleep(50);
                }
                if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    if (!p.HasExited)
                    {
                        p.Kill();
                    }
                    continue;
                }
                _xvfb = p;
                _display = $":{n}";
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
                return _display;
            }
            throw new InvalidOperationException("Could not start a private Xvfb.");
        }
    }

    private static void StopXvfb()
    {
        try
        {
            if (_xvfb is { HasExited: false } p)
            {
                // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL only if it does not go.
                _ = SendSignal(p.Id, 15);
                if (!p.WaitForExit(3000))
                {
                    p.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>A fact that needs a window: skipped, with the reason, where no display can be had.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute()
    {
        if (ScreenshotRunner.SkipReason is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where no display can be had.</summary>
public sealed class ScreenshotTheoryAttribute : TheoryAttribute
{
    public ScreenshotTheoryAttribute()
    {
        if (ScreenshotRunner.SkipReason is { } why)
        {
            Skip = why;
        }
    }
}
