using System.Numerics;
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
/// A 3D text drawn as a mesh in the scene, in its object's x-y plane facing −z. Height of one line in local units =
/// <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 (font size 0 counts as 10). <see cref="Anchor"/> puts that
/// point of the text block at the object's origin; <see cref="Alignment"/> aligns lines within the block;
/// <see cref="OffsetZ"/> moves the text along its local z (positive = away from the camera). With
/// <see cref="RichText"/> the markup of <see cref="RichTextParser"/> applies. A <see cref="MeshRenderer"/> on the same
/// object is the text's renderer: disable it to hide the text.
/// </summary>
public sealed class TextMesh : Component
{
    private readonly TextLayout _layout = new();
    private LayoutKey _key;
    private bool _hasLayout;

    private readonly record struct LayoutKey(string Text, FontRef Font, float Size, FontStyle Style, TextAlignment Alignment,
        float LineSpacing, float TabSize, bool RichText, ITextMeasurer Measurer, int Generation);

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).TextMeshList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).TextMeshList, this);

    /// <summary>Renderer-owned cache; never touched by game code.</summary>
    internal object? RenderCache { get; set; }

    /// <summary>The laid-out text (block units: top left at 0, y up), rebuilt only when the text or its style changes.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var key = new LayoutKey(Text ?? "", Font, LineHeight, FontStyle, Alignment, LineSpacing, TabSize, RichText, measurer, measurer.Generation);
        if (!_hasLayout || key != _key)
        {
            _layout.Build(key.Text, new TextLayoutSettings(Font, LineHeight, FontStyle, 0, Alignment, LineSpacing, TabSize, RichText), measurer);
            _key = key;
            _hasLayout = true;
        }
        return _layout;
    }

    /// <summary>Where the block's top left sits in local units so that <see cref="Anchor"/> lands on the origin.</summary>
    public Vector3 BlockOrigin(TextLayout layout)
    {
        var w = layout.AlignWidth;
        var h = layout.Height;
        var x = Anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -w * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -w,
            _ => 0f,
        };
        var y = Anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => h * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => h,
            _ => 0f,
        };
        return new Vector3(x, y, OffsetZ);
    }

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
