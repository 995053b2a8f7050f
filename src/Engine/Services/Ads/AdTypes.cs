namespace DuelField.Engine.Services.Ads;

/// <summary>Where an ad view sits on the screen, horizontally centred.</summary>
public enum AdViewPosition
{
    TopCenter = 0,
    Centered = 1,
    BottomCenter = 2,
}

/// <summary>What the mediation SDK reports about its set-up once initialised.</summary>
public sealed record AdSdkConfiguration(string CountryCode, bool HasUserConsent, bool DoNotSell);

/// <summary>Which ad was shown: its unit, the network that filled it and the creative's identifier.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, string CreativeId);

/// <summary>A granted reward as the SDK labels it; the game does not use the values.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Error codes the ad stand-ins report (the game never looks at them).</summary>
public static class AdErrorCodes
{
    public const int Unspecified = -1;
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int NotReady = -24;
    public const int DisplayFailed = -23;
}
