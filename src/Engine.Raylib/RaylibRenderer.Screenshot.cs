/*
 * Reads the drawn frame back from the screen and saves it as a PNG. The pixels become a raylib
 * image, then an encoded block in native memory, then a temporary file that is moved over the
 * target. The finally blocks release the native memory, and I/O or access failures are logged
 * instead of thrown, so a failed screenshot of that kind does not stop the caller.
 */
using DuelField.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>Screenshots of the frame as drawn.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Writes the frame as drawn (before it is presented) to a PNG, opaque, atomically.</summary>
    private static void WriteScreenshot(GameHost host, string target)
    {
        // Draws still waiting in the batch would be missing from the picture without this flush.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // The window shows colour only: alpha left by blending must not make the file translucent.
            var pixels = (byte*)image.Data;
            // Screen images come as four bytes per pixel, RGBA, so alpha is at offset 3 of each.
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                pixels[i * 4 + 3] = 255;
            }
            var size = 0;
            // A zero-terminated C string; the extension selects the encoder.
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = RL.ExportImageToMemory(image, ext, &size);
            if (data == null || size <= 0)
            {
                host.Log.Error($"screenshot: the PNG could not be encoded ({image.Width}x{image.Height})");
                return;
            }
            try
            {
                var path = Path.GetFullPath(target);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Kept in the target's folder so that the move is a rename on the same volume.
                var temp = path + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(new ReadOnlySpan<byte>(data, size));
                    // Forces the bytes to disk before the move, so the target's name is not given
                    // to a half-written file.
                    file.Flush(true);
                }
                File.Move(temp, path, overwrite: true);
                host.Log.Info($"screenshot written: {path} ({image.Width}x{image.Height})");
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        catch (IOException ex)
        {
            host.Log.Error($"screenshot: could not write {target}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            host.Log.Error($"screenshot: could not write {target}: {ex.Message}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
