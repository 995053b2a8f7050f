using DuelField.Engine.Scenes;

namespace DuelField.Ads;

/// <summary>The game's entry point to the ad mediation SDK, on "MaxCode" (survives the load of "game").</summary>
public sealed class MaxCode : Component
{
    public bool rewarded_dismissed;
    public bool rewarded_playing;
    public bool interstitial_dismissed;
    public bool interstitial_playing;

    public void showBanner() { }
    public void hideBanner() { }
    public void changeMrecCenter() { }
    public void changeMrecBottom() { }
    public void showMrec() { }
    public void hideMrec() { }
    public bool checkInterstitial() => false;
    public void showInterstitial() { }
    public bool checkRewarded() => false;
    public void showRewarded() { }

    public void setInterStitialDismissed(bool value) => interstitial_dismissed = value;
    public bool checkInterStitialDismissed() => interstitial_dismissed;
    public void setInterStitialPlaying(bool value) => interstitial_playing = value;
    public bool checkInterStitialPlaying() => interstitial_playing;
    public void setRewardedDismissed(bool value) => rewarded_dismissed = value;
    public bool checkRewardedDismissed() => rewarded_dismissed;
    public void setRewardedPlaying(bool value) => rewarded_playing = value;
    public bool checkRewardedPlaying() => rewarded_playing;
}
