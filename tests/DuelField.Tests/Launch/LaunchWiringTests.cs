/*
 * Starts the launcher on a host built by GameApp.CreateHost and checks where the consent step
 * leads. Launch steps frames until the caller's condition holds or ten engine seconds pass, then
 * hands the host over. Each test asserts on that host and shuts it down in a finally block, so a
 * failed assertion still releases it.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Net;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The launch as the program wires it: the host from <see cref="GameApp.CreateHost"/>, its own loopback endpoint.</summary>
public sealed class LaunchWiringTests
{
    /// <summary>
    /// A timeout is not reported: the host comes back either way, so callers must assert the state
    /// they waited for. The condition is tested before each frame.
    /// </summary>
    private static GameHost Launch(GameOptions options, Func<GameHost, bool> until)
    {
        var host = GameApp.CreateHost(options);
        host.Scenes.LoadScene("launcher");
        while (!until(host) && host.Clock.RealTimeSinceStartup < 10)
        {
            host.RunFrame(LaunchRig.Frame);
        }
        return host;
    }

    [Fact]
    public void The_programs_host_asks_its_embedded_endpoint_and_goes_on_to_main()
    {
        var host = Launch(new GameOptions(), h => h.Scenes.Current.Name == "main");
        try
        {
            Assert.Equal("main", host.Scenes.Current.Name);
            // Where no consent is required, approval is stored as 1 without a dialog, so the
            // dialog-shown key must stay absent.
            Assert.Equal(1, host.Prefs!.GetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey));
            Assert.False(host.Prefs.HasKey(PrivacyTrackingConsentPrefs.ConsentDialogShownKey));
            Assert.True(host.Services.Get<LoopbackHttpHost>().IsMapped(TrackingEndpoint.Path));
            Assert.NotNull(host.Scenes.Persistent.Find(UrlParameterHandler.ObjectName));
        }
        finally
        {
            host.Shutdown();
        }
    }

    [Fact]
    public void With_the_consent_region_setting_the_dialog_waits_for_the_player()
    {
        var host = Launch(new GameOptions { ConsentRegion = true }, h => h.Scenes.Current.Find(ConsentDialogTemplate.TemplateName) != null);
        try
        {
            // Sixty frames of 1/60 s give the launch one more engine second in which it could
            // wrongly move on without an answer.
            for (var i = 0; i < 60; i++)
            {
                host.RunFrame(LaunchRig.Frame);
            }
            Assert.Equal("launcher", host.Scenes.Current.Name);
            Assert.NotNull(host.Scenes.Current.Find(ConsentDialogTemplate.TemplateName));
        }
        finally
        {
            host.Shutdown();
        }
    }
}
