using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// While play is paused (<see cref="GameHost.PlayPaused"/>): dims the whole window and says how to continue, in window
/// pixels over the scene and the advertisements, so it shows in screenshots too.
/// </summary>
internal static class PauseOverlayPass
{
    public const string Caption = "PAUSED — click to continue";

    /// <summary>Asks for the caption's characters before the frame, so the face is loaded when it is drawn.</summary>
    public static void Prepare(FontLibrary fonts, string caption) => fonts.Require(Slot(fonts, caption), caption);

    private static FaceSlot Slot(FontLibrary fonts, string caption) => fonts.Slot(FontRef.Default, TextLayout.NeedsJapanese(caption), true);

    public static void Draw(FontLibrary fonts, int width, int height, string caption)
    {
        RecordedGl.DrawRectangleRec(new Raylib_cs.Rectangle(0, 0, width, height), new Raylib_cs.Color(0, 0, 0, 160));
        var face = Slot(fonts, caption).Face;
        // A twentieth of the narrower side: fits a small window and stays readable on a big one.
        var size = Math.Clamp(Math.Min(width, height) / 20f, 12f, 56f);
        var spacing = size / 20f;
        var font = face?.Font ?? RL.GetFontDefault();
        var measured = RL.MeasureTextEx(font, caption, size, spacing);
        if (measured.X > width * 0.8f)
        {
            size *= width * 0.8f / measured.X;
            spacing = size / 20f;
            measured = RL.MeasureTextEx(font, caption, size, spacing);
        }
        var box = new Raylib_cs.Rectangle(width / 2f - measured.X / 2f - size * 0.6f, height / 2f - measured.Y / 2f - size * 0.4f,
            measured.X + size * 1.2f, measured.Y + size * 0.8f);
        RecordedGl.DrawRectangleRounded(box, 0.3f, 8, new Raylib_cs.Color(20, 24, 34, 245));
        RecordedGl.DrawTextEx(font, caption, new Vector2(width / 2f - measured.X / 2f, height / 2f - measured.Y / 2f), size, spacing, Raylib_cs.Color.White);
        RecordedGl.DrawRenderBatchActive();
    }
}
