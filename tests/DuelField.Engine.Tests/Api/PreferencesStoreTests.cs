/*
 * Checks the typed key and value store that keeps player preferences in one file of a folder.
 * Tests about persistence open a store on a temporary folder, save, and open a second store on the
 * same folder to see what really reached the disk. The others use an in-memory store, where Save
 * still clears the pending flag. A value's type is part of its identity throughout, in reads, in
 * change tracking and in the grouped snapshot.
 */
using DuelField.Engine.Storage;

namespace DuelField.Engine.Tests.Api;

public sealed class PreferencesStoreTests
{
    [Fact]
    public void Values_survive_save_and_reopen_exactly()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("check", 1);
        store.SetInt("data_coin", 99999);
        store.SetInt("min", int.MinValue);
        // 0.1 and 1/3 have no exact binary form, so they come back equal only if enough digits are
        // written.
        store.SetFloat("data_volume", 0.1f);
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("tiny", float.Epsilon);
        // JSON has no number literal for NaN or infinity, so these two keys check that they
        // survive the file all the same.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("name", "Ünïcødé \"quoted\" \n 日本語");
        store.SetString("empty", "");
        store.SetInt("data_open[0]", 1);

        Assert.True(store.Save());
        var reopened = PreferencesStore.Open(dir.Path);

        Assert.Equal(store.Keys, reopened.Keys);
        foreach (var key in store.Keys)
        {
            Assert.True(store.TryGetValue(key, out var a));
            Assert.True(reopened.TryGetValue(key, out var b));
            // The kind is compared as well, so an int that came back as a float of equal value
            // would fail. NaN passes the next check because float.Equals treats NaN as equal to
            // itself, unlike the == operator.
            Assert.Equal(a.Kind, b.Kind);
            Assert.Equal(a.Boxed, b.Boxed);
        }
        Assert.Equal(0.1f, reopened.GetFloat("data_volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("Ünïcødé \"quoted\" \n 日本語", reopened.GetString("name"));
        // Saving must leave nothing but the preferences file in the folder, so any helper file has
        // to be gone by now.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_zero_or_empty()
    {
        var store = PreferencesStore.InMemory();
        store.SetFloat("volume", 0.5f);

        Assert.Equal(0, store.GetInt("check"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(7, store.GetInt("missing", 7));
        // Reading a missing key does not create it: GetInt asked for "check" above, and it is
        // still absent.
        Assert.False(store.HasKey("check"));
        Assert.True(store.HasKey("volume"));
    }

    [Fact]
    public void Delete_key_removes_it_from_the_file_too()
    {
        using var dir = new TempFolder();
        var store = PreferencesStore.Open(dir.Path);
        store.SetInt("gad_rdp", 1);
        store.SetInt("keep", 2);
        store.Save();

        store.DeleteKey("gad_rdp");
        // Deleting a key that was never set is accepted silently.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("gad_rdp"));
        // The deletion reaches the file only through this second Save; the first one wrote the key
        // out.
        store.Save();

        var reopened = PreferencesStore.Open(dir.Path);
        Assert.False(reopened.HasKey("gad_rdp"));
        Assert.Equal(2, reopened.GetInt("keep"));
    }

    [Fact]
    public void Only_a_real_change_is_pending()
    {
        var store = PreferencesStore.InMemory();
        Assert.False(store.HasPendingChanges);

        store.SetInt("a", 1);
        Assert.True(store.HasPendingChanges);
        store.Save();
        // Writing the value already held, or deleting an absent key, changes nothing and so leaves
        // the flag clear after the save.
        store.SetInt("a", 1);
        store.DeleteKey("b");
        Assert.False(store.HasPendingChanges);

        // The number is still 1, but int has become float, and that counts as a change.
        store.SetFloat("a", 1f);
        Assert.True(store.HasPendingChanges);
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        var store = PreferencesStore.InMemory();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        // Null is refused as a value, whereas the empty string is an ordinary one that is stored
        // and read back.
        Assert.Throws<ArgumentNullException>(() => store.SetString("a", null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
    }

    [Fact]
    public void The_snapshot_groups_values_by_type_with_sorted_keys()
    {
        var store = PreferencesStore.InMemory();
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetFloat("v", 0.5f);
        store.SetString("s", "x");

        var snapshot = store.ToSnapshot();

        Assert.Equal(new[] { "floats", "ints", "strings" }, snapshot.Keys);
        // "b" was set first, so this order comes from sorting and not from insertion.
        Assert.Equal(new[] { "a", "b" }, snapshot["ints"].Keys);
        Assert.Equal(0.5f, snapshot["floats"]["v"]);
        Assert.Equal("x", snapshot["strings"]["s"]);
    }
}
