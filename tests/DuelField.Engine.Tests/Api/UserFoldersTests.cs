/*
 * Checks where saves and logs go on each desktop platform. ForPlatform gets the platform, the
 * environment and the home folder as arguments, so the rules of all three systems can be tested on
 * any machine without touching real variables. FromDataDir takes one chosen folder instead and
 * puts both kinds of file there.
 */
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Tests.Api;

public sealed class UserFoldersTests
{
    /// <summary>
    /// Linux paths use the first name, macOS and Windows paths the second.
    /// </summary>
    private static readonly AppFolderNames Names = new("someapp", "SomeApp");

    /// <summary>
    /// For an unlisted name FirstOrDefault gives an empty tuple whose Value is null, which stands
    /// for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, "/home/p/.local/share/someapp", "/home/p/.local/state/someapp")]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/data/someapp", "/xdg/state/someapp")]
    [InlineData("relative/data", "", "/home/p/.local/share/someapp", "/home/p/.local/state/someapp")]
    public void Linux_follows_the_XDG_folders(string? dataHome, string? stateHome, string data, string logs)
    {
        var vars = new List<(string, string)>();
        // Null leaves the variable out, while "" sets it to nothing. Both fall back to the home
        // folder, and so does a relative path.
        if (dataHome != null)
        {
            vars.Add(("XDG_DATA_HOME", dataHome));
        }
        if (stateHome != null)
        {
            vars.Add(("XDG_STATE_HOME", stateHome));
        }

        var folders = UserFolders.ForPlatform(DesktopPlatform.Linux, Names, Env(vars.ToArray()), "/home/p");

        Assert.Equal(new UserFolders(data, logs), folders);
    }

    [Fact]
    public void MacOS_and_Windows_use_their_own_conventions()
    {
        var mac = UserFolders.ForPlatform(DesktopPlatform.MacOS, Names, Env(), "/Users/p");
        Assert.Equal(Path.Combine("/Users/p", "Library", "Application Support", "SomeApp"), mac.DataDir);
        Assert.Equal(Path.Combine("/Users/p", "Library", "Logs", "SomeApp"), mac.LogDir);

        // Windows builds on the local application data folder passed last, and its logs sit inside
        // the data folder.
        var win = UserFolders.ForPlatform(DesktopPlatform.Windows, Names, Env(), "C:/Users/p", "C:/Users/p/AppData/Local");
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Local", "SomeApp"), win.DataDir);
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Local", "SomeApp", "Logs"), win.LogDir);
    }

    [Fact]
    public void A_data_dir_holds_the_saves_and_the_logs_below_it()
    {
        var folders = UserFolders.FromDataDir("some/dir");

        // A relative folder is made absolute against the current directory.
        Assert.Equal(Path.GetFullPath("some/dir"), folders.DataDir);
        Assert.Equal(Path.Combine(Path.GetFullPath("some/dir"), "logs"), folders.LogDir);
    }

    [Fact]
    public void No_home_folder_is_a_clear_error()
    {
        // With no XDG variables and an empty home there is nothing to build a path from, so the
        // call throws and its message points to the --data-dir option.
        var ex = Assert.Throws<InvalidOperationException>(() => UserFolders.ForPlatform(DesktopPlatform.Linux, Names, Env(), ""));
        Assert.Contains("--data-dir", ex.Message);
    }
}
