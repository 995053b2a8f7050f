namespace DuelField.Engine.Input;

/// <summary>
/// What the game offers the keyboard and gamepad on the current screen: the buttons the focus can rest on, the drag
/// band of the push (null when nothing on the screen is pushed), and where the focus ring is drawn.
/// </summary>
public interface IControlSurface
{
    /// <summary>The pressable buttons of the topmost pop-up or panel, in pixels of a <paramref name="width"/>×<paramref name="height"/> screen.</summary>
    IReadOnlyList<FocusTarget> FocusTargets(int width, int height);

    DragBand? Band(int width, int height);

    /// <summary>Called every frame after the focus moved: <paramref name="focused"/> is null when the ring is hidden.</summary>
    void ShowFocus(FocusTarget? focused);
}
