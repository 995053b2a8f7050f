/*
 * Follows a launch URL from its raw address to the stored tracking choice and the settings switch.
 * LaunchUrl.TryGetQuery checks the address and extracts the query, UrlParameterHandler reads it
 * and stores the choice, and ApproveTrackingButton shows it. Rig joins a host, a URL source, an
 * in-memory store and the handler, and collects log lines. Tests either call CheckUrlParameter
 * directly or trigger it by resuming the host. Two small sources replace the rig's own where a
 * test needs a raw query or a failing call.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Services;
using DuelField.Engine.Storage;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The launch URL: from the --url address to the stored choice, at start and on resume.</summary>
public sealed class UrlParameterTests
{
    private sealed class Rig
    {
        public GameHost Host { get; } = new();
        public LaunchUrl Url { get; } = new();
        public PreferencesStore Store { get; } = PreferencesStore.InMemory();
        public List<string> Lines { get; } = new();
        public UrlParameterHandler Handler { get; }

        /// <summary>
        /// The URL source and the store are in place before the handler is added, so it can find
        /// them from the start. Bind is a static call, so each rig points the consent preferences
        /// at its own store.
        /// </summary>
        public Rig()
        {
            Host.Log.AddSink(l => Lines.Add(l.Text));
            Host.Services.Register<ILaunchUrlSource>(Url);
            Host.Prefs = Store;
            PrivacyTrackingConsentPrefs.Bind(Store);
            Handler = Host.Scenes.Current.CreateObject(UrlParameterHandler.ObjectName).AddComponent<UrlParameterHandler>();
        }

        /// <summary>
        /// The approval key decides between "nothing" and the two values, so an untouched store
        /// differs from a stored refusal, which reads approved=0.
        /// </summary>
        public string Stored => Store.HasKey(PrivacyTrackingConsentPrefs.TrackingApprovedKey)
            ? $"approved={Store.GetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey)} shown={Store.GetInt(PrivacyTrackingConsentPrefs.ConsentDialogShownKey)}"
            : "nothing";
    }

    /// <summary>
    /// The value "1" opts out and other values opt in, even an empty one or "1 " with a trailing
    /// space. The key is case-sensitive, the last duplicate wins, and a key without "=" carries no
    /// choice. Text is not percent-decoded, so "optout%3D1" has no "=" and stores nothing.
    /// </summary>
    [Theory]
    [InlineData("a=1&optout=1&b", "approved=0 shown=1", "#QXL: Optout")]
    [InlineData("optout=0", "approved=1 shown=1", "#QXL: Optin")]
    [InlineData("optout=yes", "approved=1 shown=1", "#QXL: Optin")]
    [InlineData("optout=1&optout=0", "approved=1 shown=1", "#QXL: Optin")]
    [InlineData("optout", "nothing", null)]
    [InlineData("x=1=2&optout=1", "approved=0 shown=1", "#QXL: Optout")]
    [InlineData("Optout=1", "nothing", null)]
    [InlineData("optout=", "approved=1 shown=1", "#QXL: Optin")]
    [InlineData("optout=1 ", "approved=1 shown=1", "#QXL: Optin")]
    [InlineData("optout%3D1", "nothing", null)]
    [InlineData("&&==&optout=1&", "approved=0 shown=1", "#QXL: Optout")]
    [InlineData("   ", "nothing", null)]
    [InlineData("", "nothing", null)]
    public void A_query_stores_the_choice_it_carries(string query, string stored, string? choiceLine)
    {
        var rig = new Rig();
        // Replaces the rig's LaunchUrl, so the query reaches the handler exactly as written,
        // without the address checks.
        rig.Host.Services.Register<ILaunchUrlSource>(new FixedSource(query));
        rig.Handler.CheckUrlParameter();

        Assert.Equal(stored, rig.Stored);
        var choice = rig.Lines.Where(l => l is "#QXL: Optout" or "#QXL: Optin").ToArray();
        Assert.Equal(choiceLine == null ? [] : [choiceLine], choice);
        // A blank query leaves no launch line in the log; any other leaves exactly one, even when
        // it holds no choice.
        Assert.Equal(string.IsNullOrWhiteSpace(query) ? 0 : 1, rig.Lines.Count(l => l.StartsWith("#QXL: URLスキーム起動 : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The scheme matches in any letter case and the fragment is dropped. Text without a scheme is
    /// taken as the query itself: a leading "?" is removed, but one further in stays, as in
    /// "a=b?c=d".
    /// </summary>
    [Theory]
    [InlineData("duelfield://open?optout=1", "optout=1")]
    [InlineData("DUELFIELD://open/path?optout=1&b=2#frag", "optout=1&b=2")]
    [InlineData("duelfield://open", "")]
    [InlineData("?optout=1", "optout=1")]
    [InlineData("optout=1", "optout=1")]
    [InlineData("a=b?c=d", "a=b?c=d")]
    public void The_query_of_a_launch_address_is_what_the_platform_returns(string address, string query)
    {
        Assert.True(LaunchUrl.TryGetQuery(address, out var q, out var error), error);
        Assert.Equal(query, q);
    }

    /// <summary>
    /// The third address has an accepted scheme and is refused for its line break, which could
    /// otherwise forge a line in the log.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/?optout=0")]
    [InlineData("javascript://x?optout=0")]
    [InlineData("duelfield://open?optout=1\nINJECTED")]
    public void Other_schemes_and_control_characters_are_refused(string address)
    {
        Assert.False(LaunchUrl.TryGetQuery(address, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Hostile_queries_are_read_safely()
    {
        // The prefix "optout=1&" takes the text nine characters over the cap.
        Assert.False(LaunchUrl.TryGetQuery("optout=1&" + new string('a', LaunchUrl.MaxLength), out _, out _));

        // Hundreds of pairs within the cap: the last optout still wins, in linear time.
        var many = string.Join("&", Enumerable.Range(0, 400).Select(i => $"k{i}=v")) + "&optout=1";
        Assert.True(many.Length < LaunchUrl.MaxLength);
        var pairs = UrlParameterHandler.ParseQuery(many);
        // The 400 distinct k keys plus optout make 401 entries.
        Assert.Equal(401, pairs.Count);
        Assert.Equal("1", pairs["optout"]);

        var rig = new Rig();
        // A lone surrogate passes Open. The value is not "1", so it opts in, and the log shows "?"
        // for the surrogate while %FF%00 stays undecoded.
        Assert.True(rig.Url.Open("optout=\uD800\u00e9%FF%00", out _));
        rig.Handler.CheckUrlParameter();
        Assert.Equal("approved=1 shown=1", rig.Stored);
        Assert.Contains(rig.Lines, l => l == "#QXL: URLスキーム起動 : optout=?\u00e9%FF%00");

        // A platform answer over the cap (not through --url) is ignored whole, not cut.
        var big = new Rig();
        big.Host.Services.Register<ILaunchUrlSource>(new FixedSource("optout=1&" + new string('x', UrlParameterHandler.MaxQueryLength)));
        big.Handler.CheckUrlParameter();
        Assert.Equal("nothing", big.Stored);
        Assert.Contains(big.Lines, l => l.StartsWith("#QXL: launch URL query ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void The_handler_survives_scene_loads_and_reads_the_url_again_on_resume_only()
    {
        var rig = new Rig();
        // The rig created the object in the current scene, yet it is found among the persistent
        // ones, which scene loads do not remove.
        Assert.NotNull(rig.Host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName));

        rig.Host.RunFrame(1 / 60.0);
        rig.Url.Open("duelfield://open?optout=1", out _);
        // Pausing must not read the new URL; the choice changes only when the host resumes.
        rig.Host.SetPaused(true);
        Assert.Equal("nothing", rig.Stored);
        rig.Host.SetPaused(false);
        Assert.Equal("approved=0 shown=1", rig.Stored);

        // The player approves in the settings, then the app is resumed with an empty query: nothing changes.
        PrivacyTrackingConsentPrefs.ApproveTracking();
        rig.Url.Open("", out _);
        // The line count is taken after the URL is emptied, so an equal count later shows that the
        // resume logged nothing.
        var before = rig.Lines.Count;
        rig.Host.SetPaused(false);
        Assert.Equal("approved=1 shown=1", rig.Stored);
        Assert.Equal(before, rig.Lines.Count);
    }

    /// <summary>
    /// Gives 18 cases: two earlier choices, three queries and three panel states. The empty query
    /// stands for a resume that brings no new choice.
    /// </summary>
    public static TheoryData<bool, string, string> SwitchCases()
    {
        var cases = new TheoryData<bool, string, string>();
        foreach (var approvedBefore in new[] { true, false })
        {
            foreach (var query in new[] { "optout=1", "optout=0", "" })
            {
                foreach (var panel in new[] { "never opened", "opened and closed", "open" })
                {
                    cases.Add(approvedBefore, query, panel);
                }
            }
        }
        return cases;
    }

    /// <summary>The switch lives in the settings panel, closed most of the time, while the URL handler may change the
    /// stored choice on any resume: when the panel opens, the switch shows what the store holds.</summary>
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void After_a_resume_the_settings_switch_shows_the_stored_choice_whether_or_not_its_panel_was_open(bool approvedBefore, string query, string panel)
    {
        var rig = new Rig();
        // A dialog already answered is the starting point, with the earlier choice stored before
        // the switch is built.
        PrivacyTrackingConsentPrefs.ActivateConsentDialogShown();
        if (approvedBefore)
        {
            PrivacyTrackingConsentPrefs.ApproveTracking();
        }
        else
        {
            PrivacyTrackingConsentPrefs.DisapproveTracking();
        }
        var setting = rig.Host.Scenes.Current.CreateObject("setting");
        var toggle = ApproveTrackingButton.Build(setting);
        setting.SetActive(panel != "never opened");
        rig.Host.RunFrame(1 / 60.0);
        // A panel closed before its first frame has not updated its switch, so both state objects
        // are still active as built. Otherwise one frame is enough to show the earlier choice.
        Assert.Equal(panel == "never opened" ? (true, true) : (approvedBefore, !approvedBefore), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));
        // Of the three states, only "open" keeps the panel active through the resume, so the other
        // two must catch up when it is opened.
        setting.SetActive(panel == "open");
        rig.Host.RunFrame(1 / 60.0);

        Assert.True(rig.Url.Open(query, out _));
        rig.Host.SetPaused(true);
        rig.Host.SetPaused(false);
        // For the "open" case this changes nothing, so there the switch must have followed the
        // store without being enabled again.
        setting.SetActive(true);
        rig.Host.RunFrame(1 / 60.0);

        // The expected choice comes from the query, or from the earlier setting when the query is
        // empty: approved before and "optout=1" gives false.
        var approved = query switch { "optout=1" => false, "optout=0" => true, _ => approvedBefore };
        Assert.Equal(approved, PrivacyTrackingConsentPrefs.TrackingApproved());
        Assert.True(toggle.ToggleObject.ActiveSelf);
        Assert.Equal((approved, !approved), (toggle.BtnOnObject.ActiveSelf, toggle.BtnOffObject.ActiveSelf));
    }

    [Fact]
    public void A_failing_platform_call_on_resume_is_logged_not_thrown()
    {
        var rig = new Rig();
        // Registered after the handler exists, so the handler must look the source up when it
        // reads, not keep the one it started with.
        rig.Host.Services.Register<ILaunchUrlSource>(new ThrowingSource());
        rig.Host.RunFrame(1 / 60.0);
        rig.Host.SetPaused(false);
        Assert.Contains(rig.Lines, l => l.StartsWith("#QXL: the launch URL could not be read on resume", StringComparison.Ordinal));
        // The exception is caught on the resume path alone; a direct call still passes it to the
        // caller.
        Assert.Throws<InvalidOperationException>(rig.Handler.CheckUrlParameter);
    }

    /// <summary>
    /// Hands back its text unchanged, which lets a test exceed a length that LaunchUrl would
    /// refuse.
    /// </summary>
    private sealed class FixedSource(string query) : ILaunchUrlSource
    {
        public string GetUrlParameter() => query;
    }

    private sealed class ThrowingSource : ILaunchUrlSource
    {
        public string GetUrlParameter() => throw new InvalidOperationException("plug-in class missing");
    }
}
