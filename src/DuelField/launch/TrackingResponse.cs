using System.Text.Json;
using DuelField.Engine.Json;

namespace DuelField.Launch;

public sealed partial class PrivacyTrackingConsent
{
    /// <summary>The tracking endpoint's answer. Only <see cref="message"/> is used.</summary>
    public sealed class TrackingResponse
    {
        public string? country_code;
        public string? state_name;
        public string? city_name;
        public string? postal_code;
        public string? message;

        /// <summary>True when the message has at least one character besides white space.</summary>
        public bool HasMessage() => !string.IsNullOrWhiteSpace(message);

        /// <summary>
        /// Reads a body that must be a JSON object with a string "message"; anything else (empty body, not JSON,
        /// another root, a missing or non-string message) is refused with a reason. Other fields that are not
        /// strings read as absent.
        /// </summary>
        public static bool TryParse(string? body, out TrackingResponse response, out string error)
        {
            response = new TrackingResponse();
            error = "";
            if (string.IsNullOrWhiteSpace(body))
            {
                error = "empty body";
                return false;
            }
            if (!JsonInput.TryParse(body, 32, out var parsed, out var damage))
            {
                error = "the body is not JSON: " + damage;
                return false;
            }
            using var doc = parsed!;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the body is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            if (root.TextOrNull("message") is not { } message)
            {
                error = "the body has no string \"message\"";
                return false;
            }
            response.message = message;
            response.country_code = root.TextOrNull("country_code");
            response.state_name = root.TextOrNull("state_name");
            response.city_name = root.TextOrNull("city_name");
            response.postal_code = root.TextOrNull("postal_code");
            return true;
        }
    }
}
