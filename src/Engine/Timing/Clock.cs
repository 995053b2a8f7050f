namespace DuelField.Engine.Timing;

/// <summary>Read side of the engine clock, injected into the scheduler, routines and timed waits.</summary>
public interface IClock
{
    /// <summary>Real (unscaled) seconds since the host started.</summary>
    double RealTimeSinceStartup { get; }

    /// <summary>Scaled seconds since the host started (sum of <see cref="DeltaTime"/>).</summary>
    double Time { get; }

    /// <summary>Scaled seconds of the current frame (capped real delta × time scale).</summary>
    float DeltaTime { get; }

    /// <summary>Real seconds of the current frame, capped.</summary>
    float UnscaledDeltaTime { get; }

    float TimeScale { get; }
    long FrameCount { get; }
}

/// <summary>
/// The engine clock. The host advances it once per frame with the real elapsed time; the game sets the
/// time scale (1.5), target frame rate and vertical-sync count. A long frame is capped at
/// <see cref="MaximumDeltaTime"/> real seconds, as real engines do, so a stall does not teleport the game.
/// </summary>
public sealed class Clock : IClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public double RealTimeSinceStartup { get; private set; }
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The real seconds handed to the current frame, exactly as given (not capped): what a recording stores.</summary>
    public double RealDeltaSeconds { get; private set; }

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value ≥ 0.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Fixed physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Largest real frame time counted, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the windowed driver aims for; ≤ 0 means unlimited.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync (the default); 1 or more = the windowed driver waits for the display's blank.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Starts a frame that took <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void BeginFrame(double realDeltaSeconds)
    {
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0)
        {
            realDeltaSeconds = 0;
        }
        RealDeltaSeconds = realDeltaSeconds;
        RealTimeSinceStartup += realDeltaSeconds;
        UnscaledDeltaTime = (float)Math.Min(realDeltaSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// Starts a frame of a paused game: the frame is counted and its real seconds kept for a recording, but neither
    /// real nor scaled time moves, so routines, delayed calls, timed waits and real-time timers all stand still.
    /// </summary>
    public void BeginFrozenFrame(double realDeltaSeconds)
    {
        RealDeltaSeconds = double.IsFinite(realDeltaSeconds) && realDeltaSeconds >= 0 ? realDeltaSeconds : 0;
        UnscaledDeltaTime = 0;
        DeltaTime = 0;
        FrameCount++;
    }
}
