using System.Collections.Concurrent;

namespace DuelField.Engine.Timing;

/// <summary>
/// The engine's SynchronizationContext: continuations posted from any thread are queued and run on the main
/// thread when the host pumps them, once per frame in the routine phase. Timed waits resume from the clock.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    private readonly List<(double due, bool real, TaskCompletionSource tcs)> _timers = new();
    private readonly List<TaskCompletionSource> _dueTimers = new();
    private readonly IClock _clock;

    public MainThreadContext(IClock clock) => _clock = clock;

    /// <summary>Raised when a posted continuation throws; the host logs it.</summary>
    public event Action<Exception>? Faulted;

    public int PendingTimers => _timers.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Blocking sends to the main thread would deadlock the frame loop.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>A timed wait of <paramref name="seconds"/> real seconds that never blocks the frame loop.</summary>
    public Task Delay(double seconds) => AddTimer(_clock.RealTimeSinceStartup + Math.Max(0, seconds), real: true);

    /// <summary>A timed wait of <paramref name="seconds"/> scaled (game) seconds.</summary>
    public Task DelayScaled(double seconds) => AddTimer(_clock.Time + Math.Max(0, seconds), real: false);

    private Task AddTimer(double due, bool real)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _timers.Add((due, real, tcs));
        return tcs.Task;
    }

    /// <summary>Completes due timers and runs queued continuations (including those they post) on the calling thread.</summary>
    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            // Collect first, complete after: a continuation runs inline in TrySetResult and may start a new
            // wait, which must not be seen by this pump (a zero-second wait loop would never leave the frame).
            for (var i = 0; i < _timers.Count; i++)
            {
                var (due, real, tcs) = _timers[i];
                var now = real ? _clock.RealTimeSinceStartup : _clock.Time;
                if (now + 1e-9 >= due)
                {
                    _timers.RemoveAt(i);
                    i--;
                    _dueTimers.Add(tcs);
                }
            }
            for (var i = 0; i < _dueTimers.Count; i++)
            {
                _dueTimers[i].TrySetResult();
            }
            _dueTimers.Clear();
            // Bounded so a continuation that keeps re-posting cannot hang the frame.
            var budget = 10_000;
            while (budget-- > 0 && _queue.TryDequeue(out var item))
            {
                try
                {
                    item.Item1(item.Item2);
                }
                catch (Exception ex)
                {
                    Faulted?.Invoke(ex);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
