/*
 * Immutable colour value whose hex parser goes through the byte conversion, dividing each channel
 * by 255. Nothing clamps, so arithmetic can leave 0..1.
 */
namespace DuelField.Engine.Rendering;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or "#RGB"; null when malformed.</summary>
    public static Color? FromHex(ReadOnlySpan<char> hex)
    {
        // The '#' is optional: "FF8000" parses like "#FF8000".
        if (hex.Length > 0 && hex[0] == '#')
        {
            hex = hex[1..];
        }
        static int H(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        Span<int> v = stackalloc int[8];
        // Capped at eight to stay inside the buffer; longer input is rejected by the length switch
        // below.
        for (var i = 0; i < hex.Length && i < 8; i++)
        {
            v[i] = H(hex[i]);
            if (v[i] < 0)
            {
                return null;
            }
        }
        // Length no longer counts the '#', and empty input ends as null. Multiplying by 17 doubles
        // a short digit: 'F' gives 15 * 17 = 255, same as "FF".
        return hex.Length switch
        {
            3 => FromBytes(v[0] * 17, v[1] * 17, v[2] * 17),
            6 => FromBytes(v[0] * 16 + v[1], v[2] * 16 + v[3], v[4] * 16 + v[5]),
            8 => FromBytes(v[0] * 16 + v[1], v[2] * 16 + v[3], v[4] * 16 + v[5], v[6] * 16 + v[7]),
            _ => null,
        };
    }

    public Color WithAlpha(float a) => this with { A = a };
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
