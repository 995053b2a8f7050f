using System.Runtime.CompilerServices;
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Storage;

// Stand-in for the foundation's Host.Prefs until it lands (see PreferencesStore.cs).
public static class PreferencesHost
{
    private static readonly ConditionalWeakTable<GameHost, PreferencesStore> Stores = new();

    extension(GameHost host)
    {
        /// <summary>The host's preferences store (in memory until a file store is set).</summary>
        public PreferencesStore Prefs
        {
            get => Stores.GetValue(host, h => new PreferencesStore(null, h.Log));
            set => Stores.AddOrUpdate(host, value);
        }

        /// <summary>Keeps the store in <paramref name="path"/>: a change is written at the end of its frame and at shutdown.</summary>
        public PreferencesStore UsePreferencesFile(string path)
        {
            var store = new PreferencesStore(path, host.Log);
            Stores.AddOrUpdate(host, store);
            host.AddEndOfFrameHook(() =>
            {
                if (store.IsDirty)
                {
                    store.Save();
                }
            });
            host.AddShutdownHook(() =>
            {
                if (store.IsDirty)
                {
                    store.Save();
                }
            });
            return store;
        }
    }
}
