/*
 * Feeds real, damaged and fake font bytes to FontFileCheck.Problem, which returns null for a
 * usable face and otherwise a phrase saying what is wrong.
 */
using DuelField.Engine.Raylib;
using Xunit;

namespace DuelField.Tests.Rendering;

public sealed class FontFileCheckTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void An_installed_face_passes_and_damaged_copies_of_it_are_refused_before_raylib_reads_them()
    {
        if (!File.Exists(DejaVu))
        {
            return; // fonts-dejavu-core is what .ci/run installs; without it there is nothing real to damage
        }
        var face = File.ReadAllBytes(DejaVu);
        Assert.Null(FontFileCheck.Problem(face));

        // The first half still holds the header and table directory, so only comparing the tables'
        // extents with the file length reveals the cut.
        var truncated = face.AsSpan(0, face.Length / 2).ToArray();
        Assert.Equal("has a table that runs past the end of the file", FontFileCheck.Problem(truncated));

        // Bytes 4 and 5 are the big-endian table count. After a 12-byte header, 65,535 records of
        // 16 bytes would need 1,048,572 bytes.
        var lying = (byte[])face.Clone();
        lying[4] = lying[5] = 0xFF; // 65,535 tables: a directory larger than the file
        Assert.Equal("has a table directory that does not fit the file", FontFileCheck.Problem(lying));
    }

    /// <summary>
    /// Each character becomes one byte. The OTTO case has a valid signature but a table count of
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("", "is too short to be a font")]
    [InlineData("this is not a font", "has no TrueType or OpenType signature")]
    [InlineData("ttcf\0\u0001\0\0\0\0\0\0", "has no TrueType or OpenType signature")]
    [InlineData("OTTO\0\0\0\0\0\0\0\0", "has a table directory that does not fit the file")]
    public void Files_that_only_look_like_fonts_are_named_for_what_is_wrong(string text, string problem) =>
        Assert.Equal(problem, FontFileCheck.Problem(text.Select(c => (byte)c).ToArray()));
}
