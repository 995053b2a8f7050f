using DuelField.Engine.Services.Ads;

namespace DuelField;

/// <summary>Everything the command line sets for one run of the game.</summary>
public sealed record GameOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Headless { get; init; }
    public long Frames { get; init; }
    public ulong Seed { get; init; } = 1;
    public string? DataDir { get; init; }
    public string? TuningUrl { get; init; }
    public string StartScene { get; init; } = "launcher";
    public string? ScreenshotPath { get; init; }
    public string LogLevel { get; init; } = "info";
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? SnapshotPath { get; init; }

    /// <summary>Behaviour of the advertising stand-ins (<c>--ads</c>).</summary>
    public AdStandInSettings Ads { get; init; } = AdStandInSettings.Default;
}
