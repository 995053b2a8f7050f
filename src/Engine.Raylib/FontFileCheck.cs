using System.Buffers.Binary;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Checks that a file is a whole TrueType/OpenType face before raylib parses it: its parser trusts the table
/// directory, so a file that only looks like a font can make it read past the end of the buffer.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file is a readable face, else why not.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
        return Problem(bytes);
    }

    /// <summary>Null when <paramref name="bytes"/> hold a readable face, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12)
        {
            return "is too short to be a font";
        }
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */))
        {
            return "has no TrueType or OpenType signature";
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        if (tables == 0 || 12 + 16L * tables > bytes.Length)
        {
            return "has a table directory that does not fit the file";
        }
        var found = new bool[RequiredTables.Length];
        var outlines = false;
        for (var i = 0; i < tables; i++)
        {
            var record = bytes.Slice(12 + 16 * i, 16);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > bytes.Length)
            {
                return "has a table that runs past the end of the file";
            }
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            var known = Array.IndexOf(RequiredTables, name);
            if (known >= 0)
            {
                found[known] = true;
            }
            outlines |= name is "glyf" or "CFF ";
        }
        var missing = Array.IndexOf(found, false);
        if (missing >= 0)
        {
            return $"has no '{RequiredTables[missing]}' table";
        }
        return outlines ? null : "has no glyph outlines";
    }
}
