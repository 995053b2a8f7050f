using System.Collections.Concurrent;
using System.Reflection;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Timing;

/// <summary>
/// Delayed calls by operation name: <c>Schedule(component, "invoke_chest_open", 1f)</c> runs the component's
/// parameterless operation of that name after the given scaled seconds. Names resolve once per type; an unknown
/// name fails loudly when scheduled. Due calls run in due-time order, ties in scheduling order.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Resolved = new();

    private readonly IClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _sequence;
    private bool _running;

    public DelayedCalls(IClock clock) => _clock = clock;

    public int PendingCount => _entries.Count;

    private struct Entry
    {
        public Component Target;
        public string Name;
        public Action<Component> Call;
        public double DueTime;
        public long Sequence;
        public bool Cancelled;
    }

    /// <summary>
    /// Decides what happens when a delayed call throws: true = handled (the host logs it and the other due
    /// calls still run), false = let it propagate. Unset, exceptions propagate.
    /// </summary>
    internal Func<Component, string, Exception, bool>? ErrorFilter { get; set; }

    public void Schedule(Component target, string operation, float delaySeconds)
    {
        var call = Resolve(target.GetType(), operation)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no parameterless operation '{operation}' to schedule.");
        if (!float.IsFinite(delaySeconds) || delaySeconds < 0)
        {
            delaySeconds = 0;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Name = operation,
            Call = call,
            DueTime = _clock.Time + delaySeconds,
            Sequence = _sequence++,
        });
    }

    /// <summary>Cancels every pending call of <paramref name="target"/>, including calls due later in the current run.</summary>
    public void Cancel(Component target)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_entries[i].Target, target))
            {
                _entries.RemoveAt(i);
            }
        }
        if (_running)
        {
            for (var i = 0; i < _due.Count; i++)
            {
                if (ReferenceEquals(_due[i].Target, target))
                {
                    var e = _due[i];
                    e.Cancelled = true;
                    _due[i] = e;
                }
            }
        }
    }

    public bool IsPending(Component target, string operation)
    {
        foreach (var e in _entries)
        {
            if (e.Target == target && e.Name == operation)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs every call due by now. Calls scheduled while running with delay 0 run in the next frame.</summary>
    public void RunDue()
    {
        var now = _clock.Time;
        _due.Clear();
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].DueTime <= now + 1e-9)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        _running = true;
        try
        {
            // By index: a call may cancel (and so mark) entries further down the list.
            for (var i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Cancelled || e.Target.Destroyed)
                {
                    continue;
                }
                try
                {
                    e.Call(e.Target);
                }
                catch (Exception ex) when (ErrorFilter?.Invoke(e.Target, e.Name, ex) ?? false)
                {
                }
            }
        }
        finally
        {
            _running = false;
            _due.Clear();
        }
    }

    /// <summary>True when <paramref name="type"/> has a parameterless instance operation named <paramref name="operation"/>.</summary>
    public static bool CanResolve(Type type, string operation) => Resolve(type, operation) != null;

    private static Action<Component>? Resolve(Type type, string operation) =>
        Resolved.GetOrAdd((type, operation), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null)
                {
                    var c = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
                    var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(c, key.Item1), m);
                    return System.Linq.Expressions.Expression.Lambda<Action<Component>>(body, c).Compile();
                }
            }
            return null;
        });
}
