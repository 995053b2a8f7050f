using DuelField.Engine.Services.Ads;
using DuelField.Services.StandIns.Ads;

namespace DuelField;

/// <summary>
/// Everything the command line sets for one run of the game. The host registers the options it ran with as a
/// service (<c>Host.Services.Get&lt;GameOptions&gt;()</c>), with <see cref="TuningUrl"/> filled in: the address the
/// tuning download fetches, either the one given with <c>--tuning-url</c> or the embedded loopback host's.
/// </summary>
public sealed record GameOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether <c>--window</c> set the size; if not, a windowed run opens at the size remembered from the last one.</summary>
    public bool WindowSizeGiven { get; init; }
    public bool Headless { get; init; }
    public long Frames { get; init; }
    public ulong Seed { get; init; } = 1;

    /// <summary>Whether <c>--seed</c> was on the command line; if not, a replay runs with the seed of its recording.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>
    /// Folder of the preferences store. <see cref="GameApp.Run"/>: null = the per-user data folder, and logs go to the
    /// per-user state folder; given = saves here, logs in its "logs". <see cref="GameApp.CreateHost"/>: null = a store
    /// in memory only (tests never touch the player's saves by accident).
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>Absolute http(s) address of the tuning file; null = served by the embedded loopback host.</summary>
    public string? TuningUrl { get; init; }

    public string StartScene { get; init; } = "launcher";
    public string? ScreenshotPath { get; init; }

    /// <summary>debug, info, warning or error.</summary>
    public string LogLevel { get; init; } = "info";

    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? SnapshotPath { get; init; }

    /// <summary>The launch URL: "duelfield://…?query" or a bare query (the platform's opening address).</summary>
    public string? Url { get; init; }

    /// <summary>The embedded tracking endpoint answers as for a region where consent must be asked.</summary>
    public bool ConsentRegion { get; init; }

    /// <summary>Host (and port) of the tracking endpoint instead of the embedded loopback host.</summary>
    public string? TrackingHost { get; init; }

    /// <summary>Behaviour of the advertising stand-ins (<c>--ads</c>).</summary>
    public AdStandInSettings Ads { get; init; } = AdStandInSettings.Default;

    /// <summary>The system language as a code ("ja", "en"); null asks the operating system.</summary>
    public string? Lang { get; init; }

    /// <summary>Skill of the autoplay player (0..1) driving the touch screen, or null for a person.</summary>
    public double? Autoplay { get; init; }

    /// <summary>JSON-lines file of the match flow's moments, or null.</summary>
    public string? TracePath { get; init; }

    /// <summary>No sound at all (the audio device is not opened); cues are still logged, at volume 0.</summary>
    public bool Mute { get; init; }

    /// <summary>JSON-lines file of every cue played (frame, cue, volume, pitch), or null.</summary>
    public string? AudioLogPath { get; init; }
}
