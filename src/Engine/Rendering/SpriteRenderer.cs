using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>A picture for sprites: a texture region, drawn at a world size.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;

    /// <summary>
    /// Nine-slice border in texture pixels (left, bottom, right, top); zero draws the texture stretched. With a border
    /// the corners keep their size (<see cref="PixelsPerUnit"/> texture pixels per local unit) and the edges and
    /// middle stretch, so one small rounded-rectangle texture serves panels of every size.
    /// </summary>
    public Vector4 Border { get; init; }

    /// <summary>Texture pixels per local unit for the nine-slice corners (default 100: a 32-pixel corner is 0.32 units).</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Region of the texture in pixels (x, y from the top left, width, height); zero size = the whole texture.</summary>
    public Vector4 Region { get; init; }

    public bool IsSliced => Border != Vector4.Zero;
}

/// <summary>
/// Draws a sprite as a quad of <see cref="Size"/> local units centred on its object, facing the camera axis (−z),
/// tinted by <see cref="Color"/> (alpha blends). Sprites are unlit and take no fog. A renderer without a sprite
/// draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in the object's local units (before its scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Higher draws later (on top) among sprites at the same depth.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).SpriteList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).SpriteList, this);
}
