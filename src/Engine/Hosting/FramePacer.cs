using System.Diagnostics;

namespace DuelField.Engine.Hosting;

/// <summary>
/// Holds a window's frames to a target rate on a fixed schedule: frame n starts at the first start plus n target
/// intervals, so a frame that woke a little late is followed by a shorter one and the rate stays exact. A frame that
/// ran more than one interval late starts a new schedule from now: late frames never come in a burst. The wait sleeps
/// until shortly before the start and spins the rest, because a sleep on a busy machine wakes up to a millisecond
/// late. It also keeps how long the recent frames were busy (between the end of one wait and the start of the next).
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the start the sleep ends and the spin begins (real seconds).</summary>
    public const double SpinSeconds = 0.002;

    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private double _next = double.NaN;
    private double _interval;
    private double _busyStart = double.NaN;

    /// <summary>A pacer on the process's monotonic clock, sleeping the thread.</summary>
    public FramePacer()
        : this(Stopwatch.GetTimestamp, SleepThread)
    {
    }

    /// <summary>A pacer on a clock of its own (<paramref name="now"/> in seconds) and sleep (tests).</summary>
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    private FramePacer(Func<long> timestamp, Action<double> sleep)
        : this(() => timestamp() / (double)Stopwatch.Frequency, sleep)
    {
    }

    /// <summary>Frames per second to hold (0 or less: no waiting).</summary>
    public int TargetFrameRate
    {
        get => _target;
        set
        {
            if (value != _target)
            {
                _target = value;
                _interval = value > 0 ? 1.0 / value : 0;
                _next = double.NaN;
            }
        }
    }

    private int _target;

    /// <summary>Target interval between frame starts (real seconds; 0 when uncapped).</summary>
    public double Interval => _interval;

    /// <summary>Real seconds the last frame was busy, from the end of its wait to the start of the next one.</summary>
    public double LastBusySeconds { get; private set; }

    /// <summary>
    /// Busy seconds of the recent frames, smoothed over about eight frames: a single slow frame moves it a little,
    /// a run of slow ones a lot.
    /// </summary>
    public double AverageBusySeconds { get; private set; }

    /// <summary>When the last wait ended, on the pacer's clock (seconds): the frame's start.</summary>
    public double LastStartSeconds { get; private set; }

    /// <summary>Waits until the next frame may start (at once when uncapped or late); returns the seconds waited.</summary>
    public double WaitForNextFrame()
    {
        var now = _now();
        var began = now;
        if (!double.IsNaN(_busyStart))
        {
            LastBusySeconds = now - _busyStart;
            AverageBusySeconds = AverageBusySeconds == 0 ? LastBusySeconds : AverageBusySeconds + ((LastBusySeconds - AverageBusySeconds) / 8);
        }
        var waited = 0.0;
        if (_interval > 0)
        {
            if (double.IsNaN(_next) || now - _next > _interval)
            {
                _next = now;
            }
            var start = _next;
            var left = start - now;
            if (left > SpinSeconds)
            {
                _sleep(left - SpinSeconds);
            }
            while ((now = _now()) < start)
            {
                Thread.SpinWait(20);
            }
            waited = now - began;
            _next = start + _interval;
        }
        _busyStart = now;
        LastStartSeconds = now;
        return waited;
    }

    private static void SleepThread(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}
