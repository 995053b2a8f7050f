namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Work that ends outside the frame loop (an HTTP transfer, a decode on a worker) and whose end the game must see at
/// a frame that does not depend on real time. It enlists with the host's <see cref="CompletionGate"/>, which decides
/// at the start of each frame whether the game sees it ended: as soon as it has really ended (live and recording), or
/// at the frame the recording names (replay). Every member is called on the main thread except where noted.
/// </summary>
public interface IGatedCompletion
{
    /// <summary>What kind of event this is, as the recording names it ("request"); sequence numbers count per kind.</summary>
    string Kind { get; }

    /// <summary>A short description for log lines and divergence checks (a request: its path, without host or query).</summary>
    string Label { get; }

    /// <summary>Set by the gate when the work enlists: its number among the events of its kind in this run (from 1).</summary>
    int Sequence { get; set; }

    /// <summary>True once the work has really ended, or the game ended it (abort). Safe to read from any thread.</summary>
    bool HasEnded { get; }

    /// <summary>The end as the game would see it; valid once <see cref="HasEnded"/>.</summary>
    CompletionOutcome Outcome { get; }

    /// <summary>Replay: the longest real time worth waiting for the work to end at its recorded frame (its own time-out).</summary>
    TimeSpan EndWaitLimit { get; }

    /// <summary>Replay: blocks the calling (main) thread up to <paramref name="limit"/> until the work has ended.</summary>
    bool WaitForEnd(TimeSpan limit);

    /// <summary>Lets the game see the end (the properties it reads turn final, awaiting code resumes this frame).</summary>
    void Reveal();

    /// <summary>
    /// Replay: ends the work now as <paramref name="recorded"/> says, when that outcome came from real time rather than
    /// from the outside (a time-out), and shows that end. False when the outcome has to come from the real work.
    /// </summary>
    bool TryImpose(in CompletionOutcome recorded);
}

/// <summary>Where a recording keeps the ends the gate revealed (the session recorder).</summary>
public interface ICompletionLog
{
    void Write(in RecordedCompletion completion);
}
