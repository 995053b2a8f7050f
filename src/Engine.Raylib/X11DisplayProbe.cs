using System.Runtime.InteropServices;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection, before raylib tries: raylib's window start goes
/// on past a display that cannot be opened and crashes the process instead of reporting it.
/// </summary>
public static unsafe class X11DisplayProbe
{
    /// <summary>
    /// Null when a connection to the display opened (or when there is no X library to ask: raylib then reports for
    /// itself), else why not, in words for the player.
    /// </summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return null;
        }
        var connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero)
        {
            return $"the X display '{display}' cannot be opened";
        }
        _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
        return null;
    }
}
