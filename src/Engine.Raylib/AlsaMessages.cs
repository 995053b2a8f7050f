using System.Runtime.InteropServices;

namespace DuelField.Engine.Raylib;

/// <summary>
/// ALSA prints its configuration errors to standard error itself (a machine without a sound card gets dozens of
/// lines while the device is looked for). They are counted here instead; what matters reaches the log from raylib.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int _count;
    private static bool _installed;

    /// <summary>Messages ALSA has had since <see cref="Quiet"/>.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Routes ALSA's messages to the counter; does nothing where there is no ALSA library.</summary>
    public static void Quiet()
    {
        if (_installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            snd_lib_error_set_handler(&OnMessage);
            _installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The C handler also takes variable arguments after fmt; they are ignored, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) => Interlocked.Increment(ref _count);

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
