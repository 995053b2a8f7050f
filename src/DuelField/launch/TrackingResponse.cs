using System.Text.Json;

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
            try
            {
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    error = $"the body is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                    return false;
                }
                if (!root.TryGetProperty("message", out var m) || m.ValueKind != JsonValueKind.String)
                {
                    error = "the body has no string \"message\"";
                    return false;
                }
                string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                response.message = m.GetString();
                response.country_code = Text("country_code");
                response.state_name = Text("state_name");
                response.city_name = Text("city_name");
                response.postal_code = Text("postal_code");
                return true;
            }
            catch (JsonException ex)
            {
                error = "the body is not JSON: " + ex.Message;
                return false;
            }
        }
    }
}
