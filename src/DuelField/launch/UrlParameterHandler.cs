using DuelField.Engine.Services;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// Lets the app be opened through a URL that carries the tracking choice ("optout=1" declines, any other value
/// approves). Lives for the whole process and looks again each time the app is resumed. It only stores the
/// choice; the services get it at the next start or through the settings switch.
/// </summary>
public sealed class UrlParameterHandler : Component
{
    public const string OptoutKey = "optout";
    public const string ObjectName = "UrlParameterHandler";

    /// <summary>Longest query read; a longer one is ignored whole (a cut query could change a pair's meaning).</summary>
    public const int MaxQueryLength = LaunchUrl.MaxLength;

    protected override void Awake() => Host.Scenes.MarkPersistent(SceneObject);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }
        try
        {
            CheckUrlParameter();
        }
        catch (Exception ex)
        {
            LogError($"#QXL: the launch URL could not be read on resume ({ex.GetType().Name}: {ex.Message})");
        }
    }

    public void CheckUrlParameter()
    {
        var p = new AndroidUrlParameterHandler(Host.Services.TryGet<ILaunchUrlSource>()).GetUrlParameter();
        if (string.IsNullOrWhiteSpace(p))
        {
            return;
        }
        if (p.Length > MaxQueryLength)
        {
            Host.Log.Warning($"#QXL: launch URL query ignored: {p.Length} characters, at most {MaxQueryLength} are read");
            return;
        }
        Log("#QXL: URLスキーム起動 : " + LogText.Safe(p, MaxQueryLength));
        var pairs = ParseQuery(p);
        if (!pairs.TryGetValue(OptoutKey, out var value))
        {
            return;
        }
        if (value == "1")
        {
            Log("#QXL: Optout");
            PrivacyTrackingConsentPrefs.DisapproveTracking();
        }
        else
        {
            Log("#QXL: Optin");
            PrivacyTrackingConsentPrefs.ApproveTracking();
        }
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
    }

    /// <summary>
    /// Pieces split at "&amp;"; a piece that splits at "=" into exactly two parts is a pair, others are ignored.
    /// Keys are case-sensitive and a later pair replaces an earlier one. Nothing is decoded.
    /// </summary>
    public static Dictionary<string, string> ParseQuery(string query)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2)
            {
                pairs[parts[0]] = parts[1];
            }
        }
        return pairs;
    }
}
