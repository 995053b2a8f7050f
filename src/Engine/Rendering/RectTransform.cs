using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>
/// The rectangle of a 2D layout element inside its parent's rectangle, in layout units: the corners are anchored at
/// fractions of the parent (<see cref="AnchorMin"/> lower left, <see cref="AnchorMax"/> upper right) and then moved by
/// <see cref="OffsetMin"/> and <see cref="OffsetMax"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the lower-left corner from its anchor.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Offset of the upper-right corner from its anchor.</summary>
    public Vector2 OffsetMax { get; set; }

    /// <summary>The element's rectangle (min, max) inside a parent rectangle.</summary>
    public (Vector2 Min, Vector2 Max) RectIn(Vector2 parentMin, Vector2 parentMax)
    {
        var size = parentMax - parentMin;
        return (parentMin + AnchorMin * size + OffsetMin, parentMin + AnchorMax * size + OffsetMax);
    }
}
