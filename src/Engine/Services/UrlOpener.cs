using System.Diagnostics;

namespace DuelField.Engine.Services;

// Minimal URL opener written by the controller work before the foundation's lands; that version replaces
// this file at merge.

/// <summary>The operating system's URL opener.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address in the system browser; false (and nothing runs) for any other address.</summary>
    bool Open(string url);
}

/// <summary>Opens links with xdg-open (macOS: open; Windows: the shell's URL handler), never through a command line string.</summary>
public sealed class UrlOpener : IUrlOpener
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            return false;
        }
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A URL opener that only records what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!UrlOpener.IsWebAddress(url))
        {
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
