using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Timing;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// What the ad stand-ins share: the settings, their own seeded random source (so they never disturb the game's
/// draws), a list of real-time timers advanced at the end of every frame, and delivery of events to the main
/// thread (queued, run in the next frame's continuation phase, before the late frame ticks).
/// </summary>
internal sealed class AdStandInRuntime
{
    private const ulong SeedSalt = 0xAD5A_11D5_7A9D_0001UL;

    private readonly List<(double Due, long Sequence, Action Action)> _timers = new();
    private readonly List<(double Due, long Sequence, Action Action)> _due = new();
    private readonly Rng _rng;
    private long _sequence;
    private int _creatives;

    public AdStandInRuntime(GameHost host, AdStandInSettings settings, ulong seed)
    {
        Host = host;
        Settings = settings;
        _rng = new Rng(seed ^ SeedSalt);
    }

    public GameHost Host { get; }
    public AdStandInSettings Settings { get; }

    /// <summary>Real seconds since the host started.</summary>
    public double Now => Host.Clock.RealTimeSinceStartup;

    public int PendingTimers => _timers.Count;

    public void After(double realSeconds, Action action) =>
        _timers.Add((Now + Math.Max(0, realSeconds), _sequence++, action));

    /// <summary>Queues an SDK event for the main thread's next pump.</summary>
    public void Post(Action action) => Host.MainThread.Post(static s => ((Action)s!)(), action);

    /// <summary>Whether a load that completes now fills (never when offline).</summary>
    public bool DrawFill()
    {
        if (Settings.Offline || Settings.Fill <= 0)
        {
            return false;
        }
        return Settings.Fill >= 1 || _rng.Range(0, 1_000_000) < Settings.Fill * 1_000_000;
    }

    public int LoadErrorCode => Settings.Offline ? AdErrorCodes.NoNetwork : AdErrorCodes.NoFill;

    public bool DrawDisplayFailure()
    {
        if (Settings.DisplayFail <= 0)
        {
            return false;
        }
        return Settings.DisplayFail >= 1 || _rng.Range(0, 1_000_000) < Settings.DisplayFail * 1_000_000;
    }

    public string NextCreativeId(string prefix) => $"{prefix}-{++_creatives:D4}";

    /// <summary>Runs every timer due by now, in due order; timers they add wait for a later frame.</summary>
    public void Tick()
    {
        var now = Now;
        _due.Clear();
        for (var i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Due <= now + 1e-9)
            {
                _due.Add(_timers[i]);
                _timers.RemoveAt(i);
            }
        }
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var t in _due)
        {
            t.Action();
        }
        _due.Clear();
    }
}
