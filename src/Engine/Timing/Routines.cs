using System.Collections;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Timing;

/// <summary>Yield: resume after the given scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield: resume after the given real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield: resume in the first routine phase in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running stepped routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component? Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double WaitUntilScaled = double.NegativeInfinity;
    internal double WaitUntilReal = double.NegativeInfinity;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    public bool IsDone { get; internal set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>
/// Advances stepped routines once per frame in the routine phase. Yields: <c>null</c> (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, a nested
/// <see cref="IEnumerator"/> (runs inline) or a <see cref="Routine"/> (waits for it). A routine first advances
/// in the routine phase of the frame it is started in; routines started during that phase first run next frame.
/// A routine whose owner is destroyed stops; one whose owner is inactive pauses.
/// </summary>
public sealed class RoutineRunner
{
    private readonly IClock _clock;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();

    public RoutineRunner(IClock clock) => _clock = clock;

    public int Count => _running.Count + _started.Count;

    /// <summary>Raised when a routine throws; the routine ends. The host logs it.</summary>
    public event Action<Routine, Exception>? Faulted;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _started.Add(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        routine.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
        foreach (var r in _started)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    public void Tick()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone)
            {
                Step(r);
            }
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        if (r.Owner != null)
        {
            if (r.Owner.Destroyed)
            {
                r.IsDone = true;
                return;
            }
            if (!r.Owner.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // Same tolerance as delayed calls, so a wait of 1 s at 60 steps of 1/60 s ends on the 60th, not the 61st.
        if (_clock.Time + 1e-9 < r.WaitUntilScaled || _clock.RealTimeSinceStartup + 1e-9 < r.WaitUntilReal)
        {
            return;
        }
        if (r.Condition != null)
        {
            if (!r.Condition())
            {
                return;
            }
            r.Condition = null;
        }
        if (r.Awaited != null)
        {
            if (!r.Awaited.IsDone)
            {
                return;
            }
            r.Awaited = null;
        }
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.Error = ex;
                r.IsDone = true;
                Faulted?.Invoke(r, ex);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.WaitUntilScaled = _clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitUntilReal = _clock.RealTimeSinceStartup + w.Seconds;
                    return;
                case WaitUntil w:
                    if (!w.Condition())
                    {
                        r.Condition = w.Condition;
                        return;
                    }
                    continue;
                case Routine other:
                    if (!other.IsDone)
                    {
                        r.Awaited = other;
                        return;
                    }
                    continue;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        r.IsDone = true;
    }
}
