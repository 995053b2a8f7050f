using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>Draws the <see cref="IScreenOverlay"/> registered with the host in window pixels over the scene.</summary>
public sealed class ScreenOverlayPass : IRenderPass
{
    public void Draw(GameHost host, int width, int height)
    {
        var elements = host.Services.TryGet<IScreenOverlay>()?.Draw(host.Screen.Width, host.Screen.Height);
        if (elements == null || elements.Count == 0)
        {
            return;
        }
        // Whatever the scene's cameras left set, the overlay is drawn in window pixels over everything.
        RaylibRenderer.RestoreScreenSpace(Math.Max(1, host.Screen.Width), Math.Max(1, host.Screen.Height));
        DrawElements(elements);
        // Draws are batched until the end of the frame; flush so a screenshot taken right after sees them.
        RecordedGl.DrawRenderBatchActive();
    }

    private static void DrawElements(IReadOnlyList<OverlayElement> elements)
    {
        // By index: an interface's enumerator is a new object every frame.
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var color = Conversion.ToRaylib(e.Color);
            var rect = new Raylib_cs.Rectangle(e.Box.X, e.Box.Y, e.Box.Width, e.Box.Height);
            switch (e.Kind)
            {
                case OverlayShape.Fill:
                    RecordedGl.DrawRectangleRec(rect, color);
                    break;
                case OverlayShape.Frame:
                    RecordedGl.DrawRectangleLinesEx(rect, e.Thickness, color);
                    break;
                case OverlayShape.Text:
                {
                    var size = Math.Max(8, (int)MathF.Round(e.FontSize));
                    var width = RL.MeasureText(e.Text, size);
                    // Shrink a line that would not fit its box rather than spill over the overlay's edge.
                    while (width > e.Box.Width && size > 8)
                    {
                        size--;
                        width = RL.MeasureText(e.Text, size);
                    }
                    var x = (int)(e.Box.CenterX - width / 2f);
                    var y = (int)(e.Box.CenterY - size / 2f);
                    RecordedGl.DrawText(e.Text, x, y, size, color);
                    break;
                }
            }
        }
    }
}
