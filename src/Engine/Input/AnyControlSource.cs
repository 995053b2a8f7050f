namespace DuelField.Engine.Input;

/// <summary>Several devices as one: each frame the first that is not idle speaks (the keyboard before a gamepad).</summary>
public sealed class AnyControlSource(params IControlSource[] sources) : IControlSource
{
    public ControlSample Sample()
    {
        var result = ControlSample.Idle;
        // Every device is sampled every frame, so none keeps a stale press for later.
        foreach (var s in sources)
        {
            result = result.Or(s.Sample());
        }
        return result;
    }
}
