using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Clear depth only; the scene's sky (if any) is drawn behind.</summary>
    DepthOnly,

    /// <summary>Draw the scene's sky, then the objects.</summary>
    Skybox,
}

/// <summary>A viewport rectangle in fractions of the screen, origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A camera. Cameras draw in ascending <see cref="Depth"/>; each draws the objects whose layer is in
/// <see cref="CullingMask"/>. The perspective main camera draws layer 0 (the world); the orthographic UI
/// camera draws layer 5 (the UI, which lives around z = 1000).
/// </summary>
public sealed class Camera : Component
{
    public const int WorldLayer = 0;
    public const int UiLayer = 5;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = 1 << WorldLayer;

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Pixel rectangle of the viewport on a screen of the given size (origin bottom left).</summary>
    public (float x, float y, float w, float h) PixelRect(int screenWidth, int screenHeight) =>
        (Rect.X * screenWidth, Rect.Y * screenHeight, Rect.Width * screenWidth, Rect.Height * screenHeight);

    public float Aspect(int screenWidth, int screenHeight)
    {
        var (_, _, w, h) = PixelRect(screenWidth, screenHeight);
        return h <= 0 ? 1f : w / h;
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom left; z = distance in front of the camera) to world
    /// space, using the host's current screen size.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Host.Screen;
        var (px, py, pw, ph) = PixelRect(s.Width, s.Height);
        var nx = pw <= 0 ? 0 : (screen.X - px) / pw * 2f - 1f;
        var ny = ph <= 0 ? 0 : (screen.Y - py) / ph * 2f - 1f;
        var aspect = ph <= 0 ? 1f : pw / ph;
        var t = Transform;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, screen.Z);
            return t.Position + Vector3.Transform(local, t.Rotation);
        }
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        return t.Position + Vector3.Transform(dir * screen.Z, t.Rotation);
    }

    /// <summary>Converts a world point to screen pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Host.Screen;
        var (px, py, pw, ph) = PixelRect(s.Width, s.Height);
        var aspect = ph <= 0 ? 1f : pw / ph;
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tanHalf * aspect);
            ny = local.Y / (z * tanHalf);
        }
        return new Vector3(px + (nx + 1f) * 0.5f * pw, py + (ny + 1f) * 0.5f * ph, local.Z);
    }
}
