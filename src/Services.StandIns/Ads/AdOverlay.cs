using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>A region of the overlay that takes touches: an ad's surface or one of its buttons.</summary>
public sealed record AdOverlayHotspot(string Name, ScreenRect Box, Action? OnClick);

/// <summary>
/// What the ad stand-ins show in one frame: drawing instructions back to front, and the regions that take touches
/// (later ones on top). Sizes are laid out in density-independent units of a 360 × 640 portrait phone, scaled to
/// the window (<see cref="Dp"/> pixels per unit).
/// </summary>
public sealed class AdOverlayFrame
{
    private readonly List<OverlayElement> _elements = new();
    private readonly List<AdOverlayHotspot> _hotspots = new();

    internal AdOverlayFrame(int width, int height) => Reset(width, height);

    /// <summary>Empties the frame for a window of the given size, keeping its lists' storage.</summary>
    internal void Reset(int width, int height)
    {
        _elements.Clear();
        _hotspots.Clear();
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dp = MathF.Min(Width / AdOverlay.ReferenceWidthDp, Height / AdOverlay.ReferenceHeightDp);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pixels per density-independent unit.</summary>
    public float Dp { get; private set; }

    public IReadOnlyList<OverlayElement> Elements => _elements;
    public IReadOnlyList<AdOverlayHotspot> Hotspots => _hotspots;

    public ScreenRect Screen => new(0, 0, Width, Height);

    /// <summary>The topmost hotspot containing the point, or null.</summary>
    public AdOverlayHotspot? HitTest(float x, float y)
    {
        for (var i = _hotspots.Count - 1; i >= 0; i--)
        {
            if (_hotspots[i].Box.Contains(x, y))
            {
                return _hotspots[i];
            }
        }
        return null;
    }

    public AdOverlayHotspot? FindHotspot(string name) => _hotspots.LastOrDefault(h => h.Name == name);

    /// <summary>Every text drawn this frame, for tests and the status snapshot.</summary>
    public IEnumerable<string> Texts => _elements.Where(e => e.Kind == OverlayShape.Text).Select(e => e.Text);

    /// <summary>A box of <paramref name="widthDp"/> × <paramref name="heightDp"/> units, horizontally centred at a vertical position.</summary>
    public ScreenRect Place(AdViewPosition position, float widthDp, float heightDp)
    {
        var w = widthDp * Dp;
        var h = heightDp * Dp;
        var x = (Width - w) / 2;
        var y = position switch
        {
            AdViewPosition.TopCenter => 0,
            AdViewPosition.BottomCenter => Height - h,
            _ => (Height - h) / 2,
        };
        return new ScreenRect(x, y, w, h);
    }

    internal void Fill(ScreenRect box, Color color) => _elements.Add(new OverlayElement(OverlayShape.Fill, box, color));

    internal void Frame(ScreenRect box, Color color, float thicknessDp) =>
        _elements.Add(new OverlayElement(OverlayShape.Frame, box, color, Thickness: MathF.Max(1, thicknessDp * Dp)));

    /// <summary>A line of text centred in a band of <paramref name="box"/> starting <paramref name="topDp"/> units from its top.</summary>
    internal void Text(ScreenRect box, float topDp, string text, float sizeDp, Color color)
    {
        var size = MathF.Max(8, sizeDp * Dp);
        var band = new ScreenRect(box.X, box.Y + topDp * Dp, box.Width, size * 1.25f);
        _elements.Add(new OverlayElement(OverlayShape.Text, band, color, text, size));
    }

    internal void TextIn(ScreenRect box, string text, float sizeDp, Color color) =>
        _elements.Add(new OverlayElement(OverlayShape.Text, box, color, text, MathF.Max(8, sizeDp * Dp)));

    internal void Hotspot(string name, ScreenRect box, Action? onClick) => _hotspots.Add(new AdOverlayHotspot(name, box, onClick));

    /// <summary>Adds a hotspot kept by its source, so a view shown frame after frame makes no new one.</summary>
    internal void Hotspot(ref AdOverlayHotspot? kept, string name, ScreenRect box, Action onClick)
    {
        if (kept == null || kept.Box != box || !ReferenceEquals(kept.Name, name))
        {
            kept = new AdOverlayHotspot(name, box, onClick);
        }
        _hotspots.Add(kept);
    }
}

/// <summary>Something the ad overlay draws: each stand-in adds its views, then (on top) its full-screen ads.</summary>
internal interface IAdOverlaySource
{
    bool CoversScreen { get; }

    void ComposeViews(AdOverlayFrame frame);

    void ComposeFullScreen(AdOverlayFrame frame);
}

/// <summary>
/// The drawing and touch contract of the advertising stand-ins. The renderer draws <see cref="Compose"/>'s elements
/// over the game, after the scene, every frame. Touches reach the overlay first: a touch that begins on an ad (any
/// hotspot) belongs to the overlay until it ends and never reaches the game; releasing it on the hotspot it began on
/// is a click. Install <see cref="Gate"/> as the host's touch source to keep those touches from the game; without it
/// the overlay still sees the frame's touches at the end of the frame (clicks work, nothing is held back).
/// </summary>
public sealed class AdOverlay : IScreenOverlay
{
    public const float ReferenceWidthDp = 360;
    public const float ReferenceHeightDp = 640;

    private readonly List<IAdOverlaySource> _sources = new();
    private readonly Dictionary<int, string> _pressed = new();
    private readonly AdOverlayFrame _drawn = new(1, 1);
    private long _gatedFrame = -1;

    internal void Add(IAdOverlaySource source) => _sources.Add(source);

    /// <summary>While this answers true (play paused) touches pass the gate untouched: a click then belongs to the pause.</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>Gold, as the game's own focus ring.</summary>
    public static readonly Color FocusRingColor = Color.FromBytes(255, 196, 40);

    /// <summary>The hotspot the keyboard focuses, ringed in <see cref="FocusRingColor"/>; null = none.</summary>
    public string? FocusedHotspot { get; set; }

    /// <summary>The hotspots a keyboard player may press while a full-screen ad covers the window: its close buttons.</summary>
    public static bool IsCloseButton(AdOverlayHotspot hotspot) => hotspot.Name.EndsWith(".close", StringComparison.Ordinal);

    /// <summary>True while a full-screen advertisement (or the debugger) covers the window.</summary>
    public bool CoversScreen
    {
        get
        {
            for (var i = 0; i < _sources.Count; i++)
            {
                if (_sources[i].CoversScreen)
                {
                    return true;
                }
            }
            return false;
        }
    }

    // The renderer's way: into the overlay's own frame, so a frame that shows the same advertisements allocates nothing.
    IReadOnlyList<OverlayElement> IScreenOverlay.Draw(int width, int height) => Recompose(width, height).Elements;

    /// <summary>Lays out what the stand-ins show now for a window of the given size in pixels.</summary>
    public AdOverlayFrame Compose(int width, int height) => ComposeInto(new AdOverlayFrame(width, height));

    /// <summary>
    /// As <see cref="Compose"/>, into the overlay's own frame, which is laid out anew by the next call: the renderer's
    /// way, so a frame that shows the same advertisements allocates nothing.
    /// </summary>
    public AdOverlayFrame Recompose(int width, int height)
    {
        _drawn.Reset(width, height);
        return ComposeInto(_drawn);
    }

    private AdOverlayFrame ComposeInto(AdOverlayFrame frame)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].ComposeViews(frame);
        }
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].ComposeFullScreen(frame);
        }
        // The keyboard's focus ring: the game's own ring is drawn under the overlay, where it would not show.
        if (FocusedHotspot != null && frame.FindHotspot(FocusedHotspot) is { } focused)
        {
            frame.Frame(focused.Box, FocusRingColor, 3);
        }
        return frame;
    }

    /// <summary>A touch source that hands <paramref name="inner"/>'s touches to the overlay first and passes on the rest.</summary>
    public ITouchSource Gate(ITouchSource? inner) => new TouchGate(this, inner);

    /// <summary>The end-of-frame look at the frame's touches, for hosts whose touch source is not the gate.</summary>
    internal void ObserveUngated(TouchScreen touches, long frame, int width, int height)
    {
        if (_gatedFrame == frame)
        {
            return;
        }
        for (var i = 0; i < touches.TouchCount; i++)
        {
            Process(touches.GetTouch(i), width, height);
        }
    }

    /// <summary>Offers one touch (engine convention: pixels, origin bottom left) to the overlay; true when it keeps it.</summary>
    internal bool Process(Touch touch, int width, int height)
    {
        var x = touch.Position.X;
        var y = height - touch.Position.Y;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                var hit = Compose(width, height).HitTest(x, y);
                if (hit == null)
                {
                    _pressed.Remove(touch.FingerId);
                    return false;
                }
                _pressed[touch.FingerId] = hit.Name;
                return true;
            }
            case TouchPhase.Ended:
            {
                if (!_pressed.Remove(touch.FingerId, out var name))
                {
                    return false;
                }
                var hit = Compose(width, height).HitTest(x, y);
                if (hit != null && hit.Name == name)
                {
                    hit.OnClick?.Invoke();
                }
                return true;
            }
            case TouchPhase.Canceled:
                return _pressed.Remove(touch.FingerId);
            default:
                return _pressed.ContainsKey(touch.FingerId);
        }
    }

    private sealed class TouchGate : ITouchSource
    {
        private readonly AdOverlay _overlay;
        private readonly ITouchSource? _inner;
        private readonly TouchScreen _scratch = new();

        public TouchGate(AdOverlay overlay, ITouchSource? inner)
        {
            _overlay = overlay;
            _inner = inner;
        }

        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            _overlay._gatedFrame = frame;
            _scratch.Clear();
            _inner?.Fill(_scratch, frame, screenWidth, screenHeight);
            var suspended = _overlay.Suspended?.Invoke() == true;
            for (var i = 0; i < _scratch.TouchCount; i++)
            {
                var t = _scratch.GetTouch(i);
                if (suspended || !_overlay.Process(t, screenWidth, screenHeight))
                {
                    screen.Add(t);
                }
            }
        }
    }
}
