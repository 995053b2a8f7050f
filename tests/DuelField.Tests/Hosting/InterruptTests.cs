/*
 * Starts the game as a child process, waits until it is in the game scene, sends it a signal and
 * checks that it shuts down in the normal way, with exit code 0 and its files written.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DuelField.Tests.Hosting;

public sealed class InterruptTests
{
    /// <summary>
    /// Calls the C library's kill, which returns 0 once the signal is sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void An_interrupt_or_terminate_signal_ends_the_run_cleanly_with_the_store_and_snapshot_written(int signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var dir = new TempDir();
        // The frame count is far too high to be reached, so the signal must end the run. Debug
        // level is needed because scene lines do not reach the terminal at the default level.
        using var child = Process.Start(GameProcess.StartInfo(["--headless", "--frames", "1000000000", "--data-dir", dir.Path, "--snapshot", dir.File("snap.json"), "--log-level", "debug"]))!;
        var output = new System.Text.StringBuilder();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            output.AppendLine(line);
            if (line.Contains("scene loaded: game"))
            {
                break;
            }
        }

        Assert.Equal(0, SendSignal(child.Id, signal));
        // Draining the output before waiting keeps the child from blocking on a full pipe while it
        // shuts down.
        output.Append(child.StandardOutput.ReadToEnd());
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not stop on the signal");

        Assert.Equal(0, child.ExitCode);
        Assert.Contains("shutting down after", output.ToString());
        Assert.True(File.Exists(dir.File("prefs.json")));
        Assert.True(File.Exists(dir.File("snap.json")));
    }
}
