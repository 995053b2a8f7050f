/*
 * Builds the start information for a child copy of the game and can run it to its end, capturing
 * both output streams. Tests that must signal or kill the child take StartInfo and manage the
 * process themselves, while Run suits those that need just the result.
 */
using System.Diagnostics;

namespace DuelField.Tests.Hosting;

/// <summary>Runs the built game (duelfield.dll next to the tests) as a child process.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "duelfield.dll");

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display = null)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The dll is not started directly: it is the first argument to the dotnet host, and the
        // game's own arguments follow.
        info.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // With null the child inherits the DISPLAY of the test process.
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }
        return info;
    }

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, TimeSpan? timeout = null, string? display = null)
    {
        using var p = Process.Start(StartInfo(args, display))!;
        // Both reads start before the wait. A child that fills an unread pipe would block on its
        // next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"duelfield {string.Join(' ', args)} did not exit in time");
        }
        p.WaitForExit();
        // Result waits until each stream has closed, so output written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Prefers the host named by the SDK, then the running process if it is dotnet itself, and
    /// finally whatever "dotnet" the PATH offers. A test runner with its own executable falls
    /// through to the last case.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
