using System.Text;
using System.Text.Json;
using DuelField.Engine.Net;

namespace DuelField.Launch;

/// <summary>
/// The tracking endpoint as the embedded loopback host answers it at "/apps/tracking/": a blank message (no
/// consent needed), or, with the consent-region setting, the answer of a region where consent must be asked.
/// </summary>
public static class TrackingEndpoint
{
    public const string Path = "/apps/tracking/";

    public const string ConsentRegionMessage =
        "%D_NAME% and its partners use device identifiers to show you personalised ads and to measure how the game is played.\n\n" +
        "You can change this choice at any time in Settings. Do you agree to tracking in games by %D_NAME%?";

    /// <summary>The JSON record for either kind of region.</summary>
    public static string Answer(bool consentRegion) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["country_code"] = consentRegion ? "FR" : "US",
        ["state_name"] = consentRegion ? "Ile-de-France" : "",
        ["city_name"] = "",
        ["postal_code"] = "",
        ["message"] = consentRegion ? ConsentRegionMessage : "",
    });

    public static byte[] Body(bool consentRegion) => Encoding.UTF8.GetBytes(Answer(consentRegion));

    /// <summary>Serves the endpoint on <paramref name="loopback"/>. A "debug_area" query (the debug address) also answers as for a consent region.</summary>
    public static void Map(LoopbackHttpHost loopback, bool consentRegion) =>
        loopback.Map(Path, request => LoopbackResponse.Json(Answer(consentRegion || request.Query.ContainsKey("debug_area"))));
}
