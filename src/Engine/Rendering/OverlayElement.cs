namespace DuelField.Engine.Rendering;

public enum OverlayShape
{
    /// <summary>A filled rectangle.</summary>
    Fill = 0,

    /// <summary>The outline of <see cref="OverlayElement.Box"/>, <see cref="OverlayElement.Thickness"/> pixels wide, inside the box.</summary>
    Frame = 1,

    /// <summary>One line of text, <see cref="OverlayElement.FontSize"/> pixels high, centred in <see cref="OverlayElement.Box"/>; a renderer shrinks a line that would not fit its box.</summary>
    Text = 2,
}

/// <summary>One drawing instruction of a screen overlay, in window pixels.</summary>
public readonly record struct OverlayElement(OverlayShape Kind, ScreenRect Box, Color Color, string Text = "", float FontSize = 0, float Thickness = 0);
