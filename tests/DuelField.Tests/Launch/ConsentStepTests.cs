/*
 * Drives the consent step, its dialog and the settings switch on a bare host, without the launcher
 * scene around them. Consent prepares the log, preferences, language and loopback route, Begin
 * starts the step on the host's main thread, and RunUntil pumps frames until a condition holds.
 * Main-thread work moves on only while a test runs frames. Adapter calls land in the journal and
 * log texts in the lines list. The stored choice and the controller are reached through static
 * members, so each test that reads them has to call Consent first.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;
using DuelField.Engine.Services;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The consent step on its own: its arguments, the dialog it shows, and failures inside it.</summary>
public sealed class ConsentStepTests(LoopbackFixture loopback) : IClassFixture<LoopbackFixture>, IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so the host and both
    /// lists start fresh, while the loopback server is shared by the whole class.
    /// </summary>
    private readonly GameHost _host = new();
    /// <summary>
    /// Shared by the tools of a test, so the order of entries shows the order across adapters and
    /// not just within one.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly List<string> _lines = new();

    private PrivacyTrackingConsent Consent(bool consentRegion, Template? template, bool japanese = false, params IPrivacyTrackingTool[] tools)
    {
        _host.Log.AddSink(l => _lines.Add(l.Text));
        // An in-memory store starts without a choice, and binding it replaces whatever store an
        // earlier test left in the static preferences.
        _host.Prefs = PreferencesStore.InMemory();
        PrivacyTrackingConsentPrefs.Bind(_host.Prefs);
        _host.Services.Register<ISystemLanguage>(new SystemLanguage(japanese ? "ja" : "en"));
        // The server outlives the test, so faults left on it are removed before the route is
        // mapped for this region.
        loopback.Http.ClearFaults();
        TrackingEndpoint.Map(loopback.Http, consentRegion);
        var info = new PrivacyTrackingDeveloperInfo("Brightknot Games", $"127.0.0.1:{loopback.Http.Port}", "https://brightknot.example/privacy", "https://brightknot.example/terms");
        return new PrivacyTrackingConsent(tools, info, template, _host);
    }

    /// <summary>
    /// Starts the step inside a frame, so that its continuations return to the main thread. The
    /// posted callback runs during that single frame, which is why the task is set by the time it
    /// is returned.
    /// </summary>
    private Task Begin(Func<Task> start)
    {
        Task? task = null;
        _host.MainThread.Post(_ => task = start(), null);
        _host.RunFrame(LaunchRig.Frame);
        return task!;
    }

    /// <summary>
    /// The limit is measured on the host's real-time clock, not in frames. Running out of time ends
    /// the loop silently, so callers must assert the condition themselves afterwards.
    /// </summary>
    private void RunUntil(Func<bool> done, double seconds = 10)
    {
        var limit = _host.Clock.RealTimeSinceStartup + seconds;
        while (!done() && _host.Clock.RealTimeSinceStartup < limit)
        {
            _host.RunFrame(LaunchRig.Frame);
        }
    }

    /// <summary>
    /// Tools can become ready after a delay, throw straight from Init, or fault later in the
    /// returned task. The last two reach the step by different ways and need separate tests.
    /// </summary>
    private RecordingTool Tool(string name, double initSeconds = 0, bool throwOnInit = false, bool faultInit = false) =>
        new(name, _journal, _host) { InitSeconds = initSeconds, ThrowOnInit = throwOnInit, FaultInit = faultInit };

    /// <summary>
    /// Looked up anew on each use, so it is null until the step has created the dialog.
    /// </summary>
    private DefaultDialog? Dialog => _host.Scenes.Current.Find(ConsentDialogTemplate.TemplateName)?.GetComponent<DefaultDialog>();

    /// <summary>
    /// The path is relative to the card, such as "DisagreeButton/text". The dialog must already be
    /// up, or the lookup ends in a null reference.
    /// </summary>
    private UiText Text(string path) => _host.Scenes.Current.Find(ConsentDialogTemplate.TemplateName + "/card/" + path)!.GetComponent<UiText>()!;

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void With_a_default_value_a_message_never_shows_the_dialog_but_settles_the_choice()
    {
        var consent = Consent(consentRegion: true, ConsentDialogTemplate.Create(), tools: Tool("a"));
        var run = Begin(() => consent.Initialize(hasOptInDefaultValue: true, optInDefaultValue: false));
        RunUntil(() => run.IsCompleted);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Null(Dialog);
        // The answer carried a message, so the choice counts as settled even though no dialog
        // appeared, and the supplied false is what gets stored and passed to the tool.
        Assert.True(PrivacyTrackingConsentPrefs.ConsentDialogShown());
        Assert.False(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.Equal(["a.Init(False)", "a.Ready"], _journal);
    }

    [Fact]
    public void The_dialog_shows_the_message_with_the_developer_name_and_the_links_block()
    {
        var consent = Consent(consentRegion: true, ConsentDialogTemplate.Create());
        var run = Begin(() => consent.Initialize(false, true));
        RunUntil(() => Dialog != null);

        var message = Text("message").Text;
        // Splitting on the name gives one piece more than there are occurrences, so three pieces
        // mean the name appears twice.
        Assert.Equal(2, message.Split("Brightknot Games").Length - 1);
        Assert.DoesNotContain("%D_NAME%", message, StringComparison.Ordinal);
        Assert.Equal(
            "<line-height=110%><b>Brightknot Games</b><size=80%>\n<link=https://brightknot.example/terms><#0000FF><u>Terms of Service</u></link>\n<link=https://brightknot.example/privacy><#0000FF><u>Privacy Policy</u></link><#000>",
            Text("developer").Text);
        Assert.Equal((ConsentDialogTemplate.DisagreeCaption, ConsentDialogTemplate.AgreeCaption), (Text("DisagreeButton/text").Text, Text("AgreeButton/text").Text));
        Assert.False(run.IsCompleted);

        Dialog!.OnAgree();
        // Both presses land before the next frame runs, so the waiting step sees only the later
        // one and stores a refusal.
        Dialog.OnDisagree();
        RunUntil(() => run.IsCompleted);
        Assert.False(PrivacyTrackingConsentPrefs.TrackingApproved());
    }

    [Fact]
    public void A_japanese_system_gets_japanese_captions()
    {
        var consent = Consent(consentRegion: true, ConsentDialogTemplate.Create(), japanese: true);
        // Nobody answers this dialog, so the task never finishes within the test and is discarded.
        _ = Begin(() => consent.Initialize(false, true));
        RunUntil(() => Dialog != null);
        Assert.Equal(("同意しない", "同意する"), (Text("DisagreeButton/text").Text, Text("AgreeButton/text").Text));
    }

    [Fact]
    public async Task An_answer_given_before_the_wait_completes_it_on_the_first_look()
    {
        var root = _host.Scenes.Current.Instantiate(ConsentDialogTemplate.Create());
        _host.Services.Register<ISystemLanguage>(new SystemLanguage("en"));
        var dialog = root.GetComponent<DefaultDialog>()!;
        dialog.OnAgree();
        Task<bool>? wait = null;
        _ = Begin(() => wait = dialog.WaitConsent());
        // The delegate ran within Begin's one frame, so the wait was already complete when
        // WaitConsent returned it, with no further frame needed.
        Assert.True(wait!.IsCompletedSuccessfully);
        Assert.True(await wait);
    }

    [Fact]
    public void A_dialog_template_without_a_view_falls_back_to_the_default_and_asks_again_next_start()
    {
        // This template builds an empty object, so the step fails when it looks for the dialog
        // view. The run must still complete, with the default approved but not marked as shown.
        var consent = Consent(consentRegion: true, new Template("Broken", _ => { }), tools: Tool("a"));
        var run = Begin(() => consent.Initialize(false, true));
        RunUntil(() => run.IsCompleted);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(["a.Init(True)", "a.Ready"], _journal);
        Assert.True(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.False(PrivacyTrackingConsentPrefs.ConsentDialogShown());
        Assert.Contains(_lines, l => l.StartsWith("#QXL : consent step failed (InvalidOperationException: The consent dialog template 'Broken' has no IDialog", StringComparison.Ordinal));
    }

    [Fact]
    public void Adapters_start_in_order_each_to_its_first_wait_and_a_broken_one_holds_back_no_other()
    {
        // Expected course: "slow" starts and waits 0.5 s, "throws" fails at once, "faults" starts
        // and waits 0.2 s, and "quick" is ready immediately. All four Init entries therefore come
        // before the first Ready entry.
        var consent = Consent(consentRegion: false, null, tools:
            [Tool("slow", initSeconds: 0.5), Tool("throws", throwOnInit: true), Tool("faults", initSeconds: 0.2, faultInit: true), Tool("quick")]);
        var run = Begin(() => consent.Initialize(false, true));
        RunUntil(() => _journal.Contains("quick.Ready"));

        Assert.Equal(["slow.Init(True)", "throws.Init(True)", "faults.Init(True)", "quick.Init(True)", "quick.Ready"], _journal);
        // The step's task covers the adapters still at work, so it stays open until "slow" is
        // ready, and that entry ends the journal.
        Assert.False(run.IsCompleted);
        RunUntil(() => run.IsCompleted);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal("slow.Ready", _journal[^1]);
        // The log names the tool's type, which is the same for both failures, so the exception
        // message tells them apart.
        Assert.Contains(_lines, l => l.StartsWith("#QXL : RecordingTool.Init failed (InvalidOperationException: throws broke)", StringComparison.Ordinal));
        Assert.Contains(_lines, l => l.StartsWith("#QXL : RecordingTool.Init failed (InvalidOperationException: faults broke later)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_switch_flips_the_choice_and_reaches_every_adapter_once_each_way()
    {
        var consent = Consent(consentRegion: false, null, tools: [Tool("a"), Tool("b")]);
        // The switch is visible only once the choice is marked as shown, so the mark is set before
        // it is built. Initialize is never called here: constructing the step already makes it the
        // controller, and the journal holds only what the switch causes.
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        var scene = _host.Scenes.Current;
        var uiCamera = scene.CreateObject("UI Camera");
        uiCamera.Layer = Camera.UiLayer;
        uiCamera.Transform.Position = new System.Numerics.Vector3(0, 0, 970);
        var camera = uiCamera.AddComponent<Camera>();
        camera.Orthographic = true;
        // The mask has one bit per layer, so this camera sees the UI layer alone; the panel has to
        // be on that layer too.
        camera.CullingMask = 1 << Camera.UiLayer;
        var panel = scene.CreateObject("setting");
        panel.Layer = Camera.UiLayer;
        panel.Transform.Position = new System.Numerics.Vector3(0, 0, 1000);
        var toggle = ApproveTrackingButton.Build(panel, 0, -1);
        var touches = new ScriptedTouches();
        _host.TouchSource = touches;
        _host.RunFrame(LaunchRig.Frame);

        Assert.True(toggle.ToggleObject.ActiveSelf);
        Assert.Equal((true, false), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));

        // First press through the real tap path, second through the handler.
        var sw = toggle.ToggleObject.Find("switch")!;
        var p = camera.WorldToScreenPoint(sw.Transform.Position);
        touches.Tap(new System.Numerics.Vector2(p.X, p.Y));
        // A tap queues three touches and an empty frame, so Idle turns true one frame after the
        // finger lifts.
        RunUntil(() => touches.Idle, 1);
        Assert.False(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.Equal((false, true), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));
        toggle.OnClick();

        Assert.True(PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.Equal((true, false), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));
        // Each flip reaches both adapters in their order, once: the press declines and the direct
        // call approves again.
        Assert.Equal(["a.OptOut", "b.OptOut", "a.OptIn", "b.OptIn"], _journal);
        Assert.Same(consent, PrivacyTrackingConsent.Controller);
    }

    [Fact]
    public void The_settings_switch_stays_hidden_until_the_choice_was_settled_for_a_consent_region()
    {
        Consent(consentRegion: false, null);
        // Storing a choice is not enough to reveal the switch; the shown mark is still missing at
        // this point.
        PrivacyTrackingConsentPrefs.DisapproveTracking();
        var toggle = ApproveTrackingButton.Build(_host.Scenes.Current.CreateObject("setting"));
        _host.RunFrame(LaunchRig.Frame);
        Assert.False(toggle.ToggleObject.ActiveSelf);

        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        // Pausing makes the switch read the preferences again, so it appears without another frame
        // being run.
        _host.SetPaused(true);
        Assert.True(toggle.ToggleObject.ActiveSelf);
        Assert.Equal((false, true), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));
    }

    [Fact]
    public void Pressing_the_switch_before_any_launch_logs_the_error_and_changes_nothing()
    {
        Consent(consentRegion: false, null);
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        var toggle = ApproveTrackingButton.Build(_host.Scenes.Current.CreateObject("setting"));
        // The constructor inside Consent registered a controller, and dropping it restores the
        // state before any launch.
        PrivacyTrackingConsent.ForgetController();
        toggle.OnClick();

        Assert.Contains(_lines, l => l == "PrivacyTrackingConsent is null");
        // Nothing was ever stored, and a missing choice reads as approved.
        Assert.True(PrivacyTrackingConsentPrefs.TrackingApproved());
    }
}
