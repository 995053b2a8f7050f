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

    private static readonly Lazy<SoundClip[]> Made = new(() => MakeAll());

    /// <summary>The loop of a ground type, made on first use and shared.</summary>
    public static SoundClip For(int groundType) => Made.Value[Math.Clamp(groundType, 0, Themes.Length - 1)];

    public static SoundClip[] MakeAll() => Themes.Select(t => MusicSequencer.Render(t)).ToArray();
}
