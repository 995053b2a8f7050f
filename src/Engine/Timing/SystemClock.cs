namespace DuelField.Engine.Timing;

/// <summary>The wall clock: the device's local date and time. Game rules read the engine clock instead.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
}

/// <summary>
/// The one place that reads the operating system's wall clock (for cache-busting time stamps and the like).
/// Tests register a fixed <see cref="IWallClock"/> in the host's services instead.
/// </summary>
public sealed class SystemClock : IWallClock
{
    public static readonly SystemClock Instance = new();

#pragma warning disable RS0030 // the sanctioned wall-clock read
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A wall clock that always reads the same instant.</summary>
public sealed class FixedWallClock(DateTime now) : IWallClock
{
    public DateTime LocalNow { get; set; } = now;
}
