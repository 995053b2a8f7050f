/*
 * Runs the launcher scene up to the main scene and checks what the consent step decided: the
 * stored choice, the word each service adapter received and the lines logged. Each test makes a
 * temporary data folder and a rig on the shared loopback server, steers the tracking answer
 * through LaunchStart or a route fault, then runs frames and reads the rig. Where a fault is used,
 * it is set after the rig is built and before its first frame, so the first request meets it.
 * Tests about the next start dispose the first rig and build a second one over the same folder,
 * which carries the stored choice across.
 */
using DuelField.Engine.Net;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The consent step's decisions, each through a real start of the launcher scene against the loopback endpoint.</summary>
public sealed class ConsentDecisionTests(LoopbackFixture loopback) : IClassFixture<LoopbackFixture>
{
    /// <summary>
    /// Words are compared whole and ordinally, so each string has to match the adapter's own
    /// spelling letter for letter.
    /// </summary>
    private static readonly string[] AllOptIn = ["AdMobOptIn", "GameAnalyticeOptIn", "TenjinOptIn", "MaxOptIn", "EngineAnalyticsOptIn", "FacebookOptIn"];
    private static readonly string[] AllOptOut = ["AdMobOptOut", "GameAnalyticsOptOut", "TenjinOptOut", "MaxOptOut", "EngineAnalyticsOptOut", "FacebookOptOut"];

    /// <summary>Each adapter's word exactly once; their order follows the services' own start-up times.</summary>
    private static void AssertWords(string[] expected, LaunchRig rig) =>
        Assert.Equal(expected.Order(StringComparer.Ordinal), rig.Words().Order(StringComparer.Ordinal));

    /// <summary>
    /// The caller owns the folder, not the rig, so two rigs can use the same stored preferences one
    /// after the other.
    /// </summary>
    private LaunchRig Start(TempFolder data, LaunchStart? start = null) => new(loopback.Http, data.Path, start);

    [Fact]
    public void Without_a_message_every_service_is_opted_in_and_the_dialog_is_not_marked_shown()
    {
        using var data = new TempFolder();
        using var rig = Start(data);
        rig.Launch();

        Assert.Equal(1, rig.TrackingRequests);
        Assert.Null(rig.Dialog);
        Assert.Equal(1, rig.Approved);
        // In these tests Shown is 1 once a choice was settled and -1 while it was not. A default
        // opt-in is therefore approved without counting as an answer.
        Assert.Equal(-1, rig.Shown);
        AssertWords(AllOptIn, rig);
        Assert.True(rig.Mediation.HasUserConsent);
        Assert.False(rig.Mediation.DoNotSell);
        // The key must be absent here, not just zero; declining is what writes it, with the value
        // 1.
        Assert.False(rig.Host.Prefs!.HasKey(AdMobPrivacyTrackingTool.RestrictedDataProcessingKey));
        Assert.Single(rig.Snapshot(), l => l == "#QXL : launch complete; loading \"main\"");
    }

    [Fact]
    public void Disagreeing_in_a_consent_region_opts_every_service_out_and_the_next_start_asks_nobody()
    {
        using var data = new TempFolder();
        // The block ends the first rig before the second one opens the same folder.
        using (var rig = Start(data, new LaunchStart { ConsentRegion = true }))
        {
            Assert.True(rig.RunUntil(() => rig.Dialog != null, 5));
            // Half a second of frames with the dialog open shows that the start really waits: the
            // main scene is not entered and no adapter has had a word yet.
            rig.Run(0.5);
            Assert.False(rig.InMain);
            Assert.Empty(rig.Words());

            rig.TapDialog("card/DisagreeButton");
            rig.Launch();

            Assert.Equal(0, rig.Approved);
            Assert.Equal(1, rig.Shown);
            AssertWords(AllOptOut, rig);
            Assert.True(rig.Mediation.DoNotSell);
            Assert.False(rig.Mediation.HasUserConsent);
            Assert.Equal(1, rig.Host.Prefs!.GetInt(AdMobPrivacyTrackingTool.RestrictedDataProcessingKey));
        }

        // The region still requires consent, so only the stored choice can explain zero requests,
        // no dialog and the same opt-out words.
        using var again = Start(data, new LaunchStart { ConsentRegion = true });
        again.Launch();
        Assert.Equal(0, again.TrackingRequests);
        Assert.DoesNotContain(again.Snapshot(), l => l.Contains("showing the dialog", StringComparison.Ordinal));
        AssertWords(AllOptOut, again);
    }

    [Fact]
    public void Agreeing_in_a_consent_region_stores_the_approval_and_marks_the_dialog_shown()
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { ConsentRegion = true });
        Assert.True(rig.RunUntil(() => rig.Dialog != null, 5));
        rig.TapDialog("card/AgreeButton");
        rig.Launch();

        Assert.Equal(1, rig.Approved);
        Assert.Equal(1, rig.Shown);
        AssertWords(AllOptIn, rig);
    }

    [Fact]
    public void On_a_narrow_screen_the_whole_dialog_is_in_view_and_its_buttons_still_answer()
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { ConsentRegion = true, Screen = (1080, 2340) });
        Assert.True(rig.RunUntil(() => rig.Dialog != null, 5));
        rig.Run(0.1);
        var camera = rig.Host.Scenes.Current.Find("System/UI Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        var card = rig.Host.Scenes.Current.Find("ConsentDialog/card")!.Transform;
        // The card's side edges lie half its width from its centre in local units. Going through
        // TransformPoint and then the camera gives pixels with any scaling of the card included,
        // and 1 to 1079 lies inside the 1080 pixel width.
        var right = camera.WorldToScreenPoint(card.TransformPoint(new System.Numerics.Vector3(ConsentDialogTemplate.CardWidth / 2, 0, 0)));
        var left = camera.WorldToScreenPoint(card.TransformPoint(new System.Numerics.Vector3(-ConsentDialogTemplate.CardWidth / 2, 0, 0)));
        Assert.InRange(left.X, 1, 1079);
        Assert.InRange(right.X, 1, 1079);

        rig.TapDialog("card/AgreeButton");
        rig.Launch();
        Assert.Equal(1, rig.Approved);
        Assert.Equal(1, rig.Shown);
    }

    [Fact]
    public void An_endpoint_that_never_answers_gives_the_default_after_about_three_seconds_and_is_asked_again_next_start()
    {
        using var data = new TempFolder();
        using (var rig = Start(data))
        {
            loopback.Http.SetFault(TrackingEndpoint.Path, new RouteFault { NeverAnswer = true });
            // The transfer's own time-out runs on the wall clock; headless frames keep pace with it.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // The first adapter word is the sign that the step stopped waiting for the endpoint
            // and went on with a choice.
            Assert.True(rig.RunUntil(() => rig.Words().Length > 0, 10));
            // The lower bound sits just under the 3 s time-out named in the log line, and the
            // upper one leaves room for a slow machine.
            Assert.InRange(wall.Elapsed.TotalSeconds, 2.9, 6);
            Assert.Contains(rig.Snapshot(), l => l.StartsWith("#QXL : tracking request error: timed out after 3 s", StringComparison.Ordinal));
            rig.Launch();
            Assert.Equal(1, rig.Approved);
            // The default is stored as approved but not as shown, which is why the second start
            // below sends a request again.
            Assert.Equal(-1, rig.Shown);
            AssertWords(AllOptIn, rig);
        }

        using var again = Start(data);
        again.Launch();
        Assert.Equal(1, again.TrackingRequests);
    }

    /// <summary>
    /// Each row holds a name for the failure message and the fault to install. The last body is
    /// well-formed JSON with a string message, 70,014 bytes long, so its size alone makes it fail.
    /// The row without a message is a valid object, yet it counts as broken too.
    /// </summary>
    public static TheoryData<string, RouteFault> BrokenAnswers => new()
    {
        { "error status", new RouteFault { StatusCode = 503 } },
        { "body cut off", new RouteFault { BreakBody = true } },
        { "empty body", new RouteFault { ReplacementBody = [] } },
        { "not JSON", new RouteFault { ReplacementBody = "<html>maintenance</html>"u8.ToArray() } },
        { "JSON array", new RouteFault { ReplacementBody = "[{\"message\":\"x\"}]"u8.ToArray() } },
        { "message not a string", new RouteFault { ReplacementBody = "{\"message\":42}"u8.ToArray() } },
        { "no message", new RouteFault { ReplacementBody = "{\"country_code\":\"FR\"}"u8.ToArray() } },
        { "too large", new RouteFault { ReplacementBody = System.Text.Encoding.UTF8.GetBytes("{\"message\":\"" + new string('x', 70_000) + "\"}") } },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_counts_as_a_request_error_even_in_a_consent_region(string what, RouteFault fault)
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { ConsentRegion = true });
        loopback.Http.SetFault(TrackingEndpoint.Path, fault);
        rig.Launch();

        // Assert.True is used because it takes a message, so a failure names the row it came from.
        Assert.True(rig.Dialog == null, what);
        Assert.Equal(1, rig.Approved);
        Assert.Equal(-1, rig.Shown);
        AssertWords(AllOptIn, rig);
        // The prefix stops at "re", so lines that continue differently pass, as long as they
        // mention the default choice.
        Assert.Contains(rig.Snapshot(), l => l.StartsWith("#QXL : tracking re", StringComparison.Ordinal) && l.Contains("default choice", StringComparison.Ordinal));
    }

    [Fact]
    public void A_white_space_message_means_consent_is_not_required()
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { ConsentRegion = true });
        // The doubled backslashes reach the server as JSON escapes, so the parsed message is a
        // space, a newline, a tab and a space. The message is present but blank, which is an
        // answer and not a request error.
        loopback.Http.SetFault(TrackingEndpoint.Path, new RouteFault { ReplacementBody = "{\"message\":\" \\n\\t \"}"u8.ToArray() });
        rig.Launch();

        Assert.Null(rig.Dialog);
        Assert.Equal(-1, rig.Shown);
        AssertWords(AllOptIn, rig);
    }

    [Fact]
    public void An_optout_in_the_launch_url_settles_the_choice_before_the_consent_step()
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { ConsentRegion = true, Url = "duelfield://open?optout=1" });
        rig.Launch();

        Assert.Equal(0, rig.TrackingRequests);
        Assert.Null(rig.Dialog);
        Assert.Equal(0, rig.Approved);
        // The address alone settled the choice as declined and shown, although the region would
        // have required the dialog.
        Assert.Equal(1, rig.Shown);
        AssertWords(AllOptOut, rig);
        var lines = rig.Snapshot().ToList();
        // Whole lines are matched, and their order shows that the address was handled before the
        // consent step looked at the stored choice.
        Assert.True(lines.IndexOf("#QXL: Optout") < lines.IndexOf("#QXL : consent settled earlier: tracking declined"));
        Assert.NotNull(rig.Host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName));
    }

    [Fact]
    public void A_tracking_host_that_is_not_a_plain_host_name_is_never_requested()
    {
        using var data = new TempFolder();
        using var rig = Start(data, new LaunchStart { TrackingHost = "evil.example/steal?x=" });
        rig.Launch();

        // The slash and the query in the host make the address unacceptable, so the step fails
        // before sending anything and goes on with the default opt-in.
        Assert.Equal(0, rig.TrackingRequests);
        AssertWords(AllOptIn, rig);
        Assert.Contains(rig.Snapshot(), l => l.StartsWith("#QXL : tracking request error: The tracking host", StringComparison.Ordinal));
    }
}
