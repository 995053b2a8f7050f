/*
 * Checks how marked-up text becomes placed glyphs, lines, underlines and link boxes. Lay builds a
 * TextLayout with a measurer that gives simple widths, so the expected positions can be counted by
 * hand. Y falls from 0 at the top of the first line, and a glyph's Top is its upper edge. Spaces
 * take up width but produce no glyph, which is why the expected strings have none.
 */
using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Tests.Rendering;

public sealed class RichTextLayoutTests
{
    /// <summary>Every character one unit wide (spaces too), so positions are easy to read.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public int Generation => 0;

        /// <summary>
        /// Bold is wider so that a test can see from the positions which glyphs were measured as
        /// bold. The size plays no part here; the layout scales the result.
        /// </summary>
        public float Advance(FontRef font, bool japanese, bool bold, int codepoint) => bold ? 1.5f : 1f;
    }

    private static readonly ITextMeasurer Mono = new MonoMeasurer();

    /// <summary>
    /// A wrap of 0 means no wrapping, so only line breaks in the text start new lines.
    /// </summary>
    private static TextLayout Lay(string text, float wrap = 0, TextAlignment align = TextAlignment.Left, bool rich = true, float size = 1f, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextLayoutSettings(FontRef.Default, size, FontStyle.Normal, wrap, align, lineSpacing, 4f, rich), Mono);
        return layout;
    }

    private static string Visible(TextLayout l) => string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    /// <summary>
    /// A tag vanishes only if its name and its value are both understood. A colour of two digits, a
    /// size that is no number or a tag that is never closed stays in the text as plain characters.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "boldplain")]
    [InlineData("<u>under</u>", "under")]
    [InlineData("<size=80%>small</size>", "small")]
    [InlineData("<line-height=110%>a\nb", "ab")]
    [InlineData("<#FF0000>red</color><#0F0>green", "redgreen")]
    [InlineData("<color=#0000FF>blue</color>", "blue")]
    [InlineData("<link=https://x.test/a?b=1>tap</link>", "tap")]
    [InlineData("a<br>b", "ab")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<#12>bad colour", "<#12>badcolour")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("1 < 2 > 0", "1<2>0")]
    [InlineData("no closing <b", "noclosing<b")]
    public void Markup_tags_vanish_and_anything_else_stays_as_written(string text, string visible)
    {
        Assert.Equal(visible, Visible(Lay(text)));
    }

    [Fact]
    public void Rich_text_off_shows_the_tags()
    {
        Assert.Equal("<b>x</b>", Visible(Lay("<b>x</b>", rich: false)));
    }

    [Fact]
    public void Styles_apply_to_their_stretch_only()
    {
        var l = Lay("a<b>b</b><size=50%>c</size><#00F>d</color>e");
        var g = l.Glyphs;
        Assert.False(g[0].Bold);
        Assert.True(g[1].Bold);
        Assert.Equal(0.5f, g[2].Size);
        Assert.True(g[3].HasColor);
        Assert.Equal(new Color(0, 0, 1), g[3].Color);
        Assert.False(g[4].HasColor || g[4].Bold);
        Assert.Equal(1f, g[4].Size);
        // Bold glyphs are wider; smaller glyphs sit on the same bottom line.
        Assert.Equal(new[] { 0f, 1f, 2.5f, 3f, 4f }, g.Select(x => x.X));
        // The line's bottom is at -1, so a glyph of size 0.5 standing on it has its top at -0.5.
        Assert.Equal(-0.5f, g[2].Top);
    }

    /// <summary>
    /// Closing a colour returns to the one around it: c is red again and d has none, shown as null.
    /// Without a closing tag, the next colour simply takes over.
    /// </summary>
    [Fact]
    public void Colour_tags_nest_and_the_next_colour_replaces_the_current_one()
    {
        var l = Lay("<#F00>a<#0F0>b</color>c</color>d<#00F>e<#FFF>f");
        var colours = l.Glyphs.Select(g => g.HasColor ? g.Color : (Color?)null).ToArray();
        Assert.Equal(new Color?[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(1, 0, 0), null, new Color(0, 0, 1), new Color(1, 1, 1) }, colours);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break_between_letters()
    {
        var l = Lay("aaa bb cccccccc d", wrap: 5);
        // "aaa bb" is 6 wide: "aaa" / "bb" / "ccccc" / "ccc d"
        var lines = l.Glyphs.GroupBy(g => g.Top).Select(g => string.Concat(g.Select(x => (char)x.Codepoint))).ToArray();
        Assert.Equal(new[] { "aaa", "bb", "ccccc", "cccd" }, lines);
        Assert.Equal(4, l.LineCount);
        Assert.Equal(4f, l.Height);
        Assert.All(l.Glyphs, g => Assert.True(g.X + 1 <= 5.0001f));
    }

    /// <summary>
    /// The text has 11 characters and no spaces, so a width of 4 gives lines of 4, 4 and 3.
    /// </summary>
    [Fact]
    public void Japanese_text_breaks_between_any_two_characters()
    {
        var l = Lay("ボタンを押してスタート", wrap: 4);
        Assert.True(l.Japanese);
        Assert.Equal(3, l.LineCount);
        Assert.Equal("ボタンを", string.Concat(l.Glyphs.Where(g => g.Top == 0).Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Fact]
    public void Line_feeds_and_line_height_set_the_distance_between_lines()
    {
        // The final line feed opens a third line that is empty: it counts as a line but adds no
        // glyph.
        var plain = Lay("a\nb\n");
        Assert.Equal(3, plain.LineCount);
        Assert.Equal(new[] { 0f, -1f }, plain.Glyphs.Select(g => g.Top));

        var tall = Lay("<line-height=150%>a\nb");
        Assert.Equal(-1.5f, tall.Glyphs[1].Top);

        // The distance is size × spacing, so 0.5 × 2 = 1.
        var spaced = Lay("a\nb", lineSpacing: 2f, size: 0.5f);
        Assert.Equal(-1f, spaced.Glyphs[1].Top);
    }

    [Fact]
    public void Alignment_centres_each_line_in_the_wrap_width()
    {
        // "ab" leaves 6 of the 8 units free and starts at 3; "abcd" leaves 4 and starts at 2.
        // Glyph 2 is the first one of the second line.
        var l = Lay("ab\nabcd", wrap: 8, align: TextAlignment.Center);
        Assert.Equal(3f, l.Glyphs[0].X);
        Assert.Equal(2f, l.Glyphs[2].X);
        var right = Lay("ab  ", wrap: 6, align: TextAlignment.Right);
        // Trailing spaces do not count: the text ends at the right edge.
        Assert.Equal(5f, right.Glyphs[1].X);
    }

    /// <summary>
    /// A link that wraps gets one box per line. "to the" follows "go " and covers 3 to 9, including
    /// the space inside it, and "page" covers 0 to 4 on the next line.
    /// </summary>
    [Fact]
    public void Underlines_and_links_cover_their_words_on_each_line()
    {
        var l = Lay("go <link=L1><u>to the page</u></link> now", wrap: 10);
        // Lines: "go to the" / "page now"
        Assert.Equal(2, l.Links.Count);
        Assert.All(l.Links, b => Assert.Equal("L1", b.Id));
        Assert.Equal((new Vector2(3, -1), new Vector2(9, 0)), (l.Links[0].Min, l.Links[0].Max));
        Assert.Equal((new Vector2(0, -2), new Vector2(4, -1)), (l.Links[1].Min, l.Links[1].Max));
        Assert.Equal(2, l.Underlines.Count);
        Assert.Equal((3f, 9f), (l.Underlines[0].X0, l.Underlines[0].X1));
        Assert.Equal("L1", l.LinkAt(new Vector2(5, -0.5f)));
        Assert.Null(l.LinkAt(new Vector2(1, -0.5f)));
        // This point is on "now", which follows the link on the second line.
        Assert.Null(l.LinkAt(new Vector2(6, -1.5f)));
    }

    /// <summary>
    /// With mixed sizes the baselines differ. In the second case the line's bottom is at -1.5, so
    /// the big text stands at -1.2 but the small one at -1.42; a rule placed for the big text would
    /// cut through the small letters.
    /// </summary>
    [Theory]
    [InlineData("<u>BIG<size=50%>small</size></u>")]
    [InlineData("<size=40%><u>small</u></size> <size=150%>BIG</size>")]
    public void An_underline_stays_below_the_baseline_of_its_own_text_when_sizes_mix(string text)
    {
        var l = Lay(text);
        Assert.NotEmpty(l.Underlines);
        foreach (var rule in l.Underlines)
        {
            // The glyphs over this rule: their bottom plus a fifth of their size is where the letters stand.
            var over = l.Glyphs.Where(g => g.X >= rule.X0 && g.X < rule.X1).ToList();
            Assert.NotEmpty(over);
            Assert.All(over, g => Assert.True(rule.Y + rule.Thickness <= g.Top - g.Size + 0.2f * g.Size + 1e-4f,
                $"the rule at {rule.Y}..{rule.Y + rule.Thickness} crosses '{char.ConvertFromUtf32(g.Codepoint)}' of size {g.Size} standing at {g.Top - g.Size + 0.2f * g.Size}"));
            // The lower limit: the rule may not drop below the bottom of its glyphs either.
            Assert.All(over, g => Assert.True(rule.Y >= g.Top - g.Size - 1e-4f, "the rule sits within the line"));
        }
    }

    /// <summary>
    /// Even without glyphs there is one line, so the line count does not fall to zero.
    /// </summary>
    [Fact]
    public void Empty_text_lays_out_one_empty_line()
    {
        var l = Lay("");
        Assert.Empty(l.Glyphs);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(0f, l.Width);
    }
}
