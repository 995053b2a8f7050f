using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// UI text with rich-text markup (b, u, size=%, line-height=%, #RRGGBB / #RGB colours, link=ID) and word wrap,
/// laid out in a box of <see cref="Width"/> × <see cref="Height"/> local units centred on its object, in the object's
/// x-y plane facing −z. Text that overflows the box is not clipped unless <see cref="Clip"/> is set; then only the
/// lines wholly inside the box are drawn, the block moved up by <see cref="ScrollOffset"/>.
/// </summary>
public sealed class UiText : Component
{
    private readonly TextLayout _layout = new();
    private LayoutKey _key;
    private bool _hasLayout;

    private readonly record struct LayoutKey(string Text, FontRef Font, float Size, float Width, TextAlignment Alignment, bool Wrap,
        FontStyle Style, float LineSpacing, ITextMeasurer Measurer, int Generation);

    public string Text { get; set; } = "";
    public FontRef Font { get; set; } = FontRef.Default;

    /// <summary>Line height in local units at size 100%.</summary>
    public float FontSize { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.Black;
    public float Width { get; set; } = 4f;
    public float Height { get; set; } = 2f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public TextVerticalAlignment VerticalAlignment { get; set; } = TextVerticalAlignment.Middle;
    public bool WordWrap { get; set; } = true;
    public FontStyle FontStyle { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;

    /// <summary>Draw only the lines inside the box (a scrolling area); the renderer then skips every line out of view.</summary>
    public bool Clip { get; set; }

    private float _scrollOffset;

    /// <summary>How far the block is moved up inside a clipped box, in local units (0 = its top line at the box's top).</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set
        {
            if (value != _scrollOffset)
            {
                _scrollOffset = value;
                _boxesStale = true;
            }
        }
    }

    private bool _boxesStale;

    /// <summary>Higher draws later (on top) among items at the same depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Filled by a layout pass (renderer or <see cref="GetLayout"/>): link rectangles in local units.</summary>
    public IReadOnlyList<(string Id, Vector2 Min, Vector2 Max)> LinkBoxes { get; internal set; } = Array.Empty<(string, Vector2, Vector2)>();

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).UiTextList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).UiTextList, this);

    /// <summary>Renderer-owned cache; never touched by game code.</summary>
    internal object? RenderCache { get; set; }

    /// <summary>The laid-out text (block units: top left at 0, y up), rebuilt only when the text or its style changes.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var key = new LayoutKey(Text ?? "", Font, FontSize, Width, Alignment, WordWrap, FontStyle, LineSpacing, measurer, measurer.Generation);
        if (_hasLayout && key == _key)
        {
            if (_boxesStale)
            {
                PlaceLinkBoxes();
            }
            return _layout;
        }
        _layout.Build(key.Text, new TextLayoutSettings(Font, FontSize, FontStyle, WordWrap ? Math.Max(Width, 1e-3f) : 0, Alignment, LineSpacing, 4f, RichText), measurer);
        _key = key;
        _hasLayout = true;
        PlaceLinkBoxes();
        return _layout;
    }

    /// <summary>How far the block can scroll: its overflow below the box (0 when it fits).</summary>
    public float MaxScroll(ITextMeasurer measurer) => Math.Max(0f, GetLayout(measurer).Height - Height);

    /// <summary>The lines a clipped box shows, as [from, to) of <see cref="TextLayout.Lines"/>; every line when not clipped.</summary>
    public (int From, int To) VisibleLines(TextLayout layout)
    {
        if (!Clip)
        {
            return (0, layout.Lines.Count);
        }
        var top = BlockOrigin(layout).Y;
        // Box edges in block units: local y = top + block y.
        return layout.LinesWithin(-Height * 0.5f - top, Height * 0.5f - top);
    }

    private void PlaceLinkBoxes()
    {
        _boxesStale = false;
        if (_layout.Links.Count == 0)
        {
            // Most texts have no links: a changing number re-laid out every frame must not allocate.
            LinkBoxes = Array.Empty<(string, Vector2, Vector2)>();
            return;
        }
        var origin = BlockOrigin(_layout);
        var boxes = new (string, Vector2, Vector2)[_layout.Links.Count];
        for (var i = 0; i < boxes.Length; i++)
        {
            var b = _layout.Links[i];
            boxes[i] = (b.Id, b.Min + origin, b.Max + origin);
        }
        LinkBoxes = boxes;
    }

    /// <summary>Local position of the block's top left: lines align within <see cref="Width"/>, the block within <see cref="Height"/>.</summary>
    public Vector2 BlockOrigin(TextLayout layout)
    {
        var factor = Alignment switch
        {
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => 0f,
        };
        var x = -Width * 0.5f + (Width - layout.AlignWidth) * factor;
        var y = VerticalAlignment switch
        {
            TextVerticalAlignment.Top => Height * 0.5f,
            TextVerticalAlignment.Bottom => -Height * 0.5f + layout.Height,
            _ => layout.Height * 0.5f,
        };
        return new Vector2(x, y + (Clip ? ScrollOffset : 0f));
    }

    /// <summary>
    /// The identifier of the link under a screen point (pixels, origin bottom left) seen through <paramref name="camera"/>,
    /// or null when the point is on no link. Uses the renderer's glyph metrics when a renderer registered them.
    /// </summary>
    public string? FindLinkAt(Vector2 screenPoint, Camera camera)
    {
        var measurer = Host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        GetLayout(measurer);
        var (origin, dir) = camera.ScreenPointToRay(screenPoint);
        var inv = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-8f)
        {
            return null;
        }
        var t = -o.Z / d.Z;
        var hit = o + d * t;
        var p = new Vector2(hit.X, hit.Y);
        foreach (var (id, min, max) in LinkBoxes)
        {
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
            {
                return id;
            }
        }
        return null;
    }
}
