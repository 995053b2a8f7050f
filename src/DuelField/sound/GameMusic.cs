using DuelField.Engine.Audio;

namespace DuelField.Sound;

/// <summary>One looping tune per ground type (0..4), near 120 beats per minute, each in its own key and mode.</summary>
public static class GameMusic
{
    public static readonly MusicTheme[] Themes =
    {
        new("music/ground0", 120, 60, MusicTheme.Major, new[] { 0, 4, 5, 3 }) { Seed = 11, LeadDuty = 0.25f },
        new("music/ground1", 116, 62, MusicTheme.Dorian, new[] { 0, 3, 0, 4 }) { Seed = 23, LeadDuty = 0.5f, Swing = 0.2f },
        new("music/ground2", 124, 57, MusicTheme.Minor, new[] { 0, 5, 2, 6 }) { Seed = 37, LeadDuty = 0.125f },
        new("music/ground3", 120, 65, MusicTheme.MajorPentatonic, new[] { 0, 3, 4, 2 }) { Seed = 41, LeadDuty = 0.25f, LeadDensity = 0.55f },
        new("music/ground4", 132, 67, MusicTheme.Major, new[] { 0, 3, 4, 4 }) { Seed = 53, LeadDuty = 0.5f, LeadDensity = 0.6f },
    };

    // Each loop is made the first time its ground shows (a few milliseconds), never twice.
    private static readonly Lazy<SoundClip>[] Made = Themes.Select(t => new Lazy<SoundClip>(() => MusicSequencer.Render(t))).ToArray();

    /// <summary>The loop of a ground type, made on first use and shared.</summary>
    public static SoundClip For(int groundType) => Made[Math.Clamp(groundType, 0, Themes.Length - 1)].Value;

    /// <summary>Makes every loop now (off the frame loop, where sound will be heard), so no ground waits for its music.</summary>
    public static void Prepare()
    {
        foreach (var loop in Made)
        {
            _ = loop.Value;
        }
    }

    /// <summary>Fresh copies of every loop (for export and the benchmark), not the shared ones.</summary>
    public static SoundClip[] MakeAll() => Themes.Select(t => MusicSequencer.Render(t)).ToArray();
}
