/*
 * Turns marked-up text into a list of codepoints, each pointing at a shared style, which
 * TextLayout then measures and wraps. Parse walks the string once, hands whatever stands between
 * angle brackets to ApplyTag, and adds a style only when a character needs one. Bold, italic,
 * underline, link and line height live in locals of Parse, while open sizes and colours are stacks
 * held in fields. The results stay valid until the next Parse on the same parser, which clears and
 * refills the same lists.
 */
using System.Globalization;

namespace DuelField.Engine.Rendering;

/// <summary>The style of a stretch of rich text. Sizes are relative (1 = 100 %); <see cref="LineHeight"/> 0 = the default.</summary>
public readonly record struct TextStyle(bool Bold, bool Italic, bool Underline, float Size, bool HasColor, Color Color, int Link, float LineHeight)
{
    /// <summary>
    /// Differs from default(TextStyle), whose size would be 0 and whose link 0 would point at the
    /// first link; -1 means no link.
    /// </summary>
    public static readonly TextStyle Plain = new(false, false, false, 1f, false, Color.White, -1, 0f);
}

/// <summary>One character of parsed text: its codepoint and the index of its style.</summary>
public readonly record struct StyledChar(int Codepoint, int Style);

/// <summary>
/// Parses the rich-text markup of the game's texts into styled characters: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;u&gt;</c>, <c>&lt;size=80%&gt;</c> (also <c>1.2em</c>), <c>&lt;line-height=110%&gt;</c>, colours
/// <c>&lt;#RRGGBB&gt;</c>, <c>&lt;#RGB&gt;</c>, <c>&lt;#RRGGBBAA&gt;</c> and <c>&lt;color=#…&gt;</c> (closed by
/// <c>&lt;/color&gt;</c> or replaced by the next colour), <c>&lt;link=ID&gt;…&lt;/link&gt;</c> and <c>&lt;br&gt;</c>.
/// A tag it does not know, or a malformed one, stays in the text as written.
/// </summary>
public sealed class RichTextParser
{
    /// <summary>
    /// Both lists serve as stacks with the value in effect last; an empty one means size 1 or no
    /// colour.
    /// </summary>
    private readonly List<float> _sizes = new();
    private readonly List<Color> _colors = new();

    /// <summary>
    /// Indexes chain these lists: StyledChar.Style points into Styles, and TextStyle.Link into
    /// Links.
    /// </summary>
    public List<StyledChar> Chars { get; } = new();
    public List<TextStyle> Styles { get; } = new();
    public List<string> Links { get; } = new();

    /// <summary>
    /// With richText false, tags stay as plain characters, but carriage returns are still dropped.
    /// </summary>
    public void Parse(string text, bool richText, FontStyle baseStyle = FontStyle.Normal)
    {
        Chars.Clear();
        Styles.Clear();
        Links.Clear();
        _sizes.Clear();
        _colors.Clear();
        // These count open tags, so y in "<b><b>x</b>y</b>" is still bold. A bold or italic base
        // style counts as one open tag, which a lone closing tag switches off.
        var bold = (baseStyle & FontStyle.Bold) != 0 ? 1 : 0;
        var italic = (baseStyle & FontStyle.Italic) != 0 ? 1 : 0;
        var underline = 0;
        var link = -1;
        var lineHeight = 0f;
        var style = -1;
        // Starts true so that the first character creates style 0 before the index -1 can be used.
        var dirty = true;

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (richText && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // A refused tag has changed no state, so only its '<' is emitted below and
                    // scanning resumes right after it: "<x<b>" gives the text "<x" and then turns
                    // bold on.
                    if (ApplyTag(tag, ref bold, ref italic, ref underline, ref link, ref lineHeight, out var lineBreak))
                    {
                        if (lineBreak)
                        {
                            // The line feed carries the current style because TextLayout reads the
                            // line height of an empty line from it.
                            EnsureStyle();
                            Chars.Add(new StyledChar('\n', style));
                        }
                        dirty = true;
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp = c;
            // A surrogate pair becomes one codepoint and takes two steps; an unpaired half passes
            // through as it is.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            i++;
            if (cp == '\r')
            {
                continue;
            }
            EnsureStyle();
            Chars.Add(new StyledChar(cp, style));
        }

        // Runs just before a character is added, so tags with no text between them leave no style
        // behind: "a<b></b>c" yields a single style.
        void EnsureStyle()
        {
            if (!dirty)
            {
                return;
            }
            dirty = false;
            var size = _sizes.Count > 0 ? _sizes[^1] : 1f;
            var hasColor = _colors.Count > 0;
            var s = new TextStyle(bold > 0, italic > 0, underline > 0, size, hasColor, hasColor ? _colors[^1] : Color.White, link, lineHeight);
            if (Styles.Count > 0 && Styles[^1] == s)
            {
                style = Styles.Count - 1;
                return;
            }
            Styles.Add(s);
            style = Styles.Count - 1;
        }
    }

    /// <summary>
    /// Returns true when the tag is consumed. Names match exactly and case counts, so "&lt;B&gt;"
    /// stays in the text.
    /// </summary>
    private bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int underline, ref int link, ref float lineHeight, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length == 0)
        {
            return false;
        }
        if (tag[0] == '#')
        {
            var col = Color.FromHex(tag);
            if (col is null)
            {
                return false;
            }
            PushColor(col.Value);
            return true;
        }
        if (tag[0] == '/')
        {
            var name = tag[1..];
            switch (name)
            {
                case "b":
                    // Stopping at 0 keeps a stray closing tag from cancelling a later opening one.
                    bold = Math.Max(0, bold - 1);
                    return true;
                case "i":
                    italic = Math.Max(0, italic - 1);
                    return true;
                case "u":
                    underline = Math.Max(0, underline - 1);
                    return true;
                case "size":
                    if (_sizes.Count > 0)
                    {
                        _sizes.RemoveAt(_sizes.Count - 1);
                    }
                    return true;
                case "color":
                    if (_colors.Count > 0)
                    {
                        _colors.RemoveAt(_colors.Count - 1);
                    }
                    return true;
                case "link":
                    // Links do not nest: closing one ends linking altogether, even if another was
                    // open before it.
                    link = -1;
                    return true;
                case "line-height":
                    lineHeight = 0f;
                    return true;
                default:
                    return false;
            }
        }
        switch (tag)
        {
            case "b":
                bold++;
                return true;
            case "i":
                italic++;
                return true;
            case "u":
                underline++;
                return true;
            case "br":
                lineBreak = true;
                return true;
        }
        var eq = tag.IndexOf('=');
        // Refuses a tag without '=' as well as one with nothing before it.
        if (eq <= 0)
        {
            return false;
        }
        var key = tag[..eq];
        var value = Unquote(tag[(eq + 1)..]);
        switch (key)
        {
            case "size":
                if (TryRelative(value, out var size) && size > 0)
                {
                    // Sizes replace rather than multiply: 50% inside 50% is still 0.5, and closing
                    // the inner one returns to the outer.
                    _sizes.Add(size);
                    return true;
                }
                return false;
            case "line-height":
                if (TryRelative(value, out var lh) && lh > 0)
                {
                    lineHeight = lh;
                    return true;
                }
                return false;
            case "color":
                var named = NamedColor(value) ?? Color.FromHex(value);
                if (named is null)
                {
                    return false;
                }
                PushColor(named.Value);
                return true;
            case "link":
                var id = value.ToString();
                // Repeated ids share one index, so separate stretches can lead to the same link.
                var index = Links.IndexOf(id);
                if (index < 0)
                {
                    Links.Add(id);
                    index = Links.Count - 1;
                }
                link = index;
                return true;
            default:
                return false;
        }
    }

    private void PushColor(Color c)
    {
        // A colour tag replaces the current colour; </color> goes back one step.
        _colors.Add(c);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // Strips one pair of matching quotes; the length check keeps a lone quote mark from
        // counting as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            return v[1..^1];
        }
        return v;
    }

    /// <summary>"80%" → 0.8, "1.2em" → 1.2, "1.5" → 1.5.</summary>
    private static bool TryRelative(ReadOnlySpan<char> v, out float value)
    {
        var scale = 1f;
        if (v.EndsWith("%"))
        {
            v = v[..^1];
            scale = 0.01f;
        }
        else if (v.EndsWith("em"))
        {
            v = v[..^2];
        }
        // The invariant culture keeps "1.2" the same on every system. Negative numbers and zero
        // pass here, and the callers refuse them.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            value = f * scale;
            return true;
        }
        value = 0;
        return false;
    }

    private static Color? NamedColor(ReadOnlySpan<char> name) => name switch
    {
        "white" => Color.White,
        "black" => Color.Black,
        "red" => new Color(1, 0, 0),
        "green" => new Color(0, 1, 0),
        "blue" => new Color(0, 0, 1),
        "yellow" => new Color(1, 0.92f, 0.016f),
        "orange" => new Color(1, 0.5f, 0),
        _ => null,
    };
}
