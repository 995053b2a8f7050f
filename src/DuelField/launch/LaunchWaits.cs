using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>Polling waits of the launch code, on the host's main thread and real-time clock.</summary>
public static class LaunchWaits
{
    /// <summary>Real seconds the launch waits for any one outside service before it goes on without it.</summary>
    public const double ServiceTimeLimitSec = 10;

    /// <summary>Interval of every poll, real seconds.</summary>
    public const double PollSec = 0.1;

    /// <summary>
    /// Waits, looking every 0.1 real seconds, until <paramref name="done"/> holds: true when it did; false,
    /// with a log line naming <paramref name="service"/>, when <paramref name="limitSec"/> ran out first.
    /// </summary>
    public static async Task<bool> PollUntil(GameHost host, Func<bool> done, string service, double limitSec = ServiceTimeLimitSec)
    {
        // Every look happens on the main thread, whoever started the wait.
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        var deadline = host.Clock.RealTimeSinceStartup + limitSec;
        while (!done())
        {
            if (host.Clock.RealTimeSinceStartup >= deadline)
            {
                host.Log.Warning($"#QXL : {service} did not report within {limitSec:0.#} s; the launch goes on without waiting for it");
                return false;
            }
            await host.MainThread.Delay(PollSec);
        }
        return true;
    }
}
