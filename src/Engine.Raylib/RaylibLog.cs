using System.Runtime.InteropServices;
using DuelField.Engine.Hosting;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>Routes raylib's own messages into the engine log, and stops raylib writing files of its own.</summary>
internal static unsafe class RaylibLog
{
    private static GameLog? _log;

    /// <summary>The GL renderer raylib reported when the last window opened ("llvmpipe (LLVM …)"), or null.</summary>
    public static string? GlRenderer { get; private set; }

    /// <summary>raylib's last warning or error (GLFW's reason when a window fails to open), or null.</summary>
    public static string? LastProblem { get; private set; }

    // raylib names the renderer among the first messages of a window's start.
    private static int _startMessagesLeft;

    public static void Route(GameLog log)
    {
        _log = log;
        _startMessagesLeft = 64;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
        // raylib saves a screenshot into the working folder on F12; the game writes files only where it means to.
        Raylib_cs.Raylib.SetSaveFileDataCallback(&RefuseSave);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var l = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Info => LogLevel.Debug,
            _ => LogLevel.Debug,
        };
        // Filtered before the text is made (raylib reports every texture it frees, mid-game), except while a window
        // opens and the GL renderer's name is still to come.
        if ((_log == null || l < _log.MinimumLevel) && _startMessagesLeft <= 0 && l < LogLevel.Warning)
        {
            return;
        }
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (l >= LogLevel.Warning)
        {
            LastProblem = message;
        }
        _startMessagesLeft--;
        if (l == LogLevel.Warning && Explained(message))
        {
            // The game says it in its own words (one line): raylib's text stays in the log at debug.
            l = LogLevel.Debug;
            if (_log == null || l < _log.MinimumLevel)
            {
                return;
            }
        }
        var renderer = message.TrimStart();
        if (renderer.StartsWith("> Renderer:", StringComparison.Ordinal))
        {
            GlRenderer = renderer["> Renderer:".Length..].Trim();
            _startMessagesLeft = 0;
        }
        _log?.Write(l, "raylib: " + message);
    }

    private const string NoPlaybackDevice = "AUDIO: Failed to initialize playback device";
    private const string TallGlyphStart = "FONT: Character [0x";
    private const string TallGlyphEnd = "] size is bigger than expected font size";

    private static List<int>? _tallGlyphs;

    /// <summary>
    /// While a face loads: the codepoints raylib finds taller than the font size (IPA Gothic's '|' and '｜'), which it
    /// draws all the same; the font library names them in its own line. Null stops collecting.
    /// </summary>
    public static void CollectTallGlyphs(List<int>? into) => _tallGlyphs = into;

    /// <summary>A raylib warning that the game reports better itself: no playback device (the audio backend's line), a tall glyph (the font library's).</summary>
    private static bool Explained(string message)
    {
        if (message.StartsWith(NoPlaybackDevice, StringComparison.Ordinal))
        {
            return true;
        }
        if (message.StartsWith(TallGlyphStart, StringComparison.Ordinal) && message.EndsWith(TallGlyphEnd, StringComparison.Ordinal))
        {
            var hex = message.AsSpan(TallGlyphStart.Length, message.Length - TallGlyphStart.Length - TallGlyphEnd.Length);
            if (int.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var codepoint))
            {
                _tallGlyphs?.Add(codepoint);
            }
            return true;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static CBool RefuseSave(sbyte* fileName, void* data, int size)
    {
        var name = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "?";
        _log?.Info($"raylib wanted to write {Path.GetFileName(name)}; refused (the F12 screenshot is off)");
        return false;
    }
}
