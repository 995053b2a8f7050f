namespace DuelField.Engine.Hosting;

/// <summary>The operating systems whose folder conventions the game follows.</summary>
public enum DesktopPlatform
{
    Linux = 0,
    MacOS = 1,
    Windows = 2,
}

/// <summary>
/// Where the game keeps its files for the current user: saves (the preferences store) in the data folder, the
/// rolling log in the log folder.
/// <list type="bullet">
/// <item>Linux: $XDG_DATA_HOME/duelfield (~/.local/share/duelfield) and $XDG_STATE_HOME/duelfield (~/.local/state/duelfield);
/// relative XDG values are ignored, as the XDG rules say.</item>
/// <item>macOS: ~/Library/Application Support/DuelField and ~/Library/Logs/DuelField.</item>
/// <item>Windows: %LOCALAPPDATA%\DuelField and %LOCALAPPDATA%\DuelField\Logs.</item>
/// <item><c>--data-dir DIR</c>: DIR and DIR/logs on every system.</item>
/// </list>
/// </summary>
public sealed record UserFolders(string DataDir, string LogDir)
{
    public const string UnixFolderName = "duelfield";
    public const string FolderName = "DuelField";

    /// <summary>Both folders under one directory given on the command line (saves in it, logs in its "logs").</summary>
    public static UserFolders FromDataDir(string dataDir)
    {
        var full = Path.GetFullPath(dataDir);
        return new UserFolders(full, Path.Combine(full, "logs"));
    }

    public static UserFolders ForCurrentUser()
    {
        var platform = OperatingSystem.IsWindows() ? DesktopPlatform.Windows
            : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
            : DesktopPlatform.Linux;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var localAppData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return ForPlatform(platform, Environment.GetEnvironmentVariable, home, localAppData);
    }

    /// <summary>The folders for <paramref name="platform"/> given its environment, home folder and (Windows) local application data folder.</summary>
    public static UserFolders ForPlatform(DesktopPlatform platform, Func<string, string?> environment, string home, string? localAppData = null)
    {
        if (string.IsNullOrEmpty(home) && platform != DesktopPlatform.Windows)
        {
            home = environment("HOME") ?? "";
        }
        switch (platform)
        {
            case DesktopPlatform.Windows:
            {
                var baseDir = !string.IsNullOrEmpty(localAppData) ? localAppData
                    : environment("LOCALAPPDATA") is { Length: > 0 } env ? env
                    : Path.Combine(RequireHome(home), "AppData", "Local");
                var data = Path.Combine(baseDir, FolderName);
                return new UserFolders(data, Path.Combine(data, "Logs"));
            }
            case DesktopPlatform.MacOS:
            {
                var library = Path.Combine(RequireHome(home), "Library");
                return new UserFolders(Path.Combine(library, "Application Support", FolderName), Path.Combine(library, "Logs", FolderName));
            }
            default:
            {
                var data = XdgFolder(environment("XDG_DATA_HOME"), home, ".local", "share");
                var state = XdgFolder(environment("XDG_STATE_HOME"), home, ".local", "state");
                return new UserFolders(Path.Combine(data, UnixFolderName), Path.Combine(state, UnixFolderName));
            }
        }
    }

    private static string XdgFolder(string? value, string home, params string[] fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine([RequireHome(home), .. fallback]);

    private static string RequireHome(string home) =>
        !string.IsNullOrEmpty(home) ? home
        : throw new InvalidOperationException("The home folder is unknown (HOME is not set): pass --data-dir DIR.");
}
