using DuelField.Engine.Hosting;

namespace DuelField.Engine.Scenes;

/// <summary>
/// Scenes registered by name and loaded by name. A load replaces the current scene at the start of the
/// next frame (like a real engine, the calling frame finishes first); objects marked with
/// <see cref="MarkPersistent"/> survive it.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly GameHost _host;
    private string? _pending;

    internal SceneManager(GameHost host)
    {
        _host = host;
        Persistent = new Scene("DontDestroyOnLoad", host);
        Current = new Scene("(empty)", host);
    }

    public Scene Current { get; private set; }

    /// <summary>Root set of objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public string? PendingLoad => _pending;
    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene <paramref name="name"/> to replace the current one at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"Unknown scene '{name}'. Registered: {string.Join(", ", _builders.Keys)}", nameof(name));
        }
        _pending = name;
    }

    /// <summary>Loads a scene right now (used by the host at start and by tests).</summary>
    public Scene LoadImmediately(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        }
        _pending = null;
        var old = Current;
        old.Unload();
        var scene = new Scene(name, _host);
        Current = scene;
        _host.Log.Info($"scene loaded: {name}");
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPending()
    {
        if (_pending != null)
        {
            LoadImmediately(_pending);
        }
    }

    /// <summary>Keeps <paramref name="o"/> (a root object) alive across scene loads.</summary>
    public void MarkPersistent(SceneObject o)
    {
        if (o.Transform.Parent != null)
        {
            o.Transform.SetParent(null);
        }
        if (o.Scene == Persistent)
        {
            return;
        }
        o.Scene.RemoveRoot(o);
        o.SetSceneRecursive(Persistent);
        Persistent.AddRoot(o);
    }

    /// <summary>Resolves an absolute path ("System/MainProcessCode") in the current scene, then among persistent objects.</summary>
    public SceneObject? Find(string path) => Current.Find(path) ?? Persistent.Find(path);

    public SceneObject FindRequired(string path) =>
        Find(path) ?? throw new SceneLookupException($"Scene path '{path}' does not resolve in scene '{Current.Name}'.");
}
