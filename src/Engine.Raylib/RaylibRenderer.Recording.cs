namespace DuelField.Engine.Raylib;

// Keeping a frame's raylib calls for a replay without the engine.
public partial class RaylibRenderer
{
    /// <summary>When set, every frame's raylib drawing calls are recorded into it (replacing the previous frame's).</summary>
    public DrawRecording? Recording { get; set; }
}
