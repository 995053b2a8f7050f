using DuelField.Engine.Hosting;

namespace DuelField.Launch;

/// <summary>
/// The launch sequence: the launch URL's parameters, the permission prompt where required, the consent step
/// (which starts every service), then the completion callback. A failure inside a step is logged and the
/// sequence goes on, so the player is never left on the launcher.
/// </summary>
public sealed class Launcher
{
    private readonly IAtt _att;
    private readonly PrivacyTrackingConsent _privacyTrackingConsent;
    private readonly GameHost _host;

    /// <param name="host">The host whose scenes, services and main thread the sequence uses.</param>
    public Launcher(IAtt att, PrivacyTrackingConsent privacyTrackingConsent, GameHost host)
    {
        _att = att;
        _privacyTrackingConsent = privacyTrackingConsent;
        _host = host;
    }

    /// <summary>The running sequence (for tests and the shutdown of a host mid-launch).</summary>
    public Task? Running { get; private set; }

    /// <summary>Starts the sequence and returns at once; <paramref name="onCompleted"/> runs once, on the main thread, when it ends.</summary>
    public void Initialize(Action onCompleted) => Running = RunAsync(onCompleted);

    private async Task RunAsync(Action onCompleted)
    {
        try
        {
            InstantiateUrlParameterHandler();
        }
        catch (Exception ex)
        {
            _host.Log.Error($"#QXL : launch URL step failed ({ex.GetType().Name}: {ex.Message}); the launch goes on");
        }
        try
        {
            await Initialize();
        }
        catch (Exception ex)
        {
            _host.Log.Error($"#QXL : launch step failed ({ex.GetType().Name}: {ex.Message}); the launch goes on with the default choice");
        }
        try
        {
            onCompleted();
        }
        catch (Exception ex)
        {
            _host.Log.Error($"#QXL : launch completion failed ({ex.GetType().Name}: {ex.Message})");
        }
    }

    private async Task Initialize()
    {
        if (AttRequiredChecker.AttRequired())
        {
            try
            {
                await _att.ShowAtt();
            }
            catch (Exception ex)
            {
                _host.Log.Error($"#QXL : permission prompt failed ({ex.GetType().Name}: {ex.Message}); the launch goes on");
            }
            await _privacyTrackingConsent.Initialize(hasOptInDefaultValue: true, optInDefaultValue: true);
        }
        else
        {
            await _privacyTrackingConsent.Initialize(hasOptInDefaultValue: false, optInDefaultValue: true);
        }
    }

    /// <summary>
    /// Creates "UrlParameterHandler" (it survives scene loads) and reads the launch URL at once, before the consent
    /// step reads the stored flags. A later launch in the same process reuses the surviving handler.
    /// </summary>
    private void InstantiateUrlParameterHandler()
    {
        var existing = _host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName)?.GetComponent<UrlParameterHandler>();
        var handler = existing ?? _host.Scenes.Current.CreateObject(UrlParameterHandler.ObjectName).AddComponent<UrlParameterHandler>();
        handler.CheckUrlParameter();
    }
}
