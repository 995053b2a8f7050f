using System.Runtime.InteropServices;
using DuelField.Engine.Hosting;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Routes raylib's own messages into the engine log.</summary>
internal static unsafe class RaylibLog
{
    private static GameLog? _log;

    public static void Route(GameLog log)
    {
        _log = log;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        var l = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Info => LogLevel.Debug,
            _ => LogLevel.Debug,
        };
        _log?.Write(l, "raylib: " + message);
    }
}
