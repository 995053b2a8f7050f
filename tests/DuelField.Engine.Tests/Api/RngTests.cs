/*
 * Checks the seeded random generator, whose whole sequence follows from its seed. Integer ranges
 * leave out their upper end while float ranges include both, and the tests pin down each rule with
 * many draws from a fixed seed, so a run gives the same result each time. The float ends are too
 * rare to wait for, so they are tested through FromBits, which maps given bits to a value without
 * drawing.
 */
using DuelField.Engine.Timing;

namespace DuelField.Engine.Tests.Api;

public sealed class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_a_different_one()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        // ToArray makes the draws now and only once. A lazy query would draw fresh numbers at each
        // enumeration and spoil both the comparisons and the state hash.
        var seqA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();
        var seqB = Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)).ToArray();
        var seqC = Enumerable.Range(0, 100).Select(_ => c.Range(0, 1000)).ToArray();

        Assert.Equal(seqA, seqB);
        Assert.NotEqual(seqA, seqC);
        Assert.Equal(a.StateHash, b.StateHash);

        // Reseeding drops the state left by the 100 draws and starts the sequence again.
        a.Reseed(42);
        Assert.Equal(seqA, Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_exclude_the_top_and_reach_every_other_value(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -2 to 2 the values are -2, -1, 0 and 1, so max - min = 4 different ones must turn
        // up.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_returns_its_minimum()
    {
        var rng = new Rng(1);
        Assert.Equal(4, rng.Range(4, 4));
        // A top below the minimum is treated like an empty range, not as an error.
        Assert.Equal(4, rng.Range(4, 2));
    }

    [Fact]
    public void The_full_integer_range_does_not_overflow()
    {
        var rng = new Rng(3);
        // The width here is 2^32 - 1, which does not fit in an int, so max - min must not be
        // computed in 32-bit signed arithmetic.
        var values = Enumerable.Range(0, 1000).Select(_ => rng.Range(int.MinValue, int.MaxValue)).ToArray();
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-5f, -2.5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_stay_inside_both_ends(float min, float max)
    {
        var rng = new Rng(11);
        for (var i = 0; i < 20_000; i++)
        {
            Assert.InRange(rng.Range(min, max), min, max);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-7.25f, 1e6f)]
    public void Float_ranges_include_both_ends(float min, float max)
    {
        // All-zero and all-one random bits must land exactly on the ends, however the arithmetic rounds.
        Assert.Equal(min, Rng.FromBits(min, max, 0));
        // 0xFFFFFF is 24 one bits, the largest input used here, and must give max exactly. The
        // value one below it may round up to max but not past it.
        Assert.Equal(max, Rng.FromBits(min, max, 0xFFFFFF));
        Assert.InRange(Rng.FromBits(min, max, 0xFFFFFE), min, max);
    }
}
