using System.Numerics;

namespace DuelField.Engine.Rendering;

/// <summary>A shared surface description. Renderers that share a material change together (an opponent's colour).</summary>
public sealed class Material(string name)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>Offset of the main texture ("_MainTex") in texture units.</summary>
    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Unlit materials ignore lighting and fog (UI panels, gauges, effects).</summary>
    public bool Unlit { get; set; }

    public Color Emission { get; set; } = Color.Clear;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property != "_MainTex")
        {
            throw new ArgumentException($"Unknown texture property '{property}'.", nameof(property));
        }
        MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) =>
        property == "_MainTex" ? MainTextureOffset : throw new ArgumentException($"Unknown texture property '{property}'.", nameof(property));

    public Material Clone(string? newName = null) => new(newName ?? Name)
    {
        Color = Color,
        MainTexture = MainTexture,
        MainTextureOffset = MainTextureOffset,
        MainTextureScale = MainTextureScale,
        Unlit = Unlit,
        Emission = Emission,
    };
}

/// <summary>A gradient sky drawn behind a camera that clears depth only.</summary>
public sealed class SkyMaterial(string name, Color top, Color horizon, Color bottom)
{
    public string Name { get; } = name;
    public Color Top { get; set; } = top;
    public Color Horizon { get; set; } = horizon;
    public Color Bottom { get; set; } = bottom;
}
