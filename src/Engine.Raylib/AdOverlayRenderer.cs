using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>Draws the advertising stand-ins' overlay (<see cref="AdOverlay"/>) in window pixels over the scene.</summary>
public static class AdOverlayPass
{
    public static void Draw(GameHost host)
    {
        var overlay = host.Services.TryGet<AdOverlay>();
        if (overlay == null)
        {
            return;
        }
        var frame = overlay.Recompose(host.Screen.Width, host.Screen.Height);
        if (frame.Elements.Count == 0)
        {
            return;
        }
        ScreenSpace(frame.Width, frame.Height);
        var elements = frame.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var color = RaylibRenderer.Convert(e.Color);
            var rect = new Raylib_cs.Rectangle(e.Box.X, e.Box.Y, e.Box.Width, e.Box.Height);
            switch (e.Kind)
            {
                case AdOverlayKind.Fill:
                    RL.DrawRectangleRec(rect, color);
                    break;
                case AdOverlayKind.Frame:
                    RL.DrawRectangleLinesEx(rect, e.Thickness, color);
                    break;
                case AdOverlayKind.Text:
                {
                    var size = Math.Max(8, (int)MathF.Round(e.FontSize));
                    var width = RL.MeasureText(e.Text, size);
                    // Shrink a line that would not fit its box rather than spill over the ad's edge.
                    while (width > e.Box.Width && size > 8)
                    {
                        size--;
                        width = RL.MeasureText(e.Text, size);
                    }
                    var x = (int)(e.Box.CenterX - width / 2f);
                    var y = (int)(e.Box.CenterY - size / 2f);
                    RL.DrawText(e.Text, x, y, size, color);
                    break;
                }
            }
        }
        // Draws are batched until the end of the frame; flush so a screenshot taken right after sees them.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    // Whatever the scene's cameras left set, the overlay is drawn in window pixels over everything.
    private static void ScreenSpace(int w, int h)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableScissorTest();
        Raylib_cs.Rlgl.Viewport(0, 0, w, h);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.Ortho(0, w, h, 0, 0, 1);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.DisableDepthTest();
    }
}

/// <summary>The window's renderer with the advertising overlay drawn after the scene (and so in screenshots).</summary>
public class AdOverlayRenderer : RaylibRenderer
{
    protected override void DrawScene(GameHost host)
    {
        base.DrawScene(host);
        AdOverlayPass.Draw(host);
    }
}
