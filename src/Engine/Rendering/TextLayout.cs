using System.Numerics;

namespace DuelField.Engine.Rendering;

/// <summary>One placed glyph. <see cref="X"/> is its pen position, <see cref="Top"/> the top of its own line box
/// (both in the block's local units, y up, block top at 0); <see cref="Size"/> is its line height.</summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float Top, float Size, bool Bold, bool Italic, bool HasColor, Color Color);

/// <summary>An underline: from <see cref="X0"/> to <see cref="X1"/> at height <see cref="Y"/>.</summary>
public readonly record struct TextRule(float X0, float X1, float Y, float Thickness, bool HasColor, Color Color);

/// <summary>The rectangle of a link on one line, in the block's local units (y up, block top at 0).</summary>
public readonly record struct TextLinkBox(string Id, Vector2 Min, Vector2 Max);

/// <summary>One laid-out line: its top and bottom (block units, y up, block top at 0) and its glyphs and underlines [start, end).</summary>
public readonly record struct TextLine(float Top, float Bottom, int GlyphStart, int GlyphEnd, int RuleStart, int RuleEnd);

/// <summary>What a text asks of layout.</summary>
public readonly record struct TextLayoutSettings(
    FontRef Font,
    float Size,
    FontStyle Style,
    float WrapWidth,
    TextAlignment Alignment,
    float LineSpacing,
    float TabSize,
    bool RichText);

/// <summary>
/// Lays out (rich) text into glyphs, underlines and link boxes with word wrap, using an <see cref="ITextMeasurer"/>.
/// Lines break at spaces, after hyphens and around wide (CJK) characters; a word longer than the wrap width breaks
/// between characters. A layout object is reused: rebuilding it keeps its list capacities.
/// </summary>
public sealed class TextLayout
{
    private readonly RichTextParser _parser = new();
    private readonly List<float> _advances = new();

    public List<LaidGlyph> Glyphs { get; } = new();
    public List<TextRule> Underlines { get; } = new();
    public List<TextLinkBox> Links { get; } = new();

    /// <summary>The lines from the top down, so a clipped view can draw only the lines it shows.</summary>
    public List<TextLine> Lines { get; } = new();

    /// <summary>The lines [from, to) that lie wholly between <paramref name="yMin"/> and <paramref name="yMax"/> (block units); lines fall in order.</summary>
    public (int From, int To) LinesWithin(float yMin, float yMax)
    {
        const float eps = 1e-4f;
        var from = Search(l => l.Top <= yMax + eps);
        var to = Search(l => l.Bottom < yMin - eps);
        return (from, Math.Max(from, to));
    }

    // The first line for which the test holds; the test turns true once and stays true down the lines.
    private int Search(Func<TextLine, bool> test)
    {
        int lo = 0, hi = Lines.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (test(Lines[mid]))
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>True when the text needs a face with Japanese glyphs.</summary>
    public bool Japanese { get; private set; }

    /// <summary>Width the lines are aligned in: the wrap width when wrapping, else the widest line.</summary>
    public float AlignWidth { get; private set; }

    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x303F) or (>= 0x3040 and <= 0x30FF) or (>= 0x3100 and <= 0x31FF)
            or (>= 0x3200 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>True when <paramref name="text"/> holds a character that the Latin face lacks (kana, kanji, full-width forms).</summary>
    public static bool NeedsJapanese(string text)
    {
        foreach (var c in text)
        {
            if (c >= 0x2E80 && (IsWide(c) || char.IsSurrogate(c)))
            {
                return true;
            }
        }
        return false;
    }

    public void Build(string text, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        Glyphs.Clear();
        Underlines.Clear();
        Lines.Clear();
        Links.Clear();
        _advances.Clear();
        _lines.Clear();
        Width = Height = 0;
        LineCount = 0;
        Japanese = s.Font.NeedsJapanese || NeedsJapanese(text);
        _parser.Parse(text ?? "", s.RichText, s.Style);
        var chars = _parser.Chars;
        var styles = _parser.Styles;
        var n = chars.Count;
        var wrap = s.WrapWidth > 0 ? s.WrapWidth : float.PositiveInfinity;

        for (var i = 0; i < n; i++)
        {
            var ch = chars[i];
            var st = styles[ch.Style];
            var adv = ch.Codepoint switch
            {
                '\n' => 0f,
                '\t' => measurer.Advance(s.Font, Japanese, st.Bold, ' ') * Math.Max(0, s.TabSize),
                _ => measurer.Advance(s.Font, Japanese, st.Bold, ch.Codepoint),
            };
            _advances.Add(adv * s.Size * st.Size);
        }

        var top = 0f;
        var start = 0;
        while (true)
        {
            var x = 0f;
            var lastBreak = -1;
            var end = start;
            var forced = false;
            while (end < n)
            {
                var cp = chars[end].Codepoint;
                if (cp == '\n')
                {
                    forced = true;
                    break;
                }
                var adv = _advances[end];
                if (!IsSpace(cp) && x + adv > wrap && end > start)
                {
                    break;
                }
                x += adv;
                if (IsSpace(cp) || cp == '-' || IsWide(cp) || (end + 1 < n && IsWide(chars[end + 1].Codepoint)))
                {
                    lastBreak = end;
                }
                end++;
            }
            if (forced)
            {
                top = PlaceLine(start, end, top, s);
                start = end + 1;
                if (start >= n)
                {
                    // A final line feed opens an empty last line.
                    top = PlaceLine(n, n, top, s);
                    break;
                }
                continue;
            }
            if (end >= n)
            {
                top = PlaceLine(start, n, top, s);
                break;
            }
            // Wrapped before chars[end]: break after the last opportunity on this line, if any.
            var lineEnd = lastBreak >= start ? lastBreak + 1 : end;
            top = PlaceLine(start, lineEnd, top, s);
            start = lineEnd;
            while (start < n && IsSpace(chars[start].Codepoint))
            {
                start++;
            }
            if (start >= n)
            {
                break;
            }
        }

        LineCount = _lines.Count;
        var maxWidth = 0f;
        foreach (var l in _lines)
        {
            maxWidth = Math.Max(maxWidth, l.Width);
        }
        Width = maxWidth;
        Height = -top;
        AlignWidth = float.IsPositiveInfinity(wrap) ? maxWidth : wrap;

        var factor = s.Alignment switch
        {
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => 0f,
        };
        if (factor <= 0)
        {
            return;
        }
        foreach (var l in _lines)
        {
            var shift = (AlignWidth - l.Width) * factor;
            for (var g = l.GlyphStart; g < l.GlyphEnd; g++)
            {
                Glyphs[g] = Glyphs[g] with { X = Glyphs[g].X + shift };
            }
            for (var u = l.RuleStart; u < l.RuleEnd; u++)
            {
                var r = Underlines[u];
                Underlines[u] = r with { X0 = r.X0 + shift, X1 = r.X1 + shift };
            }
            var v = new Vector2(shift, 0);
            for (var k = l.LinkStart; k < l.LinkEnd; k++)
            {
                var b = Links[k];
                Links[k] = b with { Min = b.Min + v, Max = b.Max + v };
            }
        }
    }

    private readonly record struct LineInfo(float Width, int GlyphStart, int GlyphEnd, int RuleStart, int RuleEnd, int LinkStart, int LinkEnd);

    private readonly List<LineInfo> _lines = new();

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t';

    /// <summary>Places chars [start, end) on a line whose top is <paramref name="top"/>; returns the next line's top.</summary>
    private float PlaceLine(int start, int end, float top, in TextLayoutSettings s)
    {
        var chars = _parser.Chars;
        var styles = _parser.Styles;
        var glyphStart = Glyphs.Count;
        var ruleStartIndex = Underlines.Count;
        var linkStartIndex = Links.Count;
        var maxSize = 0f;
        for (var i = start; i < end; i++)
        {
            maxSize = Math.Max(maxSize, styles[chars[i].Style].Size * s.Size);
        }
        if (maxSize <= 0)
        {
            maxSize = s.Size;
        }
        // Trailing spaces do not count toward the width used for alignment.
        var visibleEnd = end;
        while (visibleEnd > start && IsSpace(chars[visibleEnd - 1].Codepoint))
        {
            visibleEnd--;
        }
        var x = 0f;
        var width = 0f;
        var ruleX = -1f;
        var ruleStyle = default(TextStyle);
        var linkX = -1f;
        var linkId = -1;
        var bottom = top - maxSize;
        for (var i = start; i < end; i++)
        {
            var ch = chars[i];
            var st = styles[ch.Style];
            var gsize = st.Size * s.Size;
            var underlined = st.Underline && i < visibleEnd;
            // A size change starts a new rule: each size is underlined at its own depth below the shared baseline.
            if (ruleX >= 0 && (!underlined || st.HasColor != ruleStyle.HasColor || st.Color != ruleStyle.Color || st.Size != ruleStyle.Size))
            {
                AddRule(ruleX, x, bottom, ruleStyle.Size * s.Size, ruleStyle);
                ruleX = -1;
            }
            if (underlined && ruleX < 0)
            {
                ruleX = x;
                ruleStyle = st;
            }
            var inLink = st.Link >= 0 && i < visibleEnd;
            if (linkX >= 0 && (!inLink || st.Link != linkId))
            {
                Links.Add(new TextLinkBox(_parser.Links[linkId], new Vector2(linkX, bottom), new Vector2(x, top)));
                linkX = -1;
            }
            if (inLink && linkX < 0)
            {
                linkX = x;
                linkId = st.Link;
            }
            if (!IsSpace(ch.Codepoint))
            {
                // Baselines line up: smaller glyphs sit at the bottom of the line box.
                Glyphs.Add(new LaidGlyph(ch.Codepoint, x, top - (maxSize - gsize), gsize, st.Bold, st.Italic, st.HasColor, st.Color));
            }
            x += _advances[i];
            if (i < visibleEnd)
            {
                width = x;
            }
        }
        if (ruleX >= 0)
        {
            AddRule(ruleX, width, bottom, ruleStyle.Size * s.Size, ruleStyle);
        }
        if (linkX >= 0)
        {
            Links.Add(new TextLinkBox(_parser.Links[linkId], new Vector2(linkX, bottom), new Vector2(width, top)));
        }
        _lines.Add(new LineInfo(width, glyphStart, Glyphs.Count, ruleStartIndex, Underlines.Count, linkStartIndex, Links.Count));
        Lines.Add(new TextLine(top, bottom, glyphStart, Glyphs.Count, ruleStartIndex, Underlines.Count));

        // A line-height tag in effect on the line sets the distance to the next line, in units of the base size.
        var lineHeight = 0f;
        var probe = end > start ? end - 1 : Math.Min(end, chars.Count - 1);
        if (probe >= 0 && probe < chars.Count)
        {
            lineHeight = styles[chars[probe].Style].LineHeight;
        }
        var advance = lineHeight > 0 ? lineHeight * s.Size : maxSize;
        return top - advance * s.LineSpacing;
    }

    /// <summary>An underline at the depth and thickness that suit text of <paramref name="lineSize"/>, measured from the line's bottom.</summary>
    private void AddRule(float x0, float x1, float lineBottom, float lineSize, in TextStyle st)
    {
        if (x1 <= x0)
        {
            return;
        }
        var thickness = Math.Max(lineSize * 0.06f, 1e-4f);
        Underlines.Add(new TextRule(x0, x1, lineBottom + lineSize * 0.12f, thickness, st.HasColor, st.Color));
    }

    /// <summary>The link whose box contains <paramref name="p"/> (block units), or null.</summary>
    public string? LinkAt(Vector2 p)
    {
        foreach (var b in Links)
        {
            if (p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y)
            {
                return b.Id;
            }
        }
        return null;
    }
}
