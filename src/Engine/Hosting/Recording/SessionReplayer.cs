namespace DuelField.Engine.Hosting.Recording;

/// <summary>
/// Plays a recorded session back into a host: its touches (instead of the mouse) and its outside events at their
/// recorded frames (through the host's <see cref="CompletionGate"/>). Headless, <see cref="BeforeFrame"/> also puts
/// back each frame's window size, pause state and real delta, as the window driver would have; in a window,
/// <see cref="FocusAsRecorded"/> puts back the pause state (size and frame times are the window's own).
/// </summary>
public sealed class SessionReplayer
{
    private readonly GameHost _host;

    public SessionReplayer(GameHost host, SessionRecording recording)
    {
        _host = host;
        Recording = recording;
        host.TouchSource = new ReplayTouchSource(recording);
        host.Completions.ReplayFrom(recording.Completions, recording.Frames.Count);
    }

    public SessionRecording Recording { get; }

    /// <summary>
    /// Headless, before frame <paramref name="frame"/> (from 1): sets the recorded window size, pauses or resumes the
    /// game where the recorded window lost or got focus, and returns the frame's recorded real delta. Past the end of
    /// the recording: 1/60 s and nothing changed. Fits <see cref="HeadlessDriver.Run"/>'s frame-time callback.
    /// </summary>
    public double BeforeFrame(long frame)
    {
        if (frame < 1 || frame > Recording.Frames.Count)
        {
            return HeadlessDriver.DefaultFrameSeconds;
        }
        var recorded = Recording.Frames[(int)frame - 1];
        _host.Screen.Set(recorded.Width, recorded.Height);
        FocusAsRecorded(frame);
        return recorded.Delta;
    }

    /// <summary>
    /// Before frame <paramref name="frame"/> (from 1), in a window too: pauses or resumes the game where the recorded
    /// window lost or got focus (the replaying window's own focus is not followed). Past the end: nothing changes.
    /// </summary>
    public void FocusAsRecorded(long frame)
    {
        if (frame < 1 || frame > Recording.Frames.Count)
        {
            return;
        }
        var paused = Recording.Frames[(int)frame - 1].Paused;
        if (paused != _host.IsPaused)
        {
            _host.SetPaused(paused);
        }
    }
}
