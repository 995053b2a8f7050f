/*
 * Drives a small LauncherBase subclass on a bare host and reads the order of events from a
 * journal. The launcher and its RecordingTool adapters write to the same list, so one comparison
 * covers both which calls came and in what order. xUnit builds a new instance per test, which
 * gives each a fresh host and journal, while the loopback server is shared through the class
 * fixture.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The generic launcher: its sequence, its completion, and what it does when a piece is missing.</summary>
public sealed class LauncherTests(LoopbackFixture loopback) : IClassFixture<LoopbackFixture>, IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Writes completion to the journal. With no tools delegate it falls back to the base class's
    /// own list; otherwise the delegate runs when the launcher asks for its tools, and receives the
    /// launcher's host.
    /// </summary>
    private sealed class TestLauncher(PrivacyTrackingDeveloperInfo? info, Func<GameHost, IPrivacyTrackingTool[]>? tools, List<string> journal)
        : LauncherBase(info, null)
    {
        protected override IPrivacyTrackingTool[] GetPrivacyTrackingTools() => tools?.Invoke(Host) ?? base.GetPrivacyTrackingTools();

        protected override void OnInitialized() => journal.Add("OnInitialized");
    }

    /// <summary>
    /// The tracking host is built from the running loopback's port, so the consent request goes to
    /// the endpoint mapped in Launch.
    /// </summary>
    private PrivacyTrackingDeveloperInfo Info() =>
        new("Brightknot Games", $"127.0.0.1:{loopback.Http.Port}", "https://brightknot.example/privacy", "https://brightknot.example/terms");

    /// <summary>
    /// Clears faults and maps the endpoint again because other tests use the same server. Frames
    /// run for the whole time, not just until completion, so a second OnInitialized would show up.
    /// The limit is an absolute clock value that suits a host starting near zero; a later launch on
    /// the same host needs its own limit.
    /// </summary>
    private void Launch(PrivacyTrackingDeveloperInfo? info, Func<GameHost, IPrivacyTrackingTool[]>? tools = null, double seconds = 5)
    {
        loopback.Http.ClearFaults();
        TrackingEndpoint.Map(loopback.Http, consentRegion: false);
        _host.Prefs = PreferencesStore.InMemory();
        _host.Scenes.Register("launcher", scene => scene.CreateObject("AppLauncher").AddComponent(new TestLauncher(info, tools, _journal)));
        _host.Scenes.LoadScene("launcher");
        var limit = seconds;
        while (_host.Clock.RealTimeSinceStartup < limit)
        {
            _host.RunFrame(LaunchRig.Frame);
        }
    }

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void Without_tools_the_sequence_still_completes_once()
    {
        Launch(Info());
        Assert.Equal(["OnInitialized"], _journal);
        Assert.NotNull(_host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName));
    }

    [Fact]
    public void Completion_waits_for_every_service_to_report()
    {
        // The tool awaits one engine second between its Init and Ready entries, so OnInitialized
        // coming last shows that completion waited for it.
        Launch(Info(), host => [new RecordingTool("slow", _journal, host) { InitSeconds = 1 }]);
        Assert.Equal(["slow.Init(True)", "slow.Ready", "OnInitialized"], _journal);
    }

    [Fact]
    public void A_launcher_without_its_developer_info_goes_on_without_the_consent_step()
    {
        var lines = new List<string>();
        // The sink has to be attached before Launch, since the set-up failure is logged while the
        // launcher runs.
        _host.Log.AddSink(l => lines.Add(l.Text));
        Launch(null, host => [new RecordingTool("a", _journal, host)]);
        // Tool "a" leaves no entry: without developer info its Init is not called, yet completion
        // is still reported.
        Assert.Equal(["OnInitialized"], _journal);
        Assert.Contains(lines, l => l.StartsWith("#QXL : the launcher could not be set up", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_dummy_prompt_answers_false_at_once()
    {
        var show = new LauncherBase.DummyAtt().ShowAtt();
        // Checked before the await, which would also accept an answer that came later.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.False(await show);
        Assert.False(AttRequiredChecker.AttRequired());
        Assert.False(AttStatusChecker.AttApproved());
    }

    [Fact]
    public void A_second_launch_in_the_process_reuses_the_surviving_url_handler()
    {
        Launch(Info());
        _host.Scenes.LoadScene("launcher");
        // The first launch has used up about five seconds of the clock, so this limit counts from
        // the current time.
        var limit = _host.Clock.RealTimeSinceStartup + 2;
        while (_host.Clock.RealTimeSinceStartup < limit)
        {
            _host.RunFrame(LaunchRig.Frame);
        }
        Assert.Equal(["OnInitialized", "OnInitialized"], _journal);
        Assert.Single(_host.Scenes.Persistent.Roots, o => o.Name == UrlParameterHandler.ObjectName);
    }
}
