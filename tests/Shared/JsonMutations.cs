using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace DuelField.Tests.Shared;

/// <summary>
/// Generated damage to a good JSON file: values swapped for other kinds, lone surrogate escapes, raw bytes that
/// are not UTF-8, flipped bytes, cuts. Each reader of outside JSON is run on these until it has had thousands.
/// </summary>
public static class JsonMutations
{
    /// <summary>What gets written over a value or into the middle of a text.</summary>
    private static readonly byte[][] Hostile =
    [
        "\"1\""u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(),
        "[1,\"a\"]"u8.ToArray(), "{\"a\":{}}"u8.ToArray(), "-1"u8.ToArray(), "1.5"u8.ToArray(), "1e999"u8.ToArray(),
        "18446744073709551616"u8.ToArray(), "-9223372036854775809"u8.ToArray(), "0"u8.ToArray(), "\"\""u8.ToArray(),
        "\"\\ud800\""u8.ToArray(), "\"\\udc00x\""u8.ToArray(), "\"\\ud800\\u0041\""u8.ToArray(), "\"\\u0000\""u8.ToArray(),
        "\"NaN\""u8.ToArray(), "\"Infinity\""u8.ToArray(), Encoding.ASCII.GetBytes("\"" + new string('9', 400) + "\""),
    ];

    /// <summary>What gets pushed in anywhere, including inside keys.</summary>
    private static readonly byte[][] Inserts =
    [
        "\\ud800"u8.ToArray(), "\\udfff"u8.ToArray(), [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80],
        "\""u8.ToArray(), "\\"u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "{"u8.ToArray(), "]"u8.ToArray(), [0x00], "\n"u8.ToArray(),
    ];

    /// <summary>One damage: which kind, where (a share of the file), what with.</summary>
    public readonly record struct Damage(int Kind, int Where, int What);

    /// <summary>Files made from <paramref name="seeds"/> with one to four damages each.</summary>
    public static Arbitrary<byte[]> Of(params byte[][] seeds)
    {
        var damage = Gen.Choose(0, 4).SelectMany(k => Gen.Choose(0, 1_000_000), (k, w) => (k, w))
            .SelectMany(t => Gen.Choose(0, 63), (t, x) => new Damage(t.k, t.w, x));
        var gen = Gen.Choose(0, seeds.Length - 1)
            .SelectMany(_ => Gen.Choose(1, 4), (i, n) => (i, n))
            .SelectMany(t => Gen.ArrayOf(damage, t.n), (t, ds) => Apply(seeds[t.i], ds));
        return Arb.From(gen);
    }

    public static byte[] Apply(byte[] seed, IEnumerable<Damage> damages)
    {
        var bytes = new List<byte>(seed);
        foreach (var d in damages)
        {
            if (bytes.Count == 0)
            {
                bytes.AddRange(Inserts[d.What % Inserts.Length]);
                continue;
            }
            var at = (int)((long)d.Where * bytes.Count / 1_000_001);
            switch (d.Kind)
            {
                case 0:
                case 1:
                    ReplaceValue(bytes, at, Hostile[d.What % Hostile.Length]);
                    break;
                case 2:
                    bytes.InsertRange(at, Inserts[d.What % Inserts.Length]);
                    break;
                case 3:
                    bytes[at] ^= (byte)(1 << (d.What % 8));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Replaces the value after the first ':' at or after <paramref name="at"/> (up to its ',' or closing bracket).</summary>
    private static void ReplaceValue(List<byte> bytes, int at, byte[] with)
    {
        var colon = bytes.IndexOf((byte)':', at);
        if (colon < 0)
        {
            bytes.InsertRange(at, with);
            return;
        }
        var start = colon + 1;
        var end = start;
        var inText = false;
        var depth = 0;
        for (; end < bytes.Count; end++)
        {
            var b = bytes[end];
            if (inText)
            {
                if (b == (byte)'\\')
                {
                    end++;
                }
                else if (b == (byte)'"')
                {
                    inText = false;
                }
                continue;
            }
            if (b == (byte)'"')
            {
                inText = true;
            }
            else if (b is (byte)'{' or (byte)'[')
            {
                depth++;
            }
            else if (b is (byte)'}' or (byte)']')
            {
                if (depth == 0)
                {
                    break;
                }
                depth--;
            }
            else if (b == (byte)',' && depth == 0)
            {
                break;
            }
        }
        end = Math.Min(end, bytes.Count);
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, with);
    }

    /// <summary>
    /// Runs <paramref name="reader"/> on <paramref name="executions"/> damaged files; <paramref name="allowed"/> says
    /// which exceptions are the reader's own refusal. Returns the number of runs (FsCheck fails the test with the
    /// smallest file it found that throws anything else).
    /// </summary>
    public static int Fuzz(Arbitrary<byte[]> files, int executions, Action<byte[]> reader, Func<Exception, bool>? allowed = null)
    {
        var runs = 0;
        var property = Prop.ForAll(files, bytes =>
        {
            Interlocked.Increment(ref runs);
            try
            {
                reader(bytes);
            }
            catch (Exception ex) when (allowed?.Invoke(ex) == true)
            {
                // The reader's refusal, with a reason: that is what damage must produce.
            }
        });
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(executions).WithQuietOnSuccess(true), property);
        return runs;
    }
}
