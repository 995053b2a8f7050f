namespace DuelField.Engine.Rendering;

/// <summary>
/// Glyph metrics for text layout. Advances are given for a line height of one unit, so layout scales them by the
/// text's size. The Raylib renderer supplies the loaded TTF fonts' real metrics; headless runs use
/// <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> for a line height of 1.</summary>
    float Advance(FontRef font, bool japanese, bool bold, int codepoint);

    /// <summary>Changes when the metrics change (a font was reloaded), so cached layouts are rebuilt.</summary>
    int Generation { get; }
}

/// <summary>Fixed metrics close to a sans-serif face: enough for headless layout and link hit tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public int Generation => 0;

    public float Advance(FontRef font, bool japanese, bool bold, int codepoint)
    {
        float a;
        if (TextLayout.IsWide(codepoint))
        {
            a = 1f;
        }
        else
        {
            a = codepoint switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.6f,
                _ => 0.56f,
            };
        }
        return bold ? a * 1.06f : a;
    }
}
