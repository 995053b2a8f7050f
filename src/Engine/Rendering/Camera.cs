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
/// A camera. Cameras draw in ascending <see cref="Depth"/>, each inside its viewport <see cref="Rect"/>.
/// A camera draws an object when the object's layer is in <see cref="CullingMask"/> AND the object's depth
/// (distance along the camera's forward axis) lies between <see cref="NearClip"/> and <see cref="FarClip"/>.
/// <para>
/// Scene convention (every scene builder follows it):
/// <list type="bullet">
/// <item>"Main Camera": perspective, draws the world (layer 0, <c>CullingMask = 1 &lt;&lt; WorldLayer</c>) with a far
/// clip well below 900 (the demo uses 500), so nothing near the UI plane reaches it.</item>
/// <item>"System/UI Camera": orthographic, at (0, 0, 970) looking along +z (identity rotation),
/// <see cref="OrthographicSize"/> 5 (half the visible height in world units), near 0.3, far 100,
/// <see cref="ClearFlags"/> DepthOnly, a higher <see cref="Depth"/> than the main camera, and
/// <c>CullingMask = UiCameraCullingMask</c> (layers 5 and 0): it draws the UI and also any world object whose depth
/// falls in its range, so a fighter copy at world (0.15, −2, 980) shows inside a pop-up whose panel sits at z ≈ 1000.</item>
/// <item>UI elements live at z ≈ 1000; a smaller z is nearer the UI camera and draws on top. Among transparent
/// items at the same depth, <see cref="SpriteRenderer.SortingOrder"/> and then creation order decide (later on top).</item>
/// </list>
/// </para>
/// The world is left-handed (+x right, +y up, +z away from a camera with identity rotation); screen positions are
/// pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public const int WorldLayer = 0;
    public const int UiLayer = 5;

    /// <summary>The UI camera's mask: the UI layer plus world objects placed in its depth range.</summary>
    public const int UiCameraCullingMask = (1 << UiLayer) | (1 << WorldLayer);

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

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).CameraList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).CameraList, this);

    /// <summary>Distance of a world point along the camera's forward axis (negative behind it).</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.Forward);

    /// <summary>True when this camera draws an object of <paramref name="layer"/> whose depth is <paramref name="depth"/>
    /// (give the object's bounding radius to keep objects that straddle a clip plane).</summary>
    public bool Sees(int layer, float depth, float radius = 0f) =>
        Draws(layer) && depth + radius >= NearClip && depth - radius <= FarClip;

    /// <summary>World-to-camera matrix in the left-handed camera frame (camera looks along +z), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>A ray from the near plane through a screen point (pixels, origin bottom left), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var a = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var b = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return (a, Vector3.Normalize(b - a));
    }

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
