using System.Runtime.InteropServices;

namespace DuelField.Engine.Raylib;

/// <summary>
/// glFlush from the system's OpenGL library, which raylib does not export: it hands the frame's draws to the driver
/// without waiting for them, so a software rasteriser (Mesa's llvmpipe) fills the pixels on its own threads while
/// the caller goes on. Null where the library or the entry point cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Entry = Find();

    public static bool Available => Entry != null;

    /// <summary>Flushes the current context's commands; false (and nothing done) where glFlush was not found.</summary>
    public static bool Flush()
    {
        if (Entry == null)
        {
            return false;
        }
        Entry();
        return true;
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }
        return null;
    }
}
