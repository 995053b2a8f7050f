using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// The three advertising stand-ins and their overlay, installed on a host as services (<see cref="IAdMediationSdk"/> and
/// <see cref="IAdMediationAds"/>, <see cref="ISecondAdNetwork"/> and <see cref="ISecondAdNetworkViews"/>, <see cref="IThirdAdNetwork"/>, <see cref="AdOverlay"/> and this object). They
/// advance at the end of every frame, after rendering: clicks from the frame's touches first (unless the overlay's
/// touch gate already saw them), then their real-time timers. Events they raise run in the next frame's
/// continuation phase, before the late frame ticks.
/// </summary>
public sealed class DesktopAdStandIns
{
    private readonly AdStandInRuntime _runtime;

    private DesktopAdStandIns(GameHost host, AdStandInSettings settings, ulong seed, AdReward reward)
    {
        _runtime = new AdStandInRuntime(host, settings, seed);
        Mediation = new DesktopAdMediationSdk(_runtime, reward);
        SecondNetwork = new DesktopSecondAdNetwork(_runtime);
        ThirdNetwork = new DesktopThirdAdNetwork(_runtime);
        Overlay = new AdOverlay();
        Overlay.Add(ThirdNetwork);
        Overlay.Add(SecondNetwork);
        Overlay.Add(Mediation);
    }

    public AdStandInSettings Settings => _runtime.Settings;
    public DesktopAdMediationSdk Mediation { get; }
    public DesktopSecondAdNetwork SecondNetwork { get; }
    public DesktopThirdAdNetwork ThirdNetwork { get; }
    public AdOverlay Overlay { get; }

    /// <summary>Real-time timers of the stand-ins still waiting (loads in flight, countdowns, retries).</summary>
    public int PendingTimers => _runtime.PendingTimers;

    /// <summary>Creates the stand-ins, registers them with <paramref name="host"/> and hooks them into its frame loop.
    /// Their random source is seeded from <paramref name="seed"/> but separate from the game's. A finished rewarded
    /// ad pays <paramref name="reward"/>, as a real SDK pays what its ad unit was set up with.</summary>
    public static DesktopAdStandIns Install(GameHost host, AdStandInSettings settings, ulong seed, AdReward reward)
    {
        var s = new DesktopAdStandIns(host, settings, seed, reward);
        host.Services.Register(s);
        host.Services.Register<IAdMediationSdk>(s.Mediation);
        host.Services.Register<IAdMediationAds>(s.Mediation);
        host.Services.Register<ISecondAdNetwork>(s.SecondNetwork);
        host.Services.Register<ISecondAdNetworkViews>(s.SecondNetwork);
        host.Services.Register<IThirdAdNetwork>(s.ThirdNetwork);
        host.Services.Register(s.Overlay);
        host.Services.Register<IScreenOverlay>(s.Overlay);
        s.Overlay.Suspended = () => host.PlayPaused;
        // The hand cursor shows over an advertisement's buttons and links too.
        DuelField.Engine.Input.PressableAreas.Of(host).Add(p => s.Overlay.Compose(host.Screen.Width, host.Screen.Height).HitTest(p.X, host.Screen.Height - p.Y) != null);
        host.AddEndOfFrameHook(() =>
        {
            s.Overlay.ObserveUngated(host.Touch, host.Clock.FrameCount, host.Screen.Width, host.Screen.Height);
            s._runtime.Tick();
        });
        host.Status.Register("ads", () => new SortedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["settings"] = settings.ToString(),
            ["overlay"] = s.Overlay.Compose(host.Screen.Width, host.Screen.Height).Texts.ToList(),
        });
        return s;
    }
}
