namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// A background task whose end the game sees through the host's <see cref="CompletionGate"/> (a clip decoded on a
/// worker, a file read): poll <see cref="IsCompleted"/> instead of the task's own flag, and a replay sees it end at the
/// recorded frame. Made outside a frame (no gate), it is completed as soon as the task is.
/// </summary>
public sealed class GatedTask : IGatedCompletion
{
    private readonly Task _task;
    private readonly bool _gated;
    private volatile bool _revealed;

    private GatedTask(Task task, string kind, string label, TimeSpan endWaitLimit, bool gated)
    {
        _task = task;
        Kind = kind;
        Label = label;
        EndWaitLimit = endWaitLimit;
        _gated = gated;
    }

    /// <summary>Follows <paramref name="task"/>; enlists with the current frame's gate, if any.</summary>
    /// <param name="kind">The recording's name for this kind of event ("video").</param>
    /// <param name="label">What it is, for logs and divergence checks (a clip name).</param>
    /// <param name="endWaitLimit">How long a replay may wait for the task at its recorded frame (default 30 s).</param>
    public static GatedTask Follow(Task task, string kind, string label, TimeSpan? endWaitLimit = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        var gate = CompletionGate.Current;
        var gated = new GatedTask(task, kind, label, endWaitLimit ?? TimeSpan.FromSeconds(30), gate != null);
        gate?.Enlist(gated);
        return gated;
    }

    /// <summary>True once the task has ended and the game may see it (gated: from the frame that revealed it).</summary>
    public bool IsCompleted => _gated ? _revealed : _task.IsCompleted;

    /// <summary>The task; read its result once <see cref="IsCompleted"/>.</summary>
    public Task Task => _task;

    public string Kind { get; }
    public string Label { get; }
    public int Sequence { get; set; }
    public TimeSpan EndWaitLimit { get; }

    bool IGatedCompletion.HasEnded => _task.IsCompleted;

    CompletionOutcome IGatedCompletion.Outcome => _task.Status switch
    {
        TaskStatus.RanToCompletion => new CompletionOutcome(CompletionOutcome.Ok, 0, 0, ""),
        TaskStatus.Canceled => new CompletionOutcome(CompletionOutcome.Aborted, 0, 0, ""),
        _ => new CompletionOutcome(CompletionOutcome.Error, 0, 0, ""),
    };

    bool IGatedCompletion.WaitForEnd(TimeSpan limit)
    {
        // Ends well or badly: only that it ended matters here.
        ((IAsyncResult)_task).AsyncWaitHandle.WaitOne(limit);
        return _task.IsCompleted;
    }

    void IGatedCompletion.Reveal() => _revealed = true;

    bool IGatedCompletion.TryImpose(in CompletionOutcome recorded) => false;
}
