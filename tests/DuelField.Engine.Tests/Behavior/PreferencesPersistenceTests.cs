/*
 * Checks when changed preferences reach prefs.json: at the end of the frame that changed them, at
 * shutdown, or at once on an explicit Save. The tests give a host a store in a temporary folder,
 * run frames, then open a second store on that folder, so the values they compare come from disk
 * and not from memory.
 */
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class PreferencesPersistenceTests
{
    private sealed class Saver : Component
    {
        public int SaveOnFrame;

        protected internal override void LateUpdate()
        {
            if (Host.Clock.FrameCount == SaveOnFrame)
            {
                Host.Prefs!.SetInt("data_coin", 50);
            }
        }
    }

    [Fact]
    public void A_change_reaches_the_file_at_the_end_of_its_frame()
    {
        using var dir = new TempFolder();
        var host = NewHost();
        host.Prefs = PreferencesStore.Open(dir.Path);
        // LateUpdate sets the value in frame 3, so after two frames there is still no file, and
        // the third frame creates it.
        NewScene(host).CreateObject("s").AddComponent(new Saver { SaveOnFrame = 3 });
        var seenByHook = new List<bool>();
        host.AddEndOfFrameHook(() => seenByHook.Add(File.Exists(dir.File("prefs.json"))));

        Advance(host, 2);
        Assert.False(File.Exists(dir.File("prefs.json")));
        Advance(host, 1);

        Assert.Equal(50, PreferencesStore.Open(dir.Path).GetInt("data_coin"));
        Assert.False(host.Prefs.HasPendingChanges);
        // One entry per frame: even in frame 3 the hook finds no file, because the store is
        // written after the end-of-frame hooks have run. A value set in such a hook can thus still
        // make the same write.
        Assert.Equal(new[] { false, false, false }, seenByHook);
        Advance(host, 5);
        // Five more frames without a change must not write again.
        Assert.Equal(1, host.Prefs.WriteCount);
    }

    [Fact]
    public void A_value_written_at_quit_is_persisted_by_shutdown()
    {
        using var dir = new TempFolder();
        var host = NewHost();
        host.Prefs = PreferencesStore.Open(dir.Path);
        // The value is set during shutdown itself, so it survives only if the store is saved after
        // the shutdown hooks.
        host.AddShutdownHook(() => host.Prefs.SetString("last", "quit"));

        Engine.Hosting.HeadlessDriver.Run(host, 2);

        Assert.Equal("quit", PreferencesStore.Open(dir.Path).GetString("last"));
    }

    [Fact]
    public void A_first_run_leaves_its_store_file_at_quit_even_without_changes()
    {
        using var dir = new TempFolder();
        var host = NewHost();
        host.Prefs = PreferencesStore.Open(dir.Path);

        Engine.Hosting.HeadlessDriver.Run(host, 3);

        Assert.Equal(new[] { "prefs.json" }, dir.Names());
        Assert.Equal(0, PreferencesStore.Open(dir.Path).Count);
    }

    [Fact]
    public void An_explicit_save_writes_at_once_inside_the_frame()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("check", 1);

        Assert.True(store.Save());
        Assert.True(File.Exists(dir.File("prefs.json")));
        Assert.Equal(1, PreferencesStore.Open(dir.Path).GetInt("check"));
    }
}
