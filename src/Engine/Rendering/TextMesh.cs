using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>Names a font the renderer loads (by family and language, resolved through fontconfig on Linux).</summary>
public sealed record FontRef(string Family = "sans", bool NeedsJapanese = false)
{
    public static readonly FontRef Default = new();
}

/// <summary>
/// A 3D text drawn as a mesh in the scene. Height of one line in world units =
/// <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 (font size 0 counts as 10).
/// </summary>
public sealed class TextMesh : Component
{
    public FontRef Font { get; set; } = FontRef.Default;
    public string Text { get; set; } = "";
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public float CharacterSize { get; set; } = 1f;
    public int FontSize { get; set; }
    public FontStyle FontStyle { get; set; }
    public bool RichText { get; set; } = true;
    public float TabSize { get; set; } = 4f;
    public float LineSpacing { get; set; } = 1f;
    public float OffsetZ { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The shared material of the text's renderer (copies of an outlined text share it).</summary>
    public Material? SharedMaterial { get; set; }

    public float LineHeight => CharacterSize * (FontSize == 0 ? 10 : FontSize) / 10f;
}
