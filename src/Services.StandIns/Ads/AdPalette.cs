using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;

namespace DuelField.Services.StandIns.Ads;

/// <summary>Colours of the stand-in advertisements: one hue per network so a person can tell them apart.</summary>
internal static class AdPalette
{
    public static readonly Color Text = Color.White;
    /// <summary>
    /// White at 75% alpha, so the secondary lines drawn with it take a tint from whichever fill
    /// lies beneath them.
    /// </summary>
    public static readonly Color Dim = new(1, 1, 1, 0.75f);
    public static readonly Color Label = new(1f, 0.85f, 0.2f);
    public static readonly Color Border = new(1f, 0.85f, 0.2f);
    public static readonly Color Banner = Color.FromBytes(48, 48, 56);
    public static readonly Color Mrec = Color.FromBytes(20, 110, 120);
    public static readonly Color SecondNetwork = Color.FromBytes(40, 80, 170);
    public static readonly Color ThirdNetwork = Color.FromBytes(190, 100, 30);
    public static readonly Color Interstitial = Color.FromBytes(60, 30, 90);
    public static readonly Color Rewarded = Color.FromBytes(20, 90, 50);
    public static readonly Color Debugger = Color.FromBytes(25, 25, 30);
    public static readonly Color Button = Color.FromBytes(230, 230, 235);
    public static readonly Color ButtonText = Color.FromBytes(20, 20, 25);
    public static readonly Color Progress = Color.FromBytes(120, 220, 140);

    public const string TestCaption = "TEST ADVERTISEMENT";
    public const string StandInCaption = "desktop stand-in, not a real ad";
}
