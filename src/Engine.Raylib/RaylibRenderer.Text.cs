/*
 * Readies the fonts for the frame's texts and draws laid-out text as quads in local space. Render
 * calls PrepareText before any camera draws, so that new characters are loaded by the time
 * DrawTextMesh and DrawUiText need them. Both of these get a layout and its origin from the
 * component and hand them to DrawLayout, which picks a face per glyph and draws the letters first
 * and the underlines after. Each text component carries a TextCache that spares unchanged text a
 * new request.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Text: asking the font library for the glyphs the frame shows, then drawing laid-out text glyph by glyph.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Asks the font library for every character the visible texts use, then loads what is new.</summary>
    private void PrepareText()
    {
        // Render runs Initialise first, which sets both _host and _fonts.
        var registry = RenderRegistry.For(_host!);
        var meshes = registry.TextMeshList;
        for (var i = 0; i < meshes.Count; i++)
        {
            var t = meshes[i];
            if (t.IsActiveAndEnabled)
            {
                Require(t, t.Text, t.Font, (t.FontStyle & Rendering.FontStyle.Bold) != 0);
            }
        }
        var uis = registry.UiTextList;
        for (var i = 0; i < uis.Count; i++)
        {
            var t = uis[i];
            if (t.IsActiveAndEnabled)
            {
                Require(t, t.Text, t.Font, (t.FontStyle & Rendering.FontStyle.Bold) != 0);
            }
        }
        // Loading waits until both lists have been walked, so new characters from all of them are
        // handled in one go.
        _fonts!.LoadPending();
    }

    /// <summary>
    /// The text and font last passed to Require for one component, stored in that component's
    /// RenderCache.
    /// </summary>
    private sealed class TextCache
    {
        public string? CheckedText;
        public FontRef? CheckedFont;
    }

    private void Require(Component c, string? text, FontRef font, bool bold)
    {
        text ??= "";
        var cache = GetTextCache(c);
        // Comparing references costs the same for any text length. An equal text in a new string
        // merely repeats the request, and null becomes the same empty literal each time, so it
        // also matches.
        if (ReferenceEquals(cache.CheckedText, text) && ReferenceEquals(cache.CheckedFont, font))
        {
            return;
        }
        cache.CheckedText = text;
        cache.CheckedFont = font;
        var japanese = font.NeedsJapanese || TextLayout.NeedsJapanese(text);
        // The regular slot is requested even for bold text, because DrawLayout falls back to it
        // when the bold slot has no face.
        _fonts!.Require(_fonts.Slot(font, japanese, false), text);
        // A tag can make part of a text bold even when the component's own style is not.
        if (bold || text.Contains("<b>", StringComparison.Ordinal))
        {
            _fonts.Require(_fonts.Slot(font, japanese, true), text);
        }
    }

    private static TextCache GetTextCache(Component c)
    {
        switch (c)
        {
            case TextMesh t:
                return (TextCache)(t.RenderCache ??= new TextCache());
            case UiText u:
                return (TextCache)(u.RenderCache ??= new TextCache());
            default:
                throw new ArgumentException("not a text", nameof(c));
        }
    }

    private void DrawTextMesh(TextMesh t)
    {
        var layout = t.GetLayout(_fonts!);
        var origin = t.BlockOrigin(layout);
        DrawLayout(layout, t.Font, t.Transform.LocalToWorldMatrix, origin, t.Color);
    }

    private void DrawUiText(UiText t)
    {
        var layout = t.GetLayout(_fonts!);
        var origin = t.BlockOrigin(layout);
        var glyphs = (0, layout.Glyphs.Count);
        var rules = (0, layout.Underlines.Count);
        if (t.Clip)
        {
            // A clipped box draws only its visible lines, so a long text costs what its box shows.
            var (from, to) = t.VisibleLines(layout);
            var lines = layout.Lines;
            glyphs = to > from ? (lines[from].GlyphStart, lines[to - 1].GlyphEnd) : (0, 0);
            rules = to > from ? (lines[from].RuleStart, lines[to - 1].RuleEnd) : (0, 0);
        }
        DrawLayout(layout, t.Font, t.Transform.LocalToWorldMatrix, new Vector3(origin, 0f), t.Color, glyphs, rules);
    }

    private void DrawLayout(TextLayout layout, FontRef font, Matrix4x4 world, Vector3 origin, Rendering.Color baseColor) =>
        DrawLayout(layout, font, world, origin, baseColor, (0, layout.Glyphs.Count), (0, layout.Underlines.Count));

    /// <summary>
    /// Both ranges include From and exclude To, and must lie within the layout's lists. The world
    /// matrix applies to the whole text, so glyphs and underlines need only the origin added.
    /// </summary>
    private void DrawLayout(TextLayout layout, FontRef font, Matrix4x4 world, Vector3 origin, Rendering.Color baseColor, (int From, int To) glyphRange, (int From, int To) ruleRange)
    {
        var regular = _fonts!.Slot(font, layout.Japanese, false);
        var bold = _fonts.Slot(font, layout.Japanese, true);
        RecordedGl.PushMatrix();
        RecordedGl.MultMatrixf(&world);
        var glyphs = layout.Glyphs;
        for (var i = glyphRange.From; i < glyphRange.To; i++)
        {
            var g = glyphs[i];
            var slot = g.Bold ? bold : regular;
            var face = _fonts.FaceFor(slot.Face != null ? slot : regular, g.Codepoint);
            // A glyph's own colour replaces the base colour but still fades with it: alpha 0.5 on
            // a base of 0.5 gives 0.25.
            var color = g.HasColor ? g.Color.WithAlpha(g.Color.A * baseColor.A) : baseColor;
            if (face == null)
            {
                // No installed font has the letter: a visible box keeps its place.
                DrawMissingBox(g, origin, color);
                continue;
            }
            DrawGlyph(face, g, origin, color);
            // A slot without a real bold face is thickened by drawing the glyph a second time,
            // shifted slightly right in proportion to its size.
            if (g.Bold && FontLibrary.IsSynthetic(slot))
            {
                DrawGlyph(face, g with { X = g.X + FontLibrary.SyntheticBoldShift * g.Size * 0.6f }, origin, color);
            }
        }
        var rules = layout.Underlines;
        if (ruleRange.To > ruleRange.From)
        {
            // The default texture is plain white, so the quads show just their vertex colour.
            RecordedGl.SetTexture(Rlgl.GetTextureIdDefault());
            RecordedGl.Begin(DrawMode.Quads);
            for (var i = ruleRange.From; i < ruleRange.To; i++)
            {
                var r = rules[i];
                var c = Conversion.ToRaylib(r.HasColor ? r.Color.WithAlpha(r.Color.A * baseColor.A) : baseColor);
                RecordedGl.Color4ub(c.R, c.G, c.B, c.A);
                float x0 = origin.X + r.X0, x1 = origin.X + r.X1, y0 = origin.Y + r.Y, y1 = y0 + r.Thickness;
                RecordedGl.Vertex3f(x0, y1, origin.Z);
                RecordedGl.Vertex3f(x0, y0, origin.Z);
                RecordedGl.Vertex3f(x1, y0, origin.Z);
                RecordedGl.Vertex3f(x1, y1, origin.Z);
            }
            RecordedGl.End();
        }
        RecordedGl.PopMatrix();
        RecordedGl.SetTexture(0);
        _textCount++;
    }

    /// <summary>
    /// Outlines the box with four thin quads sized from the glyph: at size 1 it spans from 0.18 to
    /// 0.82 below the glyph's top with strokes of 0.06. The minimum stroke keeps tiny text from
    /// losing its lines.
    /// </summary>
    private static void DrawMissingBox(in LaidGlyph g, Vector3 origin, Rendering.Color color)
    {
        var w = g.Size * FontLibrary.MissingAdvance * 0.8f;
        var x0 = origin.X + g.X + g.Size * 0.06f;
        var y1 = origin.Y + g.Top - g.Size * 0.18f;
        var y0 = y1 - g.Size * 0.64f;
        var t = MathF.Max(g.Size * 0.06f, 1e-3f);
        var c = Conversion.ToRaylib(color);
        RecordedGl.SetTexture(Rlgl.GetTextureIdDefault());
        RecordedGl.Begin(DrawMode.Quads);
        RecordedGl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(x0, y0, x0 + w, y0 + t, origin.Z);
        Quad(x0, y1 - t, x0 + w, y1, origin.Z);
        Quad(x0, y0, x0 + t, y1, origin.Z);
        Quad(x0 + w - t, y0, x0 + w, y1, origin.Z);
        RecordedGl.End();
    }

    /// <summary>
    /// Emits top left, bottom left, bottom right, top right, with y pointing up; the caller must
    /// have opened a Quads block.
    /// </summary>
    private static void Quad(float x0, float y0, float x1, float y1, float z)
    {
        RecordedGl.Vertex3f(x0, y1, z);
        RecordedGl.Vertex3f(x0, y0, z);
        RecordedGl.Vertex3f(x1, y0, z);
        RecordedGl.Vertex3f(x1, y1, z);
    }

    private static void DrawGlyph(FontFace face, in LaidGlyph g, Vector3 origin, Rendering.Color color)
    {
        var font = face.Font;
        // A character missing from the face is drawn as a question mark, or not at all if the face
        // lacks that too.
        if (!face.Index.TryGetValue(g.Codepoint, out var index) && !face.Index.TryGetValue('?', out index))
        {
            return;
        }
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        // Glyphs without ink, such as a space, have an empty rectangle and need no quad.
        if (rec.Width <= 0 || rec.Height <= 0)
        {
            return;
        }
        // The quad and its texture area both grow by the padding on every side, so the letter
        // itself keeps its place and size. With a width of 10, padding 4 and scale 0.5, the quad
        // is (10 + 8) * 0.5 = 9 wide and starts 2 further left.
        var pad = font.GlyphPadding;
        var scale = g.Size / font.BaseSize;
        var x0 = origin.X + g.X + (info.OffsetX - pad) * scale;
        // Font offsets count downwards from the top of the line, hence the subtraction in a space
        // where y points up.
        var top = origin.Y + g.Top - (info.OffsetY - pad) * scale;
        var w = (rec.Width + 2 * pad) * scale;
        var h = (rec.Height + 2 * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        // Italics lean by moving just the top two corners right, by a fifth of the quad's height:
        // 2 for a height of 10.
        var skew = g.Italic ? h * 0.2f : 0f;
        var c = Conversion.ToRaylib(color);
        RecordedGl.SetTexture(font.Texture.Id);
        RecordedGl.Begin(DrawMode.Quads);
        RecordedGl.Color4ub(c.R, c.G, c.B, c.A);
        RecordedGl.TexCoord2f(u0, v0);
        RecordedGl.Vertex3f(x0 + skew, top, origin.Z);
        RecordedGl.TexCoord2f(u0, v1);
        RecordedGl.Vertex3f(x0, top - h, origin.Z);
        RecordedGl.TexCoord2f(u1, v1);
        RecordedGl.Vertex3f(x0 + w, top - h, origin.Z);
        RecordedGl.TexCoord2f(u1, v0);
        RecordedGl.Vertex3f(x0 + w + skew, top, origin.Z);
        RecordedGl.End();
    }
}
