using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>Small builders for the launch interface on the UI layer: rounded panels, labels and tap buttons.</summary>
internal static class LaunchArt
{
    /// <summary>Local z step that puts a child in front of its parent (nearer the UI camera).</summary>
    public const float Front = -0.02f;

    private const int PixelsPerUnit = 64;
    private static readonly Dictionary<(int, int, int), Sprite> RoundedCache = new();

    /// <summary>A white rounded rectangle of the given size in units (tint it with the sprite colour).</summary>
    public static Sprite RoundedRect(float width, float height, float radius)
    {
        var w = Math.Max(4, (int)MathF.Round(width * PixelsPerUnit));
        var h = Math.Max(4, (int)MathF.Round(height * PixelsPerUnit));
        var r = Math.Clamp((int)MathF.Round(radius * PixelsPerUnit), 1, Math.Min(w, h) / 2);
        lock (RoundedCache)
        {
            if (!RoundedCache.TryGetValue((w, h, r), out var sprite))
            {
                var texture = Texture.Generate($"launch-rounded-{w}x{h}r{r}", w, h, (x, y) =>
                {
                    // Distance outside the rounded corner, antialiased over one pixel.
                    var cx = Math.Clamp(x + 0.5f, r, w - r);
                    var cy = Math.Clamp(y + 0.5f, r, h - r);
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - r;
                    return Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
                });
                sprite = new Sprite(texture.Name, texture);
                RoundedCache[(w, h, r)] = sprite;
            }
            return sprite;
        }
    }

    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, float z = Front)
    {
        var o = parent.CreateChild(name);
        o.Layer = Camera.UiLayer;
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, float width, float height, Color fill, float x = 0, float y = 0, float radius = 0.3f, int order = 0)
    {
        var o = Node(parent, name, x, y);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = RoundedRect(width, height, radius);
        r.Size = new Vector2(width, height);
        r.Color = fill;
        r.SortingOrder = order;
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, Color color, float width, float height, float x = 0, float y = 0, TextAlignment alignment = TextAlignment.Center, bool wrap = true)
    {
        var o = Node(parent, name, x, y, Front * 2);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Width = width;
        t.Height = height;
        t.Alignment = alignment;
        t.WordWrap = wrap;
        return t;
    }

    /// <summary>A tap button: a rounded sprite, a 2D hit shape of the same size and a caption child "text".</summary>
    public static (SceneObject Button, UiText Caption, UiTapButton Tap) Button(SceneObject parent, string name, string caption, float width, float height, Color fill, Color textColor, float x = 0, float y = 0, float textSize = 0.3f, int order = 1)
    {
        var o = Panel(parent, name, width, height, fill, x, y, Math.Min(height / 2f, 0.3f), order);
        o.AddComponent<HitShape2D>().Size = new Vector2(width, height);
        var tap = o.AddComponent<UiTapButton>();
        var text = Text(o, "text", caption, textSize, textColor, width, height * 0.9f, 0, 0, TextAlignment.Center, wrap: false);
        return (o, text, tap);
    }
}
