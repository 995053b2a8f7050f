using DuelField.Engine.Scenes;

namespace DuelField.Engine.Hosting;

/// <summary>Every live component in creation order; the host ticks them through this list.</summary>
public sealed class ComponentRegistry
{
    private readonly List<Component?> _items = new();
    // Components that have not had Start yet, in creation order: the per-frame start pass walks only these.
    private readonly List<Component> _unstarted = new();
    private long _order;
    private int _holes;

    public int Count => _items.Count - _holes;

    /// <summary>
    /// Decides what happens when a hook throws: true = handled (logged, the frame goes on), false = let it
    /// propagate. Unset, exceptions propagate.
    /// </summary>
    internal Func<Component, string, Exception, bool>? ErrorFilter { get; set; }

    private bool Handle(Component c, string hook, Exception ex) => ErrorFilter?.Invoke(c, hook, ex) ?? false;

    internal void Register(Component c)
    {
        c.Order = _order++;
        _items.Add(c);
        _unstarted.Add(c);
    }

    internal void Unregister(Component c)
    {
        // Index of a component is stable between compactions, so a linear search from the end is cheap enough
        // for destruction, which is rare compared with ticking.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], c))
            {
                _items[i] = null;
                _holes++;
                return;
            }
        }
    }

    internal void RunStarts()
    {
        if (_unstarted.Count == 0)
        {
            return;
        }
        // Components added during a Start wait for the next frame, as before.
        var n = _unstarted.Count;
        var done = false;
        for (var i = 0; i < n; i++)
        {
            var c = _unstarted[i];
            done |= c.Started || c.Destroyed;
            if (!c.Started && c.IsActiveAndEnabled)
            {
                done = true;
                c.Started = true;
                try
                {
                    c.Start();
                }
                catch (Exception ex) when (Handle(c, "Start", ex))
                {
                }
            }
        }
        // Components of inactive objects wait here frame after frame: the list is only compacted when one left it.
        if (done)
        {
            _unstarted.RemoveAll(static c => c.Started || c.Destroyed);
        }
    }

    internal void RunUpdates()
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c != null && c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.Update();
                }
                catch (Exception ex) when (Handle(c, "Update", ex))
                {
                }
            }
        }
    }

    internal void RunLateUpdates()
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c != null && c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.LateUpdate();
                }
                catch (Exception ex) when (Handle(c, "LateUpdate", ex))
                {
                }
            }
        }
    }

    internal void RunPause(bool paused)
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c != null && (c.IsActiveAndEnabled || (c.HearsPauseWhileInactive && c.Enabled && !c.Destroyed && c.IsAttached)))
            {
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception ex) when (Handle(c, "OnApplicationPause", ex))
                {
                }
            }
        }
    }

    internal void Compact()
    {
        if (_holes > 64 && _holes * 4 > _items.Count)
        {
            _items.RemoveAll(static c => c == null);
            _holes = 0;
        }
    }

    /// <summary>All live components of a type, in creation order.</summary>
    public IEnumerable<T> OfType<T>() where T : class
    {
        foreach (var c in _items)
        {
            if (c is T t)
            {
                yield return t;
            }
        }
    }
}
