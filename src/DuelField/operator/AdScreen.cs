using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Ads;
using DuelField.Services.StandIns.Ads;

namespace DuelField.Operator;

/// <summary>
/// What the autoplay player makes of a full-screen advertisement drawn over the game: it watches a rewarded one
/// until the reward is granted, waits out an interstitial's close delay, then presses the close button, as a
/// person who wants the reward does.
/// </summary>
public sealed class AdScreen(GameHost host)
{
    /// <summary>True when a touch beginning at <paramref name="pixel"/> (origin bottom left) would land on an advertisement.</summary>
    public bool Takes(Vector2 pixel)
    {
        var overlay = host.Services.TryGet<AdOverlay>();
        var height = host.Screen.Height;
        return overlay != null && overlay.Compose(host.Screen.Width, height).HitTest(pixel.X, height - pixel.Y) != null;
    }

    /// <summary>True while an advertisement covers the window; <paramref name="tap"/> is where to press now, if anywhere.</summary>
    public bool Covers(out Vector2? tap)
    {
        tap = null;
        var overlay = host.Services.TryGet<AdOverlay>();
        if (overlay == null || !overlay.CoversScreen)
        {
            return false;
        }
        var width = host.Screen.Width;
        var height = host.Screen.Height;
        var frame = overlay.Compose(width, height);
        AdOverlayHotspot? close;
        if (frame.FindHotspot(DesktopAdMediationSdk.CloseButtonName(rewarded: true)) is { } rewarded)
        {
            // "Skip" before the countdown ends would give up the reward.
            close = frame.Texts.Any(t => t.StartsWith("Reward granted", StringComparison.Ordinal)) ? rewarded : null;
        }
        else
        {
            close = frame.FindHotspot(DesktopAdMediationSdk.CloseButtonName(rewarded: false)) ?? frame.FindHotspot("debugger.close");
        }
        if (close != null)
        {
            // The overlay lays out with y down from the top; touches count y up from the bottom.
            tap = new Vector2(close.Box.CenterX, height - close.Box.CenterY);
        }
        return true;
    }
}
