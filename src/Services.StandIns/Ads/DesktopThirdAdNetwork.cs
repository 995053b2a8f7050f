/*
 * Simulates a plugin with fixed ad slots that are addressed by number. A slot must get valid
 * parameters through SetParameters before Create, and must be created before Show, Hide or Load,
 * otherwise these throw. Create, Show and Load lead to StartLoad, which runs a timer on the shared
 * runtime, marks the slot loaded on a fill and otherwise schedules a retry. No event tells the
 * caller the result; it shows in IsLoaded and in what ComposeViews draws when the overlay asks for
 * a frame.
 */
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>
/// Desktop stand-in of the third ad network's plugin: three rectangle instances placed by their alignment
/// parameters. A created instance loads and shows its advertisement when it arrives; a failed load is retried by
/// the plugin itself every <see cref="RetryDelay"/> real seconds while the instance is shown.
/// </summary>
public sealed class DesktopThirdAdNetwork : IThirdAdNetwork, IAdOverlaySource
{
    public const string NetworkName = "Third Network (test)";
    public const double RetryDelay = 10.0;

    /// <summary>
    /// Accepted spellings, compared case-sensitively. ComposeViews has no branch for CENTER and
    /// treats whatever it does not name as centred, so a value added here also needs a branch
    /// there.
    /// </summary>
    private static readonly string[] Horizontal = { "LEFT", "CENTER", "RIGHT" };
    private static readonly string[] Vertical = { "TOP", "CENTER", "BOTTOM" };

    private readonly AdStandInRuntime _rt;
    private readonly Instance[] _instances = { new(), new(), new() };

    internal DesktopThirdAdNetwork(AdStandInRuntime runtime) => _rt = runtime;

    private sealed class Instance
    {
        public RectangleAdParameters? Parameters;
        public bool Created;
        public bool Visible;
        public bool Loaded;
        public bool Loading;
        /// <summary>
        /// Number of the newest load; timers keep the number they started with and do nothing once
        /// it differs.
        /// </summary>
        public int Generation;
        public int Creations;
        public string CreativeId = "";
        public AdOverlayHotspot? Hotspot;
        public string? Detail;
        public RectangleAdParameters? DetailFor;
    }

    public int InstanceCount => _instances.Length;

    /// <summary>How often the instance was created (for tests: it is created once per run).</summary>
    public int Creations(int instance) => At(instance).Creations;

    public RectangleAdParameters? ParametersOf(int instance) => At(instance).Parameters;

    public bool IsCreated(int instance) => At(instance).Created;

    public bool IsVisible(int instance) => At(instance).Visible;

    public bool IsLoaded(int instance) => At(instance).Loaded;

    public void SetParameters(int instance, RectangleAdParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // All returns true for an empty string, so the length needs its own test. "0123" passes,
        // "12a" and "" do not.
        if (parameters.LocationId.Length == 0 || !parameters.LocationId.All(char.IsAsciiDigit))
        {
            throw new ArgumentException($"The location id '{parameters.LocationId}' is not a decimal number.", nameof(parameters));
        }
        if (parameters.AdType != "RECT")
        {
            throw new ArgumentException($"Ad type '{parameters.AdType}' is not offered here (only \"RECT\").", nameof(parameters));
        }
        if (!Horizontal.Contains(parameters.HorizontalAlign) || !Vertical.Contains(parameters.VerticalAlign))
        {
            throw new ArgumentException($"Alignment '{parameters.HorizontalAlign}'/'{parameters.VerticalAlign}' is not known.", nameof(parameters));
        }
        At(instance).Parameters = parameters;
    }

    public void Create(int instance)
    {
        var i = At(instance);
        if (i.Parameters == null)
        {
            throw new InvalidOperationException($"Instance {instance} has no parameters.");
        }
        i.Created = true;
        i.Creations++;
        i.Visible = true;
        StartLoad(i);
    }

    public void Show(int instance)
    {
        var i = Created(instance);
        i.Visible = true;
        // Starts a load only when there is neither an ad nor a load in flight, as during the wait
        // after a failed load. That new load raises Generation, so the waiting retry lapses.
        if (!i.Loaded && !i.Loading)
        {
            StartLoad(i);
        }
    }

    /// <summary>
    /// Leaves the ad and a load in flight alone. A retry that falls due while hidden is dropped and
    /// not rescheduled; the next Show starts the load instead.
    /// </summary>
    public void Hide(int instance) => Created(instance).Visible = false;

    public void Load(int instance) => StartLoad(Created(instance));

    private Instance At(int instance) =>
        instance >= 0 && instance < _instances.Length
            ? _instances[instance]
            : throw new ArgumentOutOfRangeException(nameof(instance), instance, "The plugin has instances 0 to 2.");

    private Instance Created(int instance)
    {
        var i = At(instance);
        return i.Created ? i : throw new InvalidOperationException($"Instance {instance} was not created.");
    }

    private void StartLoad(Instance i)
    {
        i.Loaded = false;
        i.Loading = true;
        var generation = ++i.Generation;
        _rt.After(_rt.Settings.Latency, () =>
        {
            if (generation != i.Generation)
            {
                return;
            }
            i.Loading = false;
            if (_rt.DrawFill())
            {
                i.Loaded = true;
                i.CreativeId = _rt.NextCreativeId("adg");
                return;
            }
            // With a latency of 2 s, a load begun at 0 that fails at 2 is retried at 12 and
            // answered at 14. The retry goes through StartLoad, so a further failure schedules the
            // next one.
            _rt.After(RetryDelay, () =>
            {
                if (generation == i.Generation && i.Visible && !i.Loading)
                {
                    StartLoad(i);
                }
            });
        });
    }

    private Action? _onClick;

    bool IAdOverlaySource.CoversScreen => false;

    void IAdOverlaySource.ComposeViews(AdOverlayFrame frame)
    {
        for (var n = 0; n < _instances.Length; n++)
        {
            var i = _instances[n];
            if (!i.Created || !i.Visible || !i.Loaded || i.Parameters is not { } p)
            {
                continue;
            }
            var box = frame.Place(p.VerticalAlign switch
            {
                "TOP" => AdViewPosition.TopCenter,
                "BOTTOM" => AdViewPosition.BottomCenter,
                _ => AdViewPosition.Centered,
            }, 300, 250);
            // Place has set the vertical position; only X changes here. A box 300 wide in a frame
            // 1000 wide starts at 700 for RIGHT.
            box = p.HorizontalAlign switch
            {
                "LEFT" => box with { X = 0 },
                "RIGHT" => box with { X = frame.Width - box.Width },
                _ => box,
            };
            // The label is rebuilt only when SetParameters has stored another object, which spares
            // a new string per compose.
            if (!ReferenceEquals(i.DetailFor, p))
            {
                i.Detail = $"location {p.LocationId}, instance {n}";
                i.DetailFor = p;
            }
            DesktopAdMediationSdk.DrawRectangleAd(frame, box, AdPalette.ThirdNetwork, "Rectangle 300 x 250", NetworkName, i.Detail!, i.CreativeId);
            _onClick ??= () => _rt.Host.Log.Info("ad stand-in: rectangle clicked (a test ad opens nothing)");
            frame.Hotspot(ref i.Hotspot, "third.rect", box, _onClick);
        }
    }

    void IAdOverlaySource.ComposeFullScreen(AdOverlayFrame frame)
    {
    }
}
