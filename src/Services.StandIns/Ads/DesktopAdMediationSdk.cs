/*
 * Simulates an ad service in the process: timers decide when loads finish, random draws decide
 * whether they fill, and overlay callbacks paint the result. Callers initialise first, then create
 * views or load and show full-screen ads, which update slots keyed by ad unit and schedule
 * callbacks on the shared runtime. Those callbacks advance the slot and, for full-screen ads, post
 * events. The compose methods read the same slots and register hotspots, whose clicks lead back to
 * Close or to the click events. A generation number on each slot lets callbacks left from an
 * earlier load or show recognise that they are outdated.
 */
using System.Globalization;
using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// Desktop stand-in of the ad mediation SDK. It initialises after <see cref="AdStandInSettings.InitLatency"/>,
/// loads after <see cref="AdStandInSettings.Latency"/> with the configured fill, keeps one interstitial and one
/// rewarded ad per ad unit, and draws its formats in the window: a banner strip, a 300 × 250 MREC, a full-screen
/// interstitial whose close button appears after <see cref="InterstitialCloseDelay"/> seconds and a full-screen
/// rewarded ad whose reward is granted when its <see cref="RewardCountdown"/>-second countdown ends (closing it
/// earlier pays nothing). Every event is delivered on the main thread.
/// </summary>
public sealed class DesktopAdMediationSdk : IAdMediationAds, IAdOverlaySource
{
    /// <summary>
    /// Enforced in Close as well as in the drawing, so an automatic close cannot undercut it
    /// either.
    /// </summary>
    public const double InterstitialCloseDelay = 2.0;
    /// <summary>
    /// Used both for the timer that grants the reward and for the countdown on screen; the two
    /// agree only because they share this value.
    /// </summary>
    public const double RewardCountdown = 5.0;

    /// <summary>Real seconds before a banner or MREC that failed to load tries again by itself.</summary>
    public const double ViewRetryDelay = 10.0;

    public const string NetworkName = "Desktop Mediation (test)";

    private readonly AdStandInRuntime _rt;
    private readonly Dictionary<string, ViewAd> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ViewAd> _mrecs = new(StringComparer.Ordinal);
    /// <summary>
    /// Interstitial and rewarded units share this one map, so an ad unit id belongs to whichever
    /// format used it first. Banners and MRECs have a map each, and the same id may appear in both.
    /// </summary>
    private readonly Dictionary<string, FullScreenAd> _fullScreen = new(StringComparer.Ordinal);
    private InitState _init;
    private string? _key;
    /// <summary>
    /// The same reward is paid for every rewarded unit.
    /// </summary>
    private readonly AdReward _reward;
    private bool _debuggerOpen;

    internal DesktopAdMediationSdk(AdStandInRuntime runtime, AdReward reward)
    {
        _rt = runtime;
        _reward = reward;
    }

    /// <summary>
    /// Moves only forward, from None through Initializing to Done; nothing resets it.
    /// </summary>
    private enum InitState
    {
        None,
        Initializing,
        Done,
    }

    /// <summary>
    /// A slot goes Idle, Loading, Ready, Showing and back to Idle. A failed load or a failed
    /// display also returns it to Idle, and only an Idle slot accepts a new load.
    /// </summary>
    private enum FullState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class ViewAd
    {
        public required string UnitId;
        public required bool IsMrec;
        public AdViewPosition Position;
        public Color Background = AdPalette.Banner;
        public bool Visible;
        public bool Loaded;
        /// <summary>
        /// Raised by each LoadView. A load or retry callback acts only if the number it captured is
        /// still current, so creating a unit again cancels the older chain.
        /// </summary>
        public int Generation;
        public string CreativeId = "";
        // Kept from frame to frame while the view shows (drawing allocates nothing).
        public AdOverlayHotspot? Hotspot;
    }

    private sealed class FullScreenAd
    {
        public required string UnitId;
        public required bool Rewarded;
        public FullState State;
        /// <summary>
        /// Raised when a load starts, when a show starts and when the ad closes, so a timer from
        /// any earlier phase finds a different number and does nothing.
        /// </summary>
        public int Generation;
        public double ShownAt;
        /// <summary>
        /// Granted records that the countdown ended, and RewardSent that the reward event was
        /// already posted. Close compares the two to see whether it still owes a reward, which
        /// keeps the payment to one per show.
        /// </summary>
        public bool Granted;
        public bool RewardSent;
        public string CreativeId = "";
        // What the frame shows of this ad, made once rather than every frame.
        public AdOverlayHotspot? BodyHotspot;
        public AdOverlayHotspot? CloseHotspot;
        public Action? OnBodyClick;
        public Action? OnClose;
        public string? UnitLine;
        /// <summary>
        /// The CreativeId instance that UnitLine was built from. It starts as null, so the first
        /// frame always builds the line.
        /// </summary>
        public string? UnitLineFor;
    }

    public bool IsInitialized => _init == InitState.Done;
    public bool HasUserConsent { get; private set; }
    public bool DoNotSell { get; private set; }
    public AdSdkConfiguration? Configuration { get; private set; }
    public string? SdkKey => _key;

    /// <summary>Number of <see cref="LoadInterstitial"/> and <see cref="LoadRewardedAd"/> calls that started a load.</summary>
    public int InterstitialLoadsStarted { get; private set; }
    public int RewardedLoadsStarted { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string, int>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;
    /// <summary>
    /// Raised once for each successful full-screen show, straight after the displayed event.
    /// Banners and MRECs do not raise it.
    /// </summary>
    public event Action<string, AdInfo>? AdRevenuePaid;

    public void SetSdkKey(string key) => _key = key;

    /// <summary>
    /// Needs a non-empty key and returns before initialisation is done, even with zero latency,
    /// because the timer runs in a later Tick. A repeated call after completion only posts
    /// Initialized again; one made while waiting does nothing, since the pending timer will raise
    /// the event.
    /// </summary>
    public void InitializeSdk()
    {
        if (string.IsNullOrEmpty(_key))
        {
            throw new InvalidOperationException("The ad mediation SDK needs its key before it can initialise.");
        }
        switch (_init)
        {
            case InitState.Done:
                _rt.Post(() => Initialized?.Invoke());
                return;
            case InitState.Initializing:
                return;
        }
        if (!IsWellFormedKey(_key))
        {
            _rt.Host.Log.Warning("ad stand-in: the SDK key is not 86 letters, digits and hyphens; the real service would refuse it");
        }
        _init = InitState.Initializing;
        _rt.After(_rt.Settings.InitLatency, () =>
        {
            _init = InitState.Done;
            // Consent and do-not-sell are read when the timer fires, not when initialisation was
            // requested. Setting them later changes the drawn text but leaves this configuration
            // as it is.
            Configuration = new AdSdkConfiguration("ZZ", HasUserConsent, DoNotSell);
            _rt.Post(() => Initialized?.Invoke());
        });
    }

    /// <summary>
    /// Accepts ASCII only: an underscore or an accented letter fails. The result decides only
    /// whether a warning is logged; initialisation goes on either way.
    /// </summary>
    public static bool IsWellFormedKey(string key) =>
        key.Length == 86 && key.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-');

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    /// <summary>
    /// Needs consent and no do-not-sell request. It is evaluated at each draw and affects only the
    /// text, not the fill.
    /// </summary>
    private bool Personalised => HasUserConsent && !DoNotSell;

    // Banner and MREC

    public void CreateBanner(string adUnitId, AdViewPosition position) => CreateView(_banners, adUnitId, position, isMrec: false);

    public void SetBannerBackgroundColor(string adUnitId, Color color) => View(_banners, adUnitId).Background = color;

    /// <summary>
    /// Records the wish to show; nothing is drawn until a load has filled as well. Throws if the
    /// unit was never created.
    /// </summary>
    public void ShowBanner(string adUnitId) => View(_banners, adUnitId).Visible = true;

    public void HideBanner(string adUnitId) => View(_banners, adUnitId).Visible = false;

    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(_mrecs, adUnitId, position, isMrec: true);

    public void UpdateMRecPosition(string adUnitId, AdViewPosition position) => View(_mrecs, adUnitId).Position = position;

    public void ShowMRec(string adUnitId) => View(_mrecs, adUnitId).Visible = true;

    public void HideMRec(string adUnitId) => View(_mrecs, adUnitId).Visible = false;

    /// <summary>
    /// Reports the requested visibility, so it can be true while the banner is still loading.
    /// Unlike ShowBanner, it tolerates an unknown unit and answers false.
    /// </summary>
    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var v) && v.Visible;

    public bool IsMRecVisible(string adUnitId) => _mrecs.TryGetValue(adUnitId, out var v) && v.Visible;

    public AdViewPosition? MRecPosition(string adUnitId) => _mrecs.TryGetValue(adUnitId, out var v) ? v.Position : null;

    public Color? BannerBackground(string adUnitId) => _banners.TryGetValue(adUnitId, out var v) ? v.Background : null;

    private void CreateView(Dictionary<string, ViewAd> views, string adUnitId, AdViewPosition position, bool isMrec)
    {
        RequireInitialised();
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        // Creating an existing unit reuses its slot, so visibility, background and the current
        // creative survive. The view moves at once and keeps showing the old creative until the
        // new load fills. A new slot starts hidden.
        var view = views.TryGetValue(adUnitId, out var existing) ? existing : new ViewAd { UnitId = adUnitId, IsMrec = isMrec };
        view.Position = position;
        views[adUnitId] = view;
        LoadView(view);
    }

    private void LoadView(ViewAd view)
    {
        // Creating a unit twice within the latency gives generations 1 and 2; the first callback
        // then sees 2 instead of 1 and stops, leaving one chain of loads.
        var generation = ++view.Generation;
        _rt.After(_rt.Settings.Latency, () =>
        {
            if (view.Generation != generation)
            {
                return;
            }
            if (_rt.DrawFill())
            {
                view.Loaded = true;
                view.CreativeId = _rt.NextCreativeId(view.IsMrec ? "mrec" : "banner");
            }
            else
            {
                // Views retry without any event to the game, whether shown or hidden. With a
                // latency of 0.5, a load begun at 0 fails at about 0.5, restarts at about 10.5 and
                // has its next result at about 11. After a fill nothing more is scheduled.
                _rt.After(ViewRetryDelay, () =>
                {
                    if (view.Generation == generation)
                    {
                        LoadView(view);
                    }
                });
            }
        });
    }

    private ViewAd View(Dictionary<string, ViewAd> views, string adUnitId) =>
        views.TryGetValue(adUnitId, out var v) ? v : throw new InvalidOperationException($"No ad view was created for ad unit '{adUnitId}'.");

    private void RequireInitialised()
    {
        if (_init != InitState.Done)
        {
            throw new InvalidOperationException("The ad mediation SDK is not initialised.");
        }
    }

    // Interstitial and rewarded

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, rewarded: false);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, rewarded: true);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, rewarded: false);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, rewarded: true);

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, rewarded: false);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, rewarded: true);

    /// <summary>True while a full-screen ad of that unit is on screen.</summary>
    public bool IsShowing(string adUnitId) => _fullScreen.TryGetValue(adUnitId, out var ad) && ad.State == FullState.Showing;

    /// <summary>
    /// Finds or creates the slot for a full-screen unit. Using an id as the other format throws,
    /// because a shared slot would send its events to the wrong handlers.
    /// </summary>
    private FullScreenAd Slot(string adUnitId, bool rewarded)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        if (!_fullScreen.TryGetValue(adUnitId, out var ad))
        {
            ad = new FullScreenAd { UnitId = adUnitId, Rewarded = rewarded };
            _fullScreen[adUnitId] = ad;
        }
        else if (ad.Rewarded != rewarded)
        {
            throw new InvalidOperationException($"Ad unit '{adUnitId}' is a {(ad.Rewarded ? "rewarded" : "interstitial")} unit.");
        }
        return ad;
    }

    /// <summary>
    /// A pure query: it creates no slot, and for an id of the other format it answers false where
    /// Load and Show would throw.
    /// </summary>
    private bool IsReady(string adUnitId, bool rewarded) =>
        _fullScreen.TryGetValue(adUnitId, out var ad) && ad.Rewarded == rewarded && ad.State == FullState.Ready;

    private void Load(string adUnitId, bool rewarded)
    {
        RequireInitialised();
        var ad = Slot(adUnitId, rewarded);
        // A unit that is loading, ready or showing ignores the call silently: no event, no count
        // and no second timer. A ready ad therefore stays until it is shown.
        if (ad.State != FullState.Idle)
        {
            return;
        }
        if (rewarded)
        {
            RewardedLoadsStarted++;
        }
        else
        {
            InterstitialLoadsStarted++;
        }
        ad.State = FullState.Loading;
        var generation = ++ad.Generation;
        _rt.After(_rt.Settings.Latency, () =>
        {
            if (ad.Generation != generation || ad.State != FullState.Loading)
            {
                return;
            }
            // The draw is made when the load completes, not when it was requested.
            if (_rt.DrawFill())
            {
                ad.State = FullState.Ready;
                ad.CreativeId = _rt.NextCreativeId(rewarded ? "rewarded" : "interstitial");
                _rt.Post(() => (rewarded ? RewardedAdLoaded : InterstitialLoaded)?.Invoke(adUnitId));
            }
            else
            {
                // The slot is Idle before the failure event is posted, so a handler may call Load
                // again at once.
                ad.State = FullState.Idle;
                var code = _rt.LoadErrorCode;
                _rt.Post(() => (rewarded ? RewardedAdLoadFailed : InterstitialLoadFailed)?.Invoke(adUnitId, code));
            }
        });
    }

    private void Show(string adUnitId, bool rewarded)
    {
        RequireInitialised();
        var ad = Slot(adUnitId, rewarded);
        // Only one full-screen ad may show at a time, across both formats. A refusal changes no
        // state: a ready ad turned away because another is on screen stays ready for a later
        // attempt.
        if (ad.State != FullState.Ready || _fullScreen.Values.Any(a => a.State == FullState.Showing))
        {
            _rt.Post(() => (rewarded ? RewardedAdDisplayFailed : InterstitialDisplayFailed)?.Invoke(adUnitId, AdErrorCodes.NotReady));
            return;
        }
        if (_rt.DrawDisplayFailure())
        {
            // A display failure uses up the loaded ad, so the unit must be loaded again.
            ad.State = FullState.Idle;
            _rt.Post(() => (rewarded ? RewardedAdDisplayFailed : InterstitialDisplayFailed)?.Invoke(adUnitId, AdErrorCodes.DisplayFailed));
            return;
        }
        ad.State = FullState.Showing;
        ad.ShownAt = _rt.Now;
        // The slot is reused from show to show, so the flags of the previous one must be cleared
        // before the countdown starts.
        ad.Granted = false;
        ad.RewardSent = false;
        var generation = ++ad.Generation;
        var info = Info(ad);
        // Both events go in a single post, which fixes their order: displayed first, then revenue.
        _rt.Post(() =>
        {
            (rewarded ? RewardedAdDisplayed : InterstitialDisplayed)?.Invoke(adUnitId);
            AdRevenuePaid?.Invoke(adUnitId, info);
        });
        if (rewarded)
        {
            // Scheduled before the automatic close, so it wins a tie: with AutoClose at 5 the
            // reward is granted before the ad closes, while with AutoClose at 3 the ad closes
            // unpaid.
            _rt.After(RewardCountdown, () => Grant(ad, generation));
        }
        if (_rt.Settings.AutoClose > 0)
        {
            // Close ignores an interstitial that has been up for less than its minimum, and this
            // timer fires only once, so the delay is raised to that minimum. An AutoClose of 1
            // becomes 2 for an interstitial but stays 1 for a rewarded ad.
            var delay = rewarded ? _rt.Settings.AutoClose : Math.Max(_rt.Settings.AutoClose, InterstitialCloseDelay);
            _rt.After(delay, () =>
            {
                if (ad.Generation == generation)
                {
                    Close(ad);
                }
            });
        }
    }

    private AdInfo Info(FullScreenAd ad) => new(ad.UnitId, NetworkName, ad.CreativeId);

    /// <summary>
    /// Runs when the countdown ends, and does nothing if the ad was closed in the meantime. With
    /// RewardAfterClose set it only marks the reward as earned, and Close sends it.
    /// </summary>
    private void Grant(FullScreenAd ad, int generation)
    {
        if (ad.Generation != generation || ad.State != FullState.Showing)
        {
            return;
        }
        ad.Granted = true;
        if (!_rt.Settings.RewardAfterClose)
        {
            ad.RewardSent = true;
            var unit = ad.UnitId;
            _rt.Post(() => RewardedAdReceivedReward?.Invoke(unit, _reward));
        }
    }

    private void Close(FullScreenAd ad)
    {
        if (ad.State != FullState.Showing)
        {
            return;
        }
        // The tolerance matches the one in the runtime's Tick, which may run a timer up to 1e-9
        // seconds early; without it an automatic close at exactly 2 seconds could be rejected and
        // never repeated.
        if (!ad.Rewarded && _rt.Now < ad.ShownAt + InterstitialCloseDelay - 1e-9)
        {
            return;
        }
        ad.State = FullState.Idle;
        // Outdates the countdown and automatic close timers of this show. A rewarded ad skipped at
        // 3 seconds has its grant timer fire at 5, see a newer generation and pay nothing.
        ad.Generation++;
        var info = Info(ad);
        // Worked out now rather than in the posted action, because a later show resets these
        // flags. The reward then follows the hidden event within the same post.
        var payAfter = ad.Rewarded && ad.Granted && !ad.RewardSent;
        _rt.Post(() =>
        {
            (ad.Rewarded ? RewardedAdHidden : InterstitialHidden)?.Invoke(info.AdUnitId, info);
            if (payAfter)
            {
                RewardedAdReceivedReward?.Invoke(info.AdUnitId, _reward);
            }
        });
    }

    public void ShowMediationDebugger() => _debuggerOpen = true;

    // Drawing

    bool IAdOverlaySource.CoversScreen
    {
        get
        {
            if (_debuggerOpen)
            {
                return true;
            }
            // A plain loop over the dictionary's values uses a struct enumerator, so this check
            // allocates nothing.
            foreach (var a in _fullScreen.Values)
            {
                if (a.State == FullState.Showing)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Both lines are compile-time constants, so choosing between them on each frame builds no
    /// string.
    /// </summary>
    private const string PersonalisedLine = NetworkName + ", personalised";
    private const string NonPersonalisedLine = NetworkName + ", non-personalised";

    private string NetworkLine => Personalised ? PersonalisedLine : NonPersonalisedLine;

    // Whole seconds counted down on the ads, as text: made once.
    private static readonly string[] Seconds = Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Must stay below Seconds: static fields are initialised in textual order, and this one reads
    /// that array.
    /// </summary>
    private static readonly string[] RewardIn = Seconds.Select(n => "Reward in " + n).ToArray();

    /// <summary>
    /// Rounds up, so 1.2 seconds left reads "2" and "0" appears only when no time is left. The
    /// clamp keeps values beyond the table at "99".
    /// </summary>
    private static string SecondsText(double seconds) => Seconds[Math.Clamp((int)Math.Ceiling(seconds), 0, Seconds.Length - 1)];

    private Action? _onBannerClick;
    private Action? _onMrecClick;

    void IAdOverlaySource.ComposeViews(AdOverlayFrame frame)
    {
        foreach (var b in _banners.Values)
        {
            if (!b.Visible || !b.Loaded)
            {
                continue;
            }
            // Only the vertical extent of this strip is used: the background spans the full window
            // width, while the ad itself is the centred-size 320 by 50 box. A fully transparent
            // background draws no strip.
            var strip = frame.Place(b.Position, AdOverlay.ReferenceWidthDp, 50);
            var box = frame.Place(b.Position, 320, 50);
            if (b.Background.A > 0)
            {
                frame.Fill(new ScreenRect(0, strip.Y, frame.Width, strip.Height), b.Background);
            }
            frame.Fill(box, AdPalette.Banner);
            frame.Frame(box, AdPalette.Border, 1);
            frame.Text(box, 6, AdPalette.TestCaption + " - banner", 13, AdPalette.Label);
            frame.Text(box, 26, NetworkLine, 10, AdPalette.Dim);
            _onBannerClick ??= () => _rt.Host.Log.Info("ad stand-in: banner clicked (a test ad opens nothing)");
            frame.Hotspot(ref b.Hotspot, "mediation.banner", box, _onBannerClick);
        }
        foreach (var m in _mrecs.Values)
        {
            if (!m.Visible || !m.Loaded)
            {
                continue;
            }
            var box = frame.Place(m.Position, 300, 250);
            DrawRectangleAd(frame, box, AdPalette.Mrec, "MREC 300 x 250", NetworkName, PersonalisedText, m.CreativeId);
            _onMrecClick ??= () => _rt.Host.Log.Info("ad stand-in: MREC clicked (a test ad opens nothing)");
            frame.Hotspot(ref m.Hotspot, "mediation.mrec", box, _onMrecClick);
        }
    }

    private string PersonalisedText => Personalised ? "personalised" : "non-personalised";

    /// <summary>
    /// The text offsets are laid out for a box 250 units high, with the last line at 220; a shorter
    /// box would need other offsets.
    /// </summary>
    internal static void DrawRectangleAd(AdOverlayFrame frame, ScreenRect box, Color color, string caption, string network, string detail, string creative)
    {
        frame.Fill(box, color);
        frame.Frame(box, AdPalette.Border, 2);
        frame.Text(box, 18, AdPalette.TestCaption, 20, AdPalette.Label);
        frame.Text(box, 48, AdPalette.StandInCaption, 12, AdPalette.Dim);
        frame.Text(box, 100, caption, 22, AdPalette.Text);
        frame.Text(box, 140, network, 13, AdPalette.Text);
        frame.Text(box, 164, detail, 12, AdPalette.Dim);
        frame.Text(box, 220, creative, 10, AdPalette.Dim);
    }

    void IAdOverlaySource.ComposeFullScreen(AdOverlayFrame frame)
    {
        foreach (var ad in _fullScreen.Values)
        {
            if (ad.State == FullState.Showing)
            {
                ComposeFullScreenAd(frame, ad);
            }
        }
        // Composed after the ads so that it paints over them. An ad underneath keeps its state and
        // its timers keep running.
        if (_debuggerOpen)
        {
            ComposeDebugger(frame);
        }
    }

    /// <summary>Name of the close button's hotspot of a full-screen ad.</summary>
    public static string CloseButtonName(bool rewarded) => rewarded ? "rewarded.close" : "interstitial.close";

    private void ComposeFullScreenAd(AdOverlayFrame frame, FullScreenAd ad)
    {
        var screen = frame.Screen;
        var elapsed = _rt.Now - ad.ShownAt;
        frame.Fill(screen, ad.Rewarded ? AdPalette.Rewarded : AdPalette.Interstitial);
        ad.OnBodyClick ??= BodyClick(ad);
        frame.Hotspot(ref ad.BodyHotspot, ad.Rewarded ? "rewarded.body" : "interstitial.body", screen, ad.OnBodyClick);
        // Screen height in dp. Text positions mix a share of it with fixed gaps: at 1600 pixels
        // and a Dp of 2 this is 800, so the title sits at 240 and the network line at 288.
        var top = screen.Height / frame.Dp;
        frame.Text(screen, top * 0.12f, AdPalette.TestCaption, 26, AdPalette.Label);
        frame.Text(screen, top * 0.12f + 40, AdPalette.StandInCaption, 14, AdPalette.Dim);
        frame.Text(screen, top * 0.30f, ad.Rewarded ? "Rewarded video" : "Interstitial", 34, AdPalette.Text);
        frame.Text(screen, top * 0.30f + 48, NetworkLine, 13, AdPalette.Dim);
        // Each fill makes a new CreativeId string, so comparing references is enough to notice a
        // new ad, and the line is built once per creative rather than per frame.
        if (!ReferenceEquals(ad.UnitLineFor, ad.CreativeId))
        {
            ad.UnitLine = $"unit {ad.UnitId}, {ad.CreativeId}";
            ad.UnitLineFor = ad.CreativeId;
        }
        frame.Text(screen, top * 0.30f + 68, ad.UnitLine!, 11, AdPalette.Dim);

        if (ad.Rewarded)
        {
            // Derived from the clock, not from the Granted flag. At 1.8 seconds elapsed, 3.2
            // remain, which rounds up to "Reward in 4", and the bar below is filled to 0.36 of its
            // width.
            var left = RewardCountdown - elapsed;
            var caption = left > 0
                ? RewardIn[Math.Clamp((int)Math.Ceiling(left), 0, RewardIn.Length - 1)]
                : "Reward granted";
            frame.Text(screen, top * 0.52f, caption, 40, left > 0 ? AdPalette.Text : AdPalette.Progress);
            var bar = new ScreenRect(screen.Width * 0.15f, frame.Dp * (top * 0.52f + 64), screen.Width * 0.7f, 10 * frame.Dp);
            frame.Fill(bar, new Color(1, 1, 1, 0.25f));
            var done = (float)Math.Clamp(elapsed / RewardCountdown, 0, 1);
            frame.Fill(bar with { Width = bar.Width * done }, AdPalette.Progress);
            if (left > 0)
            {
                frame.Text(screen, top * 0.52f + 84, "Closing now gives no reward", 13, AdPalette.Dim);
            }
            // A rewarded ad can be closed at any moment; only the caption changes when the
            // countdown ends.
            CloseButton(frame, ad, left > 0 ? "Skip X" : "Close X");
        }
        else if (elapsed >= InterstitialCloseDelay)
        {
            CloseButton(frame, ad, "Close X");
        }
        else
        {
            // Until the delay has passed, the button's place shows just the remaining seconds and
            // has no close hotspot.
            var box = CloseBox(frame);
            frame.TextIn(box, SecondsText(InterstitialCloseDelay - elapsed), 16, AdPalette.Dim);
        }
    }

    // Made in methods of their own: a lambda over a parameter would cost its caller a closure on every call.
    private Action BodyClick(FullScreenAd ad) => () =>
    {
        // A click only reports the event; the ad stays on screen. The delegate is kept with the
        // slot and serves all its later shows.
        var unit = ad.UnitId;
        _rt.Post(() => (ad.Rewarded ? RewardedAdClicked : InterstitialClicked)?.Invoke(unit));
    };

    private Action CloseAction(FullScreenAd ad) => () => Close(ad);

    /// <summary>
    /// Top right corner, 84 by 40 dp with a 12 dp margin, shared by the ads and the debugger. At a
    /// Dp of 2 and a width of 1000 pixels, the box starts at x 808 and y 24.
    /// </summary>
    private static ScreenRect CloseBox(AdOverlayFrame frame)
    {
        var w = 84 * frame.Dp;
        var h = 40 * frame.Dp;
        return new ScreenRect(frame.Width - w - 12 * frame.Dp, 12 * frame.Dp, w, h);
    }

    private void CloseButton(AdOverlayFrame frame, FullScreenAd ad, string caption)
    {
        var box = CloseBox(frame);
        frame.Fill(box, AdPalette.Button);
        frame.TextIn(box, caption, 16, AdPalette.ButtonText);
        ad.OnClose ??= CloseAction(ad);
        frame.Hotspot(ref ad.CloseHotspot, CloseButtonName(ad.Rewarded), box, ad.OnClose);
    }

    /// <summary>
    /// Works before initialisation too, since it only reads state. Unlike the ads, it builds its
    /// strings anew on each frame.
    /// </summary>
    private void ComposeDebugger(AdOverlayFrame frame)
    {
        var screen = frame.Screen;
        frame.Fill(screen, AdPalette.Debugger);
        frame.Hotspot("debugger.body", screen, null);
        frame.Text(screen, 60, "Mediation debugger (test)", 22, AdPalette.Label);
        var y = 100f;
        frame.Text(screen, y, $"initialised: {IsInitialized}, consent: {HasUserConsent}, do not sell: {DoNotSell}", 12, AdPalette.Text);
        foreach (var v in _banners.Values.Concat(_mrecs.Values))
        {
            y += 22;
            // A view reads "loading" until its first fill, including while it waits to retry after
            // a failure.
            frame.Text(screen, y, $"{(v.IsMrec ? "MREC" : "banner")} {v.UnitId}: {(v.Loaded ? "loaded" : "loading")}, {(v.Visible ? "shown" : "hidden")}", 12, AdPalette.Text);
        }
        foreach (var a in _fullScreen.Values)
        {
            y += 22;
            frame.Text(screen, y, $"{(a.Rewarded ? "rewarded" : "interstitial")} {a.UnitId}: {a.State.ToString().ToLowerInvariant()}", 12, AdPalette.Text);
        }
        var box = CloseBox(frame);
        frame.Fill(box, AdPalette.Button);
        frame.TextIn(box, "Close X", 16, AdPalette.ButtonText);
        frame.Hotspot("debugger.close", box, () => _debuggerOpen = false);
    }
}
