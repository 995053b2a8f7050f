/*
 * Simulates an ad network that reports results through callbacks and draws 300 x 250 boxes in the
 * game window. Initialize and LoadAd start a timer on the shared runtime; when it runs out, state
 * changes at once and the callbacks go out through the runtime's Post. The overlay calls
 * ComposeViews, which walks the live views and draws those that are visible and loaded. A view
 * takes itself off the network's list on Destroy. Creating and loading a view does not depend on
 * Initialize having completed.
 */
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// Desktop stand-in of the second ad network: initialisation with a completion handler, and 300 × 250 views that
/// load with the configured latency and fill and draw in the window while visible and loaded. A request with
/// "npa" = "1" is shown as non-personalised.
/// </summary>
public sealed class DesktopSecondAdNetwork : ISecondAdNetworkViews, IAdOverlaySource
{
    public const string NetworkName = "Second Network (test)";

    private readonly AdStandInRuntime _rt;
    private readonly List<View> _views = new();
    private readonly List<Action> _waiting = new();
    private bool _initializing;

    internal DesktopSecondAdNetwork(AdStandInRuntime runtime) => _rt = runtime;

    public bool IsInitialized { get; private set; }

    /// <summary>Number of <see cref="Initialize"/> calls.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>Views created and not destroyed, oldest first.</summary>
    public IReadOnlyList<IMediumRectangleView> LiveViews => _views;

    /// <summary>
    /// Callers that arrive during the countdown join one waiting list and share the first call's
    /// timer; after completion a callback is posted straight away. Three calls before the latency
    /// ends give InitializeCalls 3, one timer and three callbacks, posted in call order.
    /// </summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCalls++;
        if (IsInitialized)
        {
            _rt.Post(onComplete);
            return;
        }
        _waiting.Add(onComplete);
        if (_initializing)
        {
            return;
        }
        _initializing = true;
        _rt.After(_rt.Settings.InitLatency, () =>
        {
            IsInitialized = true;
            _initializing = false;
            // Posted rather than called, so a callback that calls Initialize again cannot change
            // _waiting during this loop.
            foreach (var w in _waiting)
            {
                _rt.Post(w);
            }
            _waiting.Clear();
        });
    }

    public IMediumRectangleView CreateMediumRectangle(string adUnitId, AdViewPosition position)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        var view = new View(this, adUnitId, position);
        _views.Add(view);
        return view;
    }

    private Action? _onClick;

    bool IAdOverlaySource.CoversScreen => false;

    void IAdOverlaySource.ComposeViews(AdOverlayFrame frame)
    {
        for (var i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            // A hidden view keeps its loaded ad and its running load, since Hide only clears
            // IsVisible; Show makes it eligible here again without a new request.
            if (!v.IsVisible || !v.IsLoaded)
            {
                continue;
            }
            var box = frame.Place(v.Position, 300, 250);
            var detail = v.LastRequest?.IsNonPersonalized() == true ? "non-personalised (npa=1)" : "personalised";
            DesktopAdMediationSdk.DrawRectangleAd(frame, box, AdPalette.SecondNetwork, "Rectangle 300 x 250", NetworkName, detail, v.CreativeId);
            _onClick ??= () => _rt.Host.Log.Info("ad stand-in: rectangle clicked (a test ad opens nothing)");
            frame.Hotspot(ref v.Hotspot, "second.rect", box, _onClick);
        }
    }

    void IAdOverlaySource.ComposeFullScreen(AdOverlayFrame frame)
    {
    }

    private sealed class View : IMediumRectangleView
    {
        private readonly DesktopSecondAdNetwork _network;
        private int _generation;

        public View(DesktopSecondAdNetwork network, string adUnitId, AdViewPosition position)
        {
            _network = network;
            AdUnitId = adUnitId;
            Position = position;
        }

        public string AdUnitId { get; }
        public AdViewPosition Position { get; }

        /// <summary>The view's touch region, kept while it shows.</summary>
        public AdOverlayHotspot? Hotspot;
        public bool IsVisible { get; private set; } = true;
        public bool IsLoaded { get; private set; }
        public bool IsDestroyed { get; private set; }
        public AdRequest? LastRequest { get; private set; }
        public string CreativeId { get; private set; } = "";

        public event Action? Loaded;
        public event Action<int>? LoadFailed;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            Alive();
            LastRequest = request;
            IsLoaded = false;
            // Makes older timers stale: after two quick LoadAd calls the first timer holds 1 while
            // _generation is 2, so it returns without drawing a fill or raising an event, and the
            // second request alone gets a result.
            var generation = ++_generation;
            var rt = _network._rt;
            rt.After(rt.Settings.Latency, () =>
            {
                if (IsDestroyed || generation != _generation)
                {
                    return;
                }
                if (rt.DrawFill())
                {
                    IsLoaded = true;
                    CreativeId = rt.NextCreativeId("rect");
                    rt.Post(() => Loaded?.Invoke());
                }
                else
                {
                    // Read when the load fails, so the posted event carries this code even if the
                    // runtime's value changes before it runs.
                    var code = rt.LoadErrorCode;
                    rt.Post(() => LoadFailed?.Invoke(code));
                }
            });
        }

        public void Show()
        {
            Alive();
            IsVisible = true;
        }

        public void Hide()
        {
            Alive();
            IsVisible = false;
        }

        /// <summary>
        /// A repeated call returns early, while Show, Hide and LoadAd throw after the first one. A
        /// load timer still running is not cancelled; it sees IsDestroyed and stops.
        /// </summary>
        public void Destroy()
        {
            if (IsDestroyed)
            {
                return;
            }
            IsDestroyed = true;
            IsVisible = false;
            _network._views.Remove(this);
        }

        private void Alive() => ObjectDisposedException.ThrowIf(IsDestroyed, this);
    }
}
