using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Draws the rendering model of the current scene in the Raylib window, and takes screenshots of exactly what it drew.</summary>
public class RaylibRenderer : IRenderer
{
    public string? ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; }
    public bool ScreenshotTaken { get; private set; }

    public void Render(GameHost host)
    {
        Raylib_cs.Raylib.BeginDrawing();
        var background = new Rendering.Color(0.1f, 0.1f, 0.15f);
        foreach (var cam in host.Components.OfType<Camera>())
        {
            if (cam.IsActiveAndEnabled && !cam.Orthographic)
            {
                background = cam.BackgroundColor;
                break;
            }
        }
        Raylib_cs.Raylib.ClearBackground(Convert(background));
        DrawScene(host);
        if (!ScreenshotTaken && ScreenshotPath != null && ScreenshotFrame > 0 && host.Clock.FrameCount >= ScreenshotFrame)
        {
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var path = Path.GetFullPath(ScreenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            host.Log.Info($"screenshot written: {path}");
            ScreenshotTaken = true;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Draws cameras and their objects between BeginDrawing and the screenshot.</summary>
    protected virtual void DrawScene(GameHost host)
    {
        Raylib_cs.Raylib.DrawText($"DuelField - {host.Scenes.Current.Name}", 20, 20, 20, Raylib_cs.Color.White);
    }

    public static Raylib_cs.Color Convert(Rendering.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
