namespace DuelField.Engine.Hosting;

/// <summary>The operating systems whose folder conventions are followed.</summary>
public enum DesktopPlatform
{
    Linux = 0,
    MacOS = 1,
    Windows = 2,
}

/// <summary>The program's folder name under the per-user folders: <paramref name="Unix"/> on Linux, <paramref name="Other"/> on macOS and Windows.</summary>
public sealed record AppFolderNames(string Unix, string Other);

/// <summary>
/// Where a program keeps its files for the current user: saves (the preferences store) in the data folder, the
/// rolling log in the log folder. With the folder names <c>app</c> (Unix) and <c>App</c> (others):
/// <list type="bullet">
/// <item>Linux: $XDG_DATA_HOME/app (~/.local/share/app) and $XDG_STATE_HOME/app (~/.local/state/app);
/// relative XDG values are ignored, as the XDG rules say.</item>
/// <item>macOS: ~/Library/Application Support/App and ~/Library/Logs/App.</item>
/// <item>Windows: %LOCALAPPDATA%\App and %LOCALAPPDATA%\App\Logs.</item>
/// <item><c>--data-dir DIR</c>: DIR and DIR/logs on every system.</item>
/// </list>
/// </summary>
public sealed record UserFolders(string DataDir, string LogDir)
{
    /// <summary>Both folders under one directory given on the command line (saves in it, logs in its "logs").</summary>
    public static UserFolders FromDataDir(string dataDir)
    {
        var full = Path.GetFullPath(dataDir);
        return new UserFolders(full, Path.Combine(full, "logs"));
    }

    public static UserFolders ForCurrentUser(AppFolderNames names)
    {
        var platform = OperatingSystem.IsWindows() ? DesktopPlatform.Windows
            : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
            : DesktopPlatform.Linux;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var localAppData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return ForPlatform(platform, names, Environment.GetEnvironmentVariable, home, localAppData);
    }

    /// <summary>The folders for <paramref name="platform"/> given its environment, home folder and (Windows) local application data folder.</summary>
    public static UserFolders ForPlatform(DesktopPlatform platform, AppFolderNames names, Func<string, string?> environment, string home, string? localAppData = null)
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
                var data = Path.Combine(baseDir, names.Other);
                return new UserFolders(data, Path.Combine(data, "Logs"));
            }
            case DesktopPlatform.MacOS:
            {
                var library = Path.Combine(RequireHome(home), "Library");
                return new UserFolders(Path.Combine(library, "Application Support", names.Other), Path.Combine(library, "Logs", names.Other));
            }
            default:
            {
                var data = XdgFolder(environment("XDG_DATA_HOME"), home, ".local", "share");
                var state = XdgFolder(environment("XDG_STATE_HOME"), home, ".local", "state");
                return new UserFolders(Path.Combine(data, names.Unix), Path.Combine(state, names.Unix));
            }
        }
    }

    private static string XdgFolder(string? value, string home, params string[] fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine([RequireHome(home), .. fallback]);

    private static string RequireHome(string home) =>
        !string.IsNullOrEmpty(home) ? home
        : throw new InvalidOperationException("The home folder is unknown (HOME is not set): pass --data-dir DIR.");
}
