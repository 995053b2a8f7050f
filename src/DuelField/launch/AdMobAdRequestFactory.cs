using DuelField.Engine.Services.Ads;

namespace DuelField.Launch;

/// <summary>Builds every ad request of the second ad network with the player's stored choice.</summary>
public static class AdMobAdRequestFactory
{
    /// <summary>Extra that asks for non-personalised ads.</summary>
    public const string NonPersonalizedKey = "npa";

    public static AdRequest CreateAdRequest()
    {
        var approved = AttRequiredChecker.AttRequired() ? AttStatusChecker.AttApproved() : PrivacyTrackingConsentPrefs.TrackingApproved();
        var builder = new AdRequest.Builder();
        if (!approved)
        {
            builder.AddExtra(NonPersonalizedKey, "1");
        }
        return builder.Build();
    }
}
