using System.ComponentModel;
using System.Diagnostics;
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Services;

/// <summary>The operating system's URL opener, as the game uses it (privacy links, the video panel's link).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> in the system browser; false when it was refused or could not be started.</summary>
    bool Open(string url);
}

/// <summary>The one rule every opener applies: only absolute http and https addresses with a host are opened.</summary>
public static class UrlPolicy
{
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048)
        {
            return false;
        }
        foreach (var c in url)
        {
            // Whitespace and control characters have no place in an address handed to another program.
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Host.Length == 0)
        {
            return false;
        }
        uri = u;
        return true;
    }
}

/// <summary>
/// Opens http and https addresses in the system browser with xdg-open (Linux), open (macOS) or explorer (Windows),
/// started directly with the address as one argument: no shell ever sees it. Any other address is refused with a
/// log line.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly GameLog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener(GameLog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>The program that opens addresses on this platform.</summary>
    public static string Tool =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The process description for an address that passed <see cref="UrlPolicy"/>.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        var psi = new ProcessStartInfo(Tool)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var uri))
        {
            _log.Warning($"url opener: refused '{url}' (only http and https addresses are opened)");
            return false;
        }
        try
        {
            if (!_start(StartInfoFor(uri!)))
            {
                _log.Warning($"url opener: {Tool} did not start for {uri!.AbsoluteUri}");
                return false;
            }
            _log.Info($"url opener: opened {uri!.AbsoluteUri}");
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"url opener: could not start {Tool}: {ex.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>A URL opener for tests and headless runs: applies the same policy and records what it would open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out _))
        {
            Refused.Add(url);
            return false;
        }
        Opened.Add(url);
        return true;
    }
}
