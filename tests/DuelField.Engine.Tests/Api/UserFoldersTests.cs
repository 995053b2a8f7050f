using DuelField.Engine.Hosting;

namespace DuelField.Engine.Tests.Api;

public sealed class UserFoldersTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, "/home/p/.local/share/duelfield", "/home/p/.local/state/duelfield")]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/data/duelfield", "/xdg/state/duelfield")]
    [InlineData("relative/data", "", "/home/p/.local/share/duelfield", "/home/p/.local/state/duelfield")]
    public void Linux_follows_the_XDG_folders(string? dataHome, string? stateHome, string data, string logs)
    {
        var vars = new List<(string, string)>();
        if (dataHome != null)
        {
            vars.Add(("XDG_DATA_HOME", dataHome));
        }
        if (stateHome != null)
        {
            vars.Add(("XDG_STATE_HOME", stateHome));
        }

        var folders = UserFolders.ForPlatform(DesktopPlatform.Linux, Env(vars.ToArray()), "/home/p");

        Assert.Equal(new UserFolders(data, logs), folders);
    }

    [Fact]
    public void MacOS_and_Windows_use_their_own_conventions()
    {
        var mac = UserFolders.ForPlatform(DesktopPlatform.MacOS, Env(), "/Users/p");
        Assert.Equal(Path.Combine("/Users/p", "Library", "Application Support", "DuelField"), mac.DataDir);
        Assert.Equal(Path.Combine("/Users/p", "Library", "Logs", "DuelField"), mac.LogDir);

        var win = UserFolders.ForPlatform(DesktopPlatform.Windows, Env(), "C:/Users/p", "C:/Users/p/AppData/Local");
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Local", "DuelField"), win.DataDir);
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Local", "DuelField", "Logs"), win.LogDir);
    }

    [Fact]
    public void A_data_dir_holds_the_saves_and_the_logs_below_it()
    {
        var folders = UserFolders.FromDataDir("some/dir");

        Assert.Equal(Path.GetFullPath("some/dir"), folders.DataDir);
        Assert.Equal(Path.Combine(Path.GetFullPath("some/dir"), "logs"), folders.LogDir);
    }

    [Fact]
    public void No_home_folder_is_a_clear_error()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => UserFolders.ForPlatform(DesktopPlatform.Linux, Env(), ""));
        Assert.Contains("--data-dir", ex.Message);
    }
}
