/*
 * Computes every pixel of three looping clips from the frame number alone, so nothing is decoded
 * or kept between frames. Create hands each painter to a VideoClip as a callback together with the
 * shared size, frame count and rate. A painter turns the frame into a fraction or angle of the
 * loop, works out one colour per pixel with row 0 at the top, and stores it through Put.
 */
using DuelField.Engine.Media;

namespace DuelField.Presentation;

/// <summary>
/// The three short clips of the title screen's video panel, painted by code: 160 × 90 pixels, 3 seconds at
/// 20 frames per second, each a seamless loop (every motion has a period that divides the clip length).
/// </summary>
public static class ProjectVideoClips
{
    /// <summary>
    /// The painters place fighters, platform and coin columns at fixed pixel positions, so a new
    /// size does not rescale them.
    /// </summary>
    public const int Width = 160;
    public const int Height = 90;
    public const int Frames = 60;
    public const float Fps = 20f;

    public static VideoClip[] Create() => new[]
    {
        new VideoClip("clip_duel", Width, Height, Frames, Fps, PaintDuel),
        new VideoClip("clip_coins", Width, Height, Frames, Fps, PaintCoins),
        new VideoClip("clip_fire", Width, Height, Frames, Fps, PaintFire),
    };

    /// <summary>Two block fighters push back and forth on a platform under a blue sky.</summary>
    public static void PaintDuel(int frame, Span<byte> rgba)
    {
        var phase = frame / (float)Frames * MathF.Tau;
        // One sine cycle per clip slides both fighters and the spark together, at most 14 pixels
        // either way.
        var push = MathF.Sin(phase) * 14f;
        // Cosine at double speed peaks at frames 0 and 30; its negative half is cut to zero.
        var flash = MathF.Max(0f, MathF.Cos(phase * 2f)) * 0.35f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var t = y / (float)Height;
                float r = 0.45f + 0.3f * t, g = 0.75f + 0.15f * t, b = 1f;
                // Layers run back to front: each later test overwrites the colour chosen before
                // it.
                if (y > 66)
                {
                    (r, g, b) = (0.35f, 0.6f, 0.3f);
                }
                if (y > 70)
                {
                    (r, g, b) = (0.2f, 0.45f, 0.85f);
                }
                if (Box(x, y, 52 + push, 30, 14, 36))
                {
                    (r, g, b) = (0.95f, 0.3f, 0.25f);
                }
                if (Box(x, y, 94 + push, 30, 14, 36))
                {
                    (r, g, b) = (0.25f, 0.35f, 0.95f);
                }
                var cx = x - (80 + push);
                var cy = y - 44;
                if (cx * cx + cy * cy < 40)
                {
                    r = g = Math.Min(1f, 0.8f + flash);
                    b = 0.4f + flash;
                }
                Put(rgba, x, y, r, g, b);
            }
        }
    }

    /// <summary>Gold coins fall and spin over a night-blue gradient.</summary>
    public static void PaintCoins(int frame, Span<byte> rgba)
    {
        var time = frame / (float)Frames;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var t = y / (float)Height;
                float r = 0.08f + 0.1f * t, g = 0.1f + 0.12f * t, b = 0.3f + 0.2f * t;
                for (var c = 0; c < 9; c++)
                {
                    var cx = 10 + c * 17.5f;
                    // Each coin falls 1, 2 or 3 whole times per clip, so the loop closes. Its
                    // centre runs from -12 to 102; with a radius of 8 it is outside the picture
                    // when it wraps.
                    var cy = ((time * (c % 3 + 1) + c * 0.37f) % 1f) * (Height + 24) - 12;
                    // The 0.35 floor keeps an edge-on coin visible and the divisor below above
                    // zero.
                    var squash = 0.35f + 0.65f * MathF.Abs(MathF.Cos((time * 3 + c * 0.2f) * MathF.Tau));
                    var dx = (x - cx) / (8f * squash);
                    var dy = (y - cy) / 8f;
                    var d = dx * dx + dy * dy;
                    if (d < 1f)
                    {
                        var shine = d < 0.45f ? 1f : 0.82f;
                        (r, g, b) = (1f * shine, 0.8f * shine, 0.15f);
                    }
                }
                Put(rgba, x, y, r, g, b);
            }
        }
    }

    /// <summary>Waves of flame rise from the bottom edge.</summary>
    public static void PaintFire(int frame, Span<byte> rgba)
    {
        var phase = frame / (float)Frames * MathF.Tau;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var u = x / (float)Width;
                var h = 1f - y / (float)Height;
                // Whole multiples of phase bring every wave back to its start at frame 60.
                var flame = 0.55f + 0.18f * MathF.Sin(u * 18f + phase * 2f) + 0.12f * MathF.Sin(u * 41f - phase * 3f)
                    + 0.08f * MathF.Sin(u * 7f + phase);
                // Heat is 0 above the flame's edge and full a third of the height below it. With
                // flame 0.55 and h 0.4 it is 0.45: red 0.76, green 0.22, blue 0.10.
                var heat = Math.Clamp((flame - h) * 3f, 0f, 1f);
                var r = 0.15f + 0.85f * MathF.Min(1f, heat * 1.6f);
                var g = 0.05f + 0.85f * heat * heat;
                var b = 0.08f + 0.5f * MathF.Pow(heat, 4f);
                Put(rgba, x, y, r, g, b);
            }
        }
    }

    /// <summary>
    /// Half-open edges make a width of 14 cover exactly 14 columns.
    /// </summary>
    private static bool Box(int x, int y, float cx, float top, float w, float h) =>
        x >= cx - w * 0.5f && x < cx + w * 0.5f && y >= top && y < top + h;

    private static void Put(Span<byte> rgba, int x, int y, float r, float g, float b)
    {
        // Rows are packed without padding, so the buffer needs 57,600 bytes.
        var i = (y * Width + x) * 4;
        rgba[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255f);
        rgba[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f);
        rgba[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
        rgba[i + 3] = 255;
    }
}
