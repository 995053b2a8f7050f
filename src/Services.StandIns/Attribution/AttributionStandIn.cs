/*
 * Imitates an attribution SDK by keeping one instance per API key and recording on it what the
 * game asks for. GetInstance finds or creates the instance and fixes at creation whether its key
 * is well formed; only Connect acts on that verdict. The other calls merely set a property and
 * log, and they work before or after Connect.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Services.Attribution;

namespace DuelField.Services.StandIns.Attribution;

/// <summary>
/// Desktop stand-in for the attribution service. It checks the key's shape (32 upper-case letters and
/// digits) without ever writing the key to the log, and logs every call it receives.
/// </summary>
public sealed class AttributionStandIn : IAttributionService
{
    private readonly GameLog _log;
    private readonly Dictionary<string, Instance> _instances = new(StringComparer.Ordinal);

    public AttributionStandIn(GameLog log) => _log = log;

    public IReadOnlyCollection<IAttributionInstance> Instances => _instances.Values;

    public IAttributionInstance GetInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        // The same key returns the same object with its state, so a malformed key is reported here
        // once. It still gets an instance, and the caller meets the refusal at Connect.
        if (!_instances.TryGetValue(apiKey, out var instance))
        {
            if (!IsWellFormedKey(apiKey))
            {
                _log.Error("[attribution] the API key is not 32 upper-case letters and digits; the service will refuse to connect");
            }
            instance = new Instance(_log, IsWellFormedKey(apiKey));
            _instances[apiKey] = instance;
        }
        return instance;
    }

    /// <summary>
    /// Only ASCII counts: 32 characters with one lower-case letter fail, as does a key of 31.
    /// </summary>
    public static bool IsWellFormedKey(string key) => key.Length == 32 && key.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterUpper(c));

    private sealed class Instance(GameLog log, bool validKey) : IAttributionInstance
    {
        public bool OptedIn { get; private set; } = true;
        public bool Connected { get; private set; }
        public AppStoreType StoreType { get; private set; }
        public bool FollowsImpressions { get; private set; }

        public void OptIn()
        {
            OptedIn = true;
            log.Info("[attribution] opt in");
        }

        public void OptOut()
        {
            OptedIn = false;
            log.Info("[attribution] opt out");
        }

        public void SetAppStoreType(AppStoreType type)
        {
            StoreType = type;
            log.Info($"[attribution] app store type {type}");
        }

        /// <summary>
        /// Opting out does not block the connection; OptedIn and StoreType only enter the log line,
        /// so they must be set beforehand to appear in it.
        /// </summary>
        public void Connect()
        {
            if (!validKey)
            {
                log.Error("[attribution] connect refused: malformed API key");
                return;
            }
            Connected = true;
            log.Info($"[attribution] connected ({(OptedIn ? "opted in" : "opted out")}, store {StoreType})");
        }

        public void SubscribeAdMediationImpressions()
        {
            FollowsImpressions = true;
            log.Info("[attribution] following ad mediation impressions");
        }
    }
}
