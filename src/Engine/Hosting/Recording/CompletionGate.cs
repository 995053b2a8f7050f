using System.Globalization;
using System.Runtime.InteropServices;

namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Decides at which frame the game sees outside work end (<see cref="IGatedCompletion"/>), so that a replay repeats
/// it at the frame the recording saw it. The host calls <see cref="Advance"/> first thing in every frame; work that
/// ended since then is revealed there, never in the middle of a frame, so every reader within one frame agrees.
/// <list type="bullet">
/// <item>Live and recording: revealed at the first frame start after it really ended; a <see cref="Recorder"/> keeps
/// the frame and the outcome.</item>
/// <item>Replay (<see cref="ReplayFrom"/>): held back until its recorded frame, then revealed; if it has not really
/// ended by then the frame waits for it (bounded by its own time-out). A recorded time-out is imposed at its frame
/// without waiting. An outcome that differs from the recording is logged as a divergence. Work the recording never
/// saw end stays running until the recording's last frame; after that the gate is live again.</item>
/// </list>
/// Main thread only. Work started while the host runs a frame finds the gate through <see cref="Current"/>.
/// </summary>
public sealed class CompletionGate
{
    /// <summary>How many revealed ends <see cref="Revealed"/> keeps (a tuning host that keeps failing is retried for ever).</summary>
    public const int RevealedKept = 1000;

    [ThreadStatic]
    private static CompletionGate? t_current;

    private readonly List<RecordedCompletion> _revealed = new();

    private readonly GameLog? _log;
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<string, int> _started = new(StringComparer.Ordinal);
    private Dictionary<(string Kind, int Sequence), RecordedCompletion>? _recorded;
    private RecordedCompletion[] _recordedByFrame = [];
    private int _nextRecorded;
    private long _recordedFrames;

    public CompletionGate(GameLog? log = null) => _log = log;

    /// <summary>The gate of the host whose frame is running on this thread; null outside a frame or off the main thread.</summary>
    public static CompletionGate? Current => t_current;

    /// <summary>Makes <paramref name="gate"/> the current one on this thread; returns the one it replaces.</summary>
    public static CompletionGate? Install(CompletionGate? gate)
    {
        var previous = t_current;
        t_current = gate;
        return previous;
    }

    /// <summary>The frame of the latest <see cref="Advance"/> (0 before the first).</summary>
    public long Frame { get; private set; }

    /// <summary>Receives every revealed end (the session recorder); null = nothing kept.</summary>
    public ICompletionLog? Recorder { get; set; }

    public bool IsReplaying => _recorded != null;

    /// <summary>
    /// Live only: every piece of work is revealed at the first frame start after it enlisted, the frame waiting for
    /// its end (bounded by its own limit). A headless run whose outcome must not depend on how fast a transfer is
    /// (many seeded runs that must repeat exactly) sets this; a window never should.
    /// </summary>
    public bool Lockstep { get; set; }

    /// <summary>Work enlisted and not yet revealed.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Replay: how often a frame had to wait for work that the recording saw end by then.</summary>
    public int ReplayWaits { get; private set; }

    /// <summary>Replay: ends that did not match the recording (each one is logged as a warning).</summary>
    public int Divergences { get; private set; }

    /// <summary>The first <see cref="RevealedKept"/> ends the game saw, in order, with their frames (the snapshot lists them).</summary>
    public IReadOnlyList<RecordedCompletion> Revealed => _revealed;

    /// <summary>All ends revealed so far.</summary>
    public int RevealedCount { get; private set; }

    /// <summary>How many events of <paramref name="kind"/> have enlisted so far.</summary>
    public int StartedCount(string kind) => _started.GetValueOrDefault(kind);

    /// <summary>Numbers <paramref name="work"/> among its kind and holds its end until a frame start reveals it.</summary>
    public void Enlist(IGatedCompletion work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_started, work.Kind, out _);
        count++;
        work.Sequence = count;
        _pending.Add(new Pending(work));
    }

    /// <summary>Replays the ends of a recorded session of <paramref name="recordedFrames"/> frames.</summary>
    public void ReplayFrom(IReadOnlyList<RecordedCompletion> recorded, long recordedFrames)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        _recorded = new Dictionary<(string, int), RecordedCompletion>(recorded.Count);
        foreach (var r in recorded)
        {
            _recorded[(r.Kind, r.Sequence)] = r;
        }
        // A stable sort: ends of one frame keep their recorded order.
        _recordedByFrame = [.. recorded.OrderBy(r => r.Frame)];
        _nextRecorded = 0;
        _recordedFrames = recordedFrames;
    }

    /// <summary>Start of frame <paramref name="frame"/>: reveals, in enlisting order, the work due now.</summary>
    public void Advance(long frame)
    {
        Frame = frame;
        var count = _pending.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (!TryEnd(ref p, frame))
            {
                _pending[kept++] = p;
            }
        }
        // Work enlisted by code that ran during the reveals waits for the next frame.
        for (var i = count; i < _pending.Count; i++)
        {
            _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_recorded != null)
        {
            ReportUnstarted(frame);
        }
    }

    private bool TryEnd(ref Pending p, long frame)
    {
        var work = p.Work;
        if (_recorded != null && !p.Live)
        {
            if (_recorded.TryGetValue((work.Kind, work.Sequence), out var recorded))
            {
                return recorded.Frame <= frame && EndAsRecorded(ref p, recorded, frame);
            }
            if (frame <= _recordedFrames)
            {
                // The recorded session never saw this end: neither may the replay, while it follows the recording.
                return false;
            }
        }
        if (Lockstep && !work.HasEnded)
        {
            work.WaitForEnd(work.EndWaitLimit);
        }
        if (!work.HasEnded)
        {
            return false;
        }
        work.Reveal();
        Keep(work, frame, work.Outcome);
        return true;
    }

    private bool EndAsRecorded(ref Pending p, in RecordedCompletion recorded, long frame)
    {
        var work = p.Work;
        if (recorded.Frame < frame)
        {
            Diverged(work, string.Create(CultureInfo.InvariantCulture, $"ended at frame {recorded.Frame} in the recording, but started later in the replay; it ends at frame {frame}"));
        }
        if (work.TryImpose(recorded.Outcome))
        {
            Keep(work, frame, recorded.Outcome);
            return true;
        }
        if (!work.HasEnded)
        {
            ReplayWaits++;
            work.WaitForEnd(work.EndWaitLimit);
        }
        if (!work.HasEnded)
        {
            Diverged(work, string.Create(CultureInfo.InvariantCulture, $"ended at frame {recorded.Frame} in the recording ({recorded.Outcome}), but was still running after waiting {work.EndWaitLimit.TotalSeconds:0.#} s; from now on it ends when it really ends"));
            p.Live = true;
            return false;
        }
        var outcome = work.Outcome;
        if (outcome != recorded.Outcome || !string.Equals(work.Label, recorded.Label, StringComparison.Ordinal))
        {
            var was = recorded.Label == work.Label ? "" : $" (recorded as \"{recorded.Label}\")";
            Diverged(work, string.Create(CultureInfo.InvariantCulture, $"ended at frame {recorded.Frame} as {recorded.Outcome} in the recording{was}, but as {outcome} now"));
        }
        work.Reveal();
        Keep(work, frame, outcome);
        return true;
    }

    /// <summary>Recorded ends that are due while the replay has not even started that work.</summary>
    private void ReportUnstarted(long frame)
    {
        while (_nextRecorded < _recordedByFrame.Length && _recordedByFrame[_nextRecorded].Frame <= frame)
        {
            var r = _recordedByFrame[_nextRecorded++];
            if (StartedCount(r.Kind) < r.Sequence)
            {
                Divergences++;
                _log?.Warning(string.Create(CultureInfo.InvariantCulture, $"replay diverged: {r.Kind} #{r.Sequence} \"{r.Label}\" ended at frame {r.Frame} in the recording ({r.Outcome}), but the replay has not started it"));
            }
        }
    }

    private void Diverged(IGatedCompletion work, string what)
    {
        Divergences++;
        _log?.Warning($"replay diverged: {work.Kind} #{work.Sequence} \"{work.Label}\" {what}");
    }

    private void Keep(IGatedCompletion work, long frame, in CompletionOutcome outcome)
    {
        var end = new RecordedCompletion(work.Kind, work.Sequence, frame, work.Label, outcome);
        RevealedCount++;
        if (_revealed.Count < RevealedKept)
        {
            _revealed.Add(end);
        }
        Recorder?.Write(end);
    }

    private struct Pending(IGatedCompletion work)
    {
        public readonly IGatedCompletion Work = work;

        /// <summary>Replay gave up following the recording for this one (it outlived its recorded end).</summary>
        public bool Live;
    }
}
