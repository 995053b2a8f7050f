/*
 * Draws one sprite as a single quad or, when sliced, as a grid of three by three quads whose
 * corners keep their size while the middle stretches. DrawSprite fills matching arrays of edge
 * positions and texture coordinates, flips the coordinates if asked, and one loop then emits the
 * cells for both cases. Vertices are in the sprite's local space, centred on its origin, and the
 * pushed world matrix places them.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Sprites, plain or nine-sliced, as textured quads.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite!;
        var tex = _textures!.Get(sprite.Texture);
        var world = s.Transform.LocalToWorldMatrix;
        RecordedGl.PushMatrix();
        RecordedGl.MultMatrixf(&world);
        RecordedGl.SetTexture(tex.Id);
        RecordedGl.Begin(DrawMode.Quads);
        var c = Conversion.ToRaylib(s.Color);
        RecordedGl.Color4ub(c.R, c.G, c.B, c.A);

        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var region = sprite.Region;
        // A region without width or height means the whole texture.
        if (region.Z <= 0 || region.W <= 0)
        {
            region = new Vector4(0, 0, tw, th);
        }
        var u0 = region.X / tw;
        var u1 = (region.X + region.Z) / tw;
        var t0 = region.Y / th;
        var t1 = (region.Y + region.W) / th;
        var hw = s.Size.X * 0.5f;
        var hh = s.Size.Y * 0.5f;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ts = stackalloc float[4];
        var cells = 1;
        if (sprite.IsSliced)
        {
            cells = 3;
            // Borders are in texture pixels and become local units here: 20 pixels at 100 per unit
            // make 0.2.
            var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
            var b = sprite.Border;
            float bl = b.X / ppu, bb = b.Y / ppu, br = b.Z / ppu, bt = b.W / ppu;
            // Corners shrink together when the quad is smaller than two borders.
            var sx = bl + br > s.Size.X && bl + br > 0 ? s.Size.X / (bl + br) : 1f;
            // With borders of 0.8 each in a height of 1 the factor is 1 / 1.6 = 0.625; both
            // borders become 0.5 and the middle row has no height.
            var sy = bb + bt > s.Size.Y && bb + bt > 0 ? s.Size.Y / (bb + bt) : 1f;
            xs[0] = -hw; xs[1] = -hw + bl * sx; xs[2] = hw - br * sx; xs[3] = hw;
            ys[0] = -hh; ys[1] = -hh + bb * sy; ys[2] = hh - bt * sy; ys[3] = hh;
            us[0] = u0; us[1] = u0 + b.X / tw; us[2] = u1 - b.Z / tw; us[3] = u1;
            // Texture rows run downwards while y runs upwards, so the bottom edge takes the larger
            // coordinate t1.
            ts[0] = t1; ts[1] = t1 - b.Y / th; ts[2] = t0 + b.W / th; ts[3] = t0;
        }
        else
        {
            xs[0] = -hw; xs[1] = hw;
            ys[0] = -hh; ys[1] = hh;
            us[0] = u0; us[1] = u1;
            ts[0] = t1; ts[1] = t0;
        }
        // Only the filled entries are reversed, two or four, as the unused ones would otherwise
        // move to the front. Positions stay put, so the quads keep their winding.
        if (s.FlipX)
        {
            us[..(cells + 1)].Reverse();
        }
        if (s.FlipY)
        {
            ts[..(cells + 1)].Reverse();
        }
        for (var row = 0; row < cells; row++)
        {
            for (var col = 0; col < cells; col++)
            {
                RecordedGl.TexCoord2f(us[col], ts[row + 1]);
                RecordedGl.Vertex3f(xs[col], ys[row + 1], 0);
                RecordedGl.TexCoord2f(us[col], ts[row]);
                RecordedGl.Vertex3f(xs[col], ys[row], 0);
                RecordedGl.TexCoord2f(us[col + 1], ts[row]);
                RecordedGl.Vertex3f(xs[col + 1], ys[row], 0);
                RecordedGl.TexCoord2f(us[col + 1], ts[row + 1]);
                RecordedGl.Vertex3f(xs[col + 1], ys[row + 1], 0);
            }
        }
        RecordedGl.End();
        RecordedGl.PopMatrix();
        RecordedGl.SetTexture(0);
        _spriteCount++;
    }
}
