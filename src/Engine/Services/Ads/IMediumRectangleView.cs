namespace DuelField.Engine.Services.Ads;

/// <summary>A medium-rectangle (300 × 250) view of the second ad network. Every call on a destroyed view throws
/// <see cref="ObjectDisposedException"/>.</summary>
public interface IMediumRectangleView
{
    AdViewPosition Position { get; }
    bool IsVisible { get; }
    bool IsLoaded { get; }
    bool IsDestroyed { get; }

    /// <summary>The request of the latest load, or null before the first.</summary>
    AdRequest? LastRequest { get; }

    /// <summary>Starts loading an advertisement into the view; the result arrives on the main thread.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    event Action? Loaded;

    /// <summary>Error code (<see cref="AdErrorCodes"/>).</summary>
    event Action<int>? LoadFailed;
}

/// <summary>Reading an ad request's privacy extra.</summary>
public static class AdRequestExtras
{
    public const string NonPersonalizedKey = "npa";

    /// <summary>True when the request carries "npa" = "1" (non-personalised advertisements).</summary>
    public static bool IsNonPersonalized(this AdRequest request) => request.GetExtra(NonPersonalizedKey) == "1";
}
