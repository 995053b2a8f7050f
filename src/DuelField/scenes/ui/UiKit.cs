using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>
/// Builders for the interface on layer 5: plain nodes, images, labels, buttons (a sprite and a 2D hit shape on an
/// object named after its button constant) and clip players. A child drawn over its parent sits a little nearer
/// the UI camera (smaller z).
/// </summary>
public static class UiKit
{
    /// <summary>Local z step that puts a child in front of its parent.</summary>
    public const float Front = -0.02f;

    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, float z = 0)
    {
        var o = parent.CreateChild(name);
        o.Layer = Camera.UiLayer;
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject Image(SceneObject parent, string name, Sprite sprite, float width, float height, float x = 0, float y = 0, Color? color = null, int order = 0)
    {
        var o = Node(parent, name, x, y, Front);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(width, height);
        r.Color = color ?? Color.White;
        r.SortingOrder = order;
        return o;
    }

    /// <summary>Side of a dim in UI units: the window is re-fitted live, and a wide or tall window shows far more than 10 × 10.</summary>
    public const float DimSide = 80f;

    /// <summary>A flat black veil over the whole window, however it is shaped.</summary>
    public static SceneObject Dim(SceneObject parent, string name, float alpha)
    {
        var veil = Color.Black.WithAlpha(alpha);
        // A small flat texture stretched: the same on screen as a big one, without its memory.
        return Image(parent, name, UiArt.RoundedRect(12f, 12f, 0.01f, veil, veil, 0.01f, false), DimSide, DimSide);
    }

    public static SceneObject Panel(SceneObject parent, string name, float width, float height, Color fill, float x = 0, float y = 0, float radius = 0.3f) =>
        Image(parent, name, UiArt.RoundedRect(width, height, radius, fill), width, height, x, y);

    public static SceneObject Label(SceneObject parent, string name, string text, float size, Color color, float x = 0, float y = 0, float width = 5f, TextAlignment alignment = TextAlignment.Center)
    {
        var o = Node(parent, name, x, y, Front * 2);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Width = width;
        t.Height = size * 1.6f;
        t.Alignment = alignment;
        t.WordWrap = false;
        return o;
    }

    /// <summary>A button: its object is named exactly after the button constant; <paramref name="caption"/> goes on a child "text".</summary>
    public static SceneObject Button(SceneObject parent, string name, float width, float height, Color fill, string? caption = null, float x = 0, float y = 0, float textSize = 0.34f, Color? textColor = null)
    {
        var o = Image(parent, name, UiArt.RoundedRect(width, height, Math.Min(height / 2f, 0.32f), fill), width, height, x, y);
        var hit = o.AddComponent<HitShape2D>();
        hit.Size = new Vector2(width, height);
        if (caption != null)
        {
            Label(o, "text", caption, textSize, textColor ?? Color.White, 0, height * 0.04f, width);
        }
        return o;
    }

    /// <summary>A button drawn as a bare icon sprite.</summary>
    public static SceneObject IconButton(SceneObject parent, string name, Sprite sprite, float size, float x = 0, float y = 0)
    {
        var o = Image(parent, name, sprite, size, size, x, y);
        o.AddComponent<HitShape2D>().Size = new Vector2(size, size);
        return o;
    }

    public static ClipPlayer Clips(SceneObject anim, params Clip[] clips)
    {
        var player = anim.AddComponent<ClipPlayer>();
        foreach (var c in clips)
        {
            player.AddClip(c);
        }
        return player;
    }

    /// <summary>
    /// A pop-up opening: "base" grows from nothing with a small overshoot and fades in. It grows in x and y only, so
    /// a part set in front of a 3D model (the offer's ribbon) stays in front while it grows.
    /// </summary>
    public static Clip PopOpen(string name, float length = 0.35f) => new(name, length,
        new ClipTrack("base", TrackProperty.LocalScale, Flat(0, 0.2f), Flat(length * 0.7f, 1.08f), Flat(length, 1f)),
        new ClipTrack("base", TrackProperty.Alpha, K(0, 0), K(length * 0.5f, 1), K(length, 1)));

    /// <summary>A pop-up closing: "base" shrinks away in x and y.</summary>
    public static Clip PopClose(string name, float length = 0.25f) => new(name, length,
        new ClipTrack("base", TrackProperty.LocalScale, Flat(0, 1f), Flat(length * 0.3f, 1.05f), Flat(length, 0f)),
        new ClipTrack("base", TrackProperty.Alpha, K(0, 1), K(length, 0)));

    /// <summary>An announcement: slams in, holds, and fades away, ending invisible.</summary>
    public static Clip Logo(string name, float hold = 1.2f) => new(name, 0.3f + hold + 0.4f,
        new ClipTrack("base", TrackProperty.LocalScale, K(0, 2.2f), K(0.18f, 0.92f), K(0.3f, 1f), K(0.3f + hold, 1f), K(0.7f + hold, 1.3f)),
        new ClipTrack("base", TrackProperty.Alpha, K(0, 0), K(0.12f, 1), K(0.3f + hold, 1), K(0.7f + hold, 0)));

    private static Keyframe K(float t, float v) => new(t, new Vector3(v, v, v));

    private static Keyframe Flat(float t, float v) => new(t, new Vector3(v, v, 1f));
}
