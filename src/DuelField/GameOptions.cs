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

    /// <summary>The system language as a code ("ja", "en"); null asks the operating system.</summary>
    public string? Lang { get; init; }

    /// <summary>Skill of the autoplay player (0..1) driving the touch screen, or null for a person.</summary>
    public double? Autoplay { get; init; }

    /// <summary>JSON-lines file of the match flow's moments, or null.</summary>
    public string? TracePath { get; init; }
}
