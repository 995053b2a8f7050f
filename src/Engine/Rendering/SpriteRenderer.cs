using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>A picture for sprites: a texture region, drawn at a world size.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;

    /// <summary>Nine-slice border in texture pixels (left, bottom, right, top); zero draws the texture stretched.</summary>
    public Vector4 Border { get; init; }
}

/// <summary>Draws a sprite as a quad of <see cref="Size"/> world units facing the camera axis (-z), tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in the object's local units (before its scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Higher draws later (on top) among sprites at the same depth.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }
}
