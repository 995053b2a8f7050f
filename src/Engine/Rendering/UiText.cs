using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>
/// UI text with rich-text markup (b, u, size=%, line-height=%, #RRGGBB / #RGB colours, link=ID) and word wrap,
/// laid out in a box of <see cref="Width"/> × <see cref="Height"/> local units centred on its object.
/// </summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public FontRef Font { get; set; } = FontRef.Default;

    /// <summary>Line height in local units at size 100%.</summary>
    public float FontSize { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.Black;
    public float Width { get; set; } = 4f;
    public float Height { get; set; } = 2f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool WordWrap { get; set; } = true;

    /// <summary>Filled by a layout pass (renderer or <see cref="Layout"/>): link rectangles in local units.</summary>
    public IReadOnlyList<(string Id, Vector2 Min, Vector2 Max)> LinkBoxes { get; internal set; } = Array.Empty<(string, Vector2, Vector2)>();
}
