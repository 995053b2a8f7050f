namespace DuelField.Engine.Timing;

/// <summary>
/// The one seeded source of game randomness, so a headless run replays exactly (xoshiro128**, seeded by splitmix).
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        var x = seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        var span = (uint)(maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection keeps the draw unbiased.
        ulong m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return minInclusive + (int)(m >> 32);
    }

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max) => FromBits(min, max, NextUInt() >> 8);

    /// <summary>Maps 24 random bits onto [min, max]: all zeros give min, all ones give max.</summary>
    internal static float FromBits(float min, float max, uint bits24)
    {
        // 24 random bits over 2^24 - 1 reaches both 0 and 1 exactly.
        var unit = (bits24 & 0xFFFFFF) / 16777215f;
        if (unit >= 1f)
        {
            // min + (max - min) * 1 can round past max (0.1f + 0.2f > 0.3f): the top draw is max itself.
            return max;
        }
        var value = min + (max - min) * unit;
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    /// <summary>A state hash, for determinism checks.</summary>
    public ulong StateHash => ((ulong)_s0 << 32 | _s1) ^ ((ulong)_s2 << 32 | _s3);

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
