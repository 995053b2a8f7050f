namespace DuelField.Engine.Services.Attribution;

/// <summary>App store types of the attribution service.</summary>
public enum AppStoreType
{
    unspecified = 0,
    googleplay = 1,
    amazon = 2,
}

/// <summary>The attribution service: one instance per API key.</summary>
public interface IAttributionService
{
    /// <summary>The instance for <paramref name="apiKey"/> (the same object for the same key).</summary>
    IAttributionInstance GetInstance(string apiKey);
}

/// <summary>One attribution instance: the tracking choice, the store type, the connection and the ad impressions it follows.</summary>
public interface IAttributionInstance
{
    bool OptedIn { get; }
    bool Connected { get; }
    AppStoreType StoreType { get; }
    void OptIn();
    void OptOut();
    void SetAppStoreType(AppStoreType type);
    void Connect();

    /// <summary>Follows the ad mediation SDK's ad impressions.</summary>
    void SubscribeAdMediationImpressions();
}
