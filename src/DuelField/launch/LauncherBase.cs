using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// The generic launcher on the launcher scene: it starts the launch sequence once, before its first frame, with
/// three decisions left to a subclass (the permission prompt, the services, what happens at the end).
/// </summary>
public abstract class LauncherBase : Component
{
    private readonly PrivacyTrackingDeveloperInfo? _developerInfo;
    private readonly Template? _consentDialogTemplate;

    protected LauncherBase(PrivacyTrackingDeveloperInfo? developerInfo, Template? consentDialogTemplate)
    {
        _developerInfo = developerInfo;
        _consentDialogTemplate = consentDialogTemplate;
    }

    /// <summary>The sequence started by this launcher, once <see cref="Initialize"/> has run.</summary>
    public Launcher? Sequence { get; private set; }

    protected virtual IAtt GetAtt() => new DummyAtt();

    protected virtual IPrivacyTrackingTool[] GetPrivacyTrackingTools() => Array.Empty<IPrivacyTrackingTool>();

    protected virtual void OnInitialized()
    {
    }

    protected override void Start() => Initialize();

    protected void Initialize()
    {
        if (Sequence != null)
        {
            return;
        }
        PrivacyTrackingConsentPrefs.Bind(LaunchPlatform.StoreOf(Host));
        try
        {
            var tools = GetPrivacyTrackingTools();
            var developerInfo = _developerInfo ?? throw new InvalidOperationException("No developer info is set on the launcher.");
            var consent = new PrivacyTrackingConsent(tools, developerInfo, _consentDialogTemplate, Host);
            var att = GetAtt();
            Sequence = new Launcher(att, consent, Host);
        }
        catch (Exception ex)
        {
            // Without the pieces there is nothing to ask; the game still starts.
            LogError($"#QXL : the launcher could not be set up ({ex.GetType().Name}: {ex.Message}); going on without the consent step");
            OnInitialized();
            return;
        }
        Sequence.Initialize(OnInitialized);
    }

    /// <summary>A permission prompt that never shows: completes at once with false.</summary>
    public sealed class DummyAtt : IAtt
    {
        public Task<bool> ShowAtt() => Task.FromResult(false);
    }
}
