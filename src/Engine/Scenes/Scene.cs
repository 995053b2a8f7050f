using DuelField.Engine.Hosting;

namespace DuelField.Engine.Scenes;

/// <summary>A loaded scene: its root objects and the per-scene systems that step with the fixed physics clock.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<IFixedStepSystem> _fixedStepSystems = new();

    internal Scene(string name, GameHost host)
    {
        Name = name;
        Host = host;
    }

    public string Name { get; }
    public GameHost Host { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsUnloaded { get; private set; }

    /// <summary>Fog and sky of this scene.</summary>
    public Rendering.RenderSettings RenderSettings { get; } = new();

    /// <summary>Systems (the physics world) advanced by the host with the frame's scaled time, before frame ticks.</summary>
    public IReadOnlyList<IFixedStepSystem> FixedStepSystems => _fixedStepSystems;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedStepSystems.Add(system);

    public T? GetSystem<T>() where T : class, IFixedStepSystem
    {
        foreach (var s in _fixedStepSystems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(name, this);
        _roots.Add(o);
        return o;
    }

    public SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent);

    /// <summary>Resolves "A/B/C" from this scene's roots.</summary>
    public SceneObject? Find(string path)
    {
        // Spans, not substrings: components look paths up while they run, and a lookup should cost no garbage.
        var span = path.AsSpan();
        var slash = span.IndexOf('/');
        var rootName = slash < 0 ? span : span[..slash];
        for (var i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (rootName.SequenceEqual(r.Name) && !r.IsDestroyed)
            {
                if (slash < 0)
                {
                    return r;
                }
                var found = r.Transform.Find(span[(slash + 1)..]);
                if (found != null)
                {
                    return found.SceneObject;
                }
            }
        }
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Unload()
    {
        IsUnloaded = true;
        // Until empty: an OnDestroy may create objects in the scene that is going away, and those must go too
        // (left in a cleared root list they would keep ticking with no scene to find them).
        var guard = 0;
        while (_roots.Count > 0 && guard++ < 1_000_000)
        {
            var last = _roots[^1];
            if (last.IsDestroyed)
            {
                _roots.RemoveAt(_roots.Count - 1);
                continue;
            }
            last.Destroy();
        }
        _roots.Clear();
        foreach (var s in _fixedStepSystems)
        {
            (s as IDisposable)?.Dispose();
        }
        _fixedStepSystems.Clear();
    }
}

/// <summary>A per-scene system stepped with the frame's scaled delta time (the physics world keeps its own fixed-step accumulator).</summary>
public interface IFixedStepSystem
{
    void Advance(float scaledDeltaSeconds);
}
