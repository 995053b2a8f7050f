namespace DuelField.Engine.Input;

/// <summary>
/// A control source driven by a script, one sample per frame; idle when the script runs out. Tests use it as a
/// stand-in keyboard or gamepad.
/// </summary>
public sealed class ScriptedControlSource : IControlSource
{
    private readonly Queue<ControlSample> _frames = new();

    public int Remaining => _frames.Count;

    public ScriptedControlSource Then(ControlSample sample, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _frames.Enqueue(sample);
        }
        return this;
    }

    public ScriptedControlSource Idle(int frames = 1) => Then(ControlSample.Idle, frames);

    public ControlSample Sample() => _frames.Count > 0 ? _frames.Dequeue() : ControlSample.Idle;
}
