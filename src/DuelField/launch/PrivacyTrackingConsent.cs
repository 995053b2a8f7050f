using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// Decides once per start whether the player agrees to tracking: a stored answer, else the developer's tracking
/// endpoint (a non-blank message means consent must be asked, with that message in the dialog). The answer is
/// stored and every service adapter is started with it. The newest instance is <see cref="Controller"/>.
/// </summary>
public sealed partial class PrivacyTrackingConsent : IPrivacyTrackingConsent
{
    public const int TrackingRequestTimeOutSec = 3;

    /// <summary>Largest tracking answer read; a bigger body counts as a request error.</summary>
    public const long MaxResponseBytes = 64 * 1024;

    private static readonly ThreadAffine<IPrivacyTrackingConsent> Current = new();

    private readonly IPrivacyTrackingTool[] _privacyTrackingTools;
    private readonly ConsentDialogPresenter _dialogPresenter;
    private readonly PrivacyTrackingDeveloperInfo _developerInfo;
    private readonly GameHost _host;

    /// <param name="host">The host whose main thread, clock, store and scene the consent step uses.</param>
    public PrivacyTrackingConsent(IPrivacyTrackingTool[] privacyTrackingTools, PrivacyTrackingDeveloperInfo developerInfo, Template? consentDialog, GameHost host)
    {
        _privacyTrackingTools = privacyTrackingTools ?? Array.Empty<IPrivacyTrackingTool>();
        _developerInfo = developerInfo ?? throw new ArgumentNullException(nameof(developerInfo));
        _host = host;
        _dialogPresenter = new ConsentDialogPresenter(consentDialog, host);
        Current.Set(this);
    }

    /// <summary>The most recently constructed consent object (never cleared); null before the first launch.</summary>
    public static IPrivacyTrackingConsent? Controller => Current.Value;

    internal static void ForgetController() => Current.Clear();

    public IReadOnlyList<IPrivacyTrackingTool> Tools => _privacyTrackingTools;

    /// <summary>The choice the adapters were started with, once the consent step got that far.</summary>
    public bool? AppliedChoice { get; private set; }

    /// <summary>
    /// Runs the consent step. With <paramref name="hasOptInDefaultValue"/> the dialog is never shown and
    /// <paramref name="optInDefaultValue"/> is used unless a stored choice says otherwise. Any failure on the
    /// way is logged and ends in the default choice, so the launch always goes on.
    /// </summary>
    public async Task Initialize(bool hasOptInDefaultValue, bool optInDefaultValue)
    {
        bool optIn;
        var settledEarlier = false;
        try
        {
            settledEarlier = PrivacyTrackingConsentPrefs.ConsentDialogShown();
            if (settledEarlier)
            {
                optIn = PrivacyTrackingConsentPrefs.TrackingApproved();
                _host.Log.Info($"#QXL : consent settled earlier: tracking {(optIn ? "approved" : "declined")}");
            }
            else
            {
                optIn = await DecideAsync(hasOptInDefaultValue, optInDefaultValue);
            }
        }
        catch (Exception ex)
        {
            _host.Log.Error($"#QXL : consent step failed ({ex.GetType().Name}: {ex.Message}); the default choice is used");
            optIn = optInDefaultValue;
        }
        if (!settledEarlier)
        {
            try
            {
                Store(optIn);
            }
            catch (Exception ex)
            {
                // The services still get the choice; only its memory for the next start is lost.
                _host.Log.Error($"#QXL : the choice could not be stored ({ex.GetType().Name}: {ex.Message})");
            }
        }
        await InitToolsAsync(optIn);
    }

    private static void Store(bool optIn)
    {
        if (optIn)
        {
            PrivacyTrackingConsentPrefs.ApproveTracking();
        }
        else
        {
            PrivacyTrackingConsentPrefs.DisapproveTracking();
        }
    }

    private async Task<bool> DecideAsync(bool hasOptInDefaultValue, bool optInDefaultValue)
    {
        string url;
        try
        {
            url = _developerInfo.TrackingUrl;
        }
        catch (InvalidOperationException ex)
        {
            _host.Log.Warning($"#QXL : tracking request error: {ex.Message}; default choice");
            return optInDefaultValue;
        }

        using var request = WebRequest.Get(url, new WebRequestOptions
        {
            Timeout = TimeSpan.FromSeconds(TrackingRequestTimeOutSec),
            MaxBodyBytes = MaxResponseBytes,
            MaxRedirects = 5,
            UserAgent = GameApp.UserAgent,
        });
        while (!request.IsDone)
        {
            if (_host.IsHeadless)
            {
                // A headless run's frames take no real time: hold each poll up to its length in real time, so
                // the run keeps pace with the transfer instead of racing through its frames.
                request.WaitForTransfer(TimeSpan.FromSeconds(LaunchWaits.PollSec));
            }
            await _host.MainThread.Delay(LaunchWaits.PollSec);
        }
        if (request.Error != null)
        {
            _host.Log.Warning($"#QXL : tracking request error: {LogText.Safe(request.Error, 200)}; default choice");
            return optInDefaultValue;
        }
        if (!TrackingResponse.TryParse(request.Text, out var response, out var parseError))
        {
            _host.Log.Warning($"#QXL : tracking response unusable ({LogText.Safe(parseError, 200)}); counted as a request error, default choice");
            return optInDefaultValue;
        }

        var hasMessage = response.HasMessage();
        if (!hasOptInDefaultValue && hasMessage)
        {
            var text = _developerInfo.ApplyDeveloperInfoToDialogFormatText(response.message!);
            var links = _developerInfo.GetDeveloperLinksText();
            _host.Log.Info("#QXL : consent required here; showing the dialog");
            var agreed = await _dialogPresenter.ShowDialog(text, links);
            _host.Log.Info($"#QXL : consent dialog answered: {(agreed ? "agree" : "disagree")}");
            PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
            return agreed;
        }
        if (hasMessage)
        {
            PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        }
        _host.Log.Info($"#QXL : consent {(hasMessage ? "required, default applies" : "not required")}: tracking {(optInDefaultValue ? "approved" : "declined")}");
        return optInDefaultValue;
    }

    /// <summary>Starts every adapter in array order (each runs to its first wait), then waits for all of them.
    /// A failing adapter is logged and does not hold back the others.</summary>
    private async Task InitToolsAsync(bool optIn)
    {
        AppliedChoice = optIn;
        var pending = new Task[_privacyTrackingTools.Length];
        for (var i = 0; i < _privacyTrackingTools.Length; i++)
        {
            pending[i] = GuardedInit(_privacyTrackingTools[i], optIn);
        }
        await Task.WhenAll(pending);
    }

    private async Task GuardedInit(IPrivacyTrackingTool tool, bool optIn)
    {
        try
        {
            await tool.Init(optIn);
        }
        catch (Exception ex)
        {
            _host.Log.Error($"#QXL : {tool.GetType().Name}.Init failed ({ex.GetType().Name}: {ex.Message}); the launch goes on");
        }
    }

    public void OptIn() => ForEachTool(t => t.OptIn(), nameof(OptIn));

    public void OptOut() => ForEachTool(t => t.OptOut(), nameof(OptOut));

    private void ForEachTool(Action<IPrivacyTrackingTool> action, string what)
    {
        foreach (var tool in _privacyTrackingTools)
        {
            try
            {
                action(tool);
            }
            catch (Exception ex)
            {
                _host.Log.Error($"#QXL : {tool.GetType().Name}.{what} failed ({ex.GetType().Name}: {ex.Message})");
            }
        }
    }
}
