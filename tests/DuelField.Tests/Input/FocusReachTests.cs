/*
 * Checks that Tab stops at things that are not plain buttons and that Enter acts on them: links
 * inside the consent text, the data-privacy link in the settings and the close button of a
 * full-screen ad. A test queues samples in a ScriptedControlSource, runs frames so that
 * ControlTouchSource uses them, and reads the focus from source.Focus. Two tests first go round
 * the whole focus order with TabRound, then tab on to the stop they want and press it.
 */
using DuelField.Engine.Input;
using DuelField.Engine.Services;
using DuelField.Game;
using DuelField.Input;
using DuelField.Launch;
using DuelField.Services.StandIns.Ads;
using DuelField.Tests.Ads;
using DuelField.Tests.Support;

namespace DuelField.Tests.Input;

/// <summary>The keyboard reaches what the mouse can press beside the buttons: text links, the data-privacy link, an ad's close button.</summary>
[Collection(AdsCollection.Name)]
public sealed class FocusReachTests
{
    private static readonly ControlSample Tab = new(Move: FocusMove.Next);
    private static readonly ControlSample Enter = new(Press: true);

    /// <summary>Tabs once round the focus order, naming each stop by its button or its key.</summary>
    private static List<string> TabRound(ScriptedControlSource keys, ControlTouchSource source, Action frame)
    {
        var stops = new List<string>();
        // One Tab per stop, so with an order that does not change the focus ends where it began.
        for (var i = 0; i < source.Focus.Order.Count; i++)
        {
            // A focused button gives its name; a stop without one, such as a text link, gives its
            // key.
            stops.Add(source.Focus.Focused?.Name ?? source.Focus.FocusedKey ?? "(none)");
            // One sample is queued for one frame, so the next turn reads the focus after this Tab.
            keys.Then(Tab);
            frame();
        }
        return stops;
    }

    [Fact]
    public void Tab_reaches_each_link_of_the_consent_text_and_Enter_opens_it()
    {
        var keys = new ScriptedControlSource();
        ControlTouchSource? source = null;
        using var game = new TestGame(scene: "launcher", beforeLoad: host =>
        {
            host.Services.Register(new LaunchSettings { ConsentRegion = true });
            source = new ControlTouchSource(null, keys, new GameControlSurface(host), host.Clock);
            host.TouchSource = source;
        });
        game.RunUntil(() => game.Host.Components.OfType<DefaultDialog>().Any(d => d.IsActiveAndEnabled), 600, "the consent dialog");
        game.Frames(2);

        var stops = TabRound(keys, source!, game.Frame);
        var links = stops.Where(s => s.StartsWith("link:", StringComparison.Ordinal)).ToList();
        // The stops go into the message, so a failure shows what the keyboard did reach.
        Assert.True(links.Count >= 2, "stops: " + string.Join(", ", stops));
        Assert.Contains("AgreeButton", stops);

        // Has no limit of its own: it ends because the round above has already met this key.
        while (source!.Focus.FocusedKey != links[0])
        {
            keys.Then(Tab);
            game.Frame();
        }
        keys.Then(Enter).Idle(2);
        game.Frames(3);
        Assert.Single(game.Opener.Opened);
        // Opening a link must not count as an answer to the dialog.
        Assert.False(game.Host.Components.OfType<DefaultDialog>().First().IsSelected);
    }

    [Fact]
    public void In_the_settings_Tab_reaches_the_analytics_data_privacy_link_and_Enter_follows_it()
    {
        var keys = new ScriptedControlSource();
        var mouse = new ScriptedTouchSource();
        ControlTouchSource? source = null;
        using var game = new TestGame(beforeLoad: host =>
        {
            source = new ControlTouchSource(mouse, keys, new GameControlSurface(host), host.Clock);
            host.TouchSource = source;
        });
        // The script that feeds the control source is also the game's mouse script, so the mouse
        // can open the settings and the keys take over from there.
        game.MouseScript = mouse;
        game.ToTitle();
        game.TapButton("INPUT_BUTTON_SETTING");
        game.Frames(30);

        Assert.Contains("DataPrivacyButton", TabRound(keys, source!, game.Frame));
        // Safe from running on, as the line above has found the button in the focus order.
        while (source!.Focus.Focused?.Name != "DataPrivacyButton")
        {
            keys.Then(Tab);
            game.Frame();
        }
        keys.Then(Enter).Idle(2);
        game.Frames(3);
        // Exactly one click: Enter must neither miss the link nor press it twice.
        Assert.Equal(1, game.Find("Canvas/DataPrivacyButton").GetRequiredComponent<DataPrivacyButton>().Clicks);
    }

    [Fact]
    public void Over_a_full_screen_ad_the_focus_rings_its_close_button_and_Enter_closes_it()
    {
        using var w = AdsWorld.Boot();
        var keys = new ScriptedControlSource();
        var source = new ControlTouchSource(w.Touches, keys, new GameControlSurface(w.Host), w.Host.Clock);
        // The host gets the source behind the overlay's gate, while the test keeps the inner one
        // to read its focus.
        w.Host.TouchSource = w.Host.Services.Get<AdOverlay>().Gate(source);
        w.Controller.interstitial_timer = 0;
        w.Controller.guardedShowInterstitial();
        // Puts the controller by hand into its wait for a type 1 interstitial, at sub 1, after the
        // ad has been asked for; the last check sees it leave that wait.
        w.Controller.interstitial_wait = true;
        w.Controller.interstitial_type = 1;
        w.Controller.sub = 1;
        var close = DesktopAdMediationSdk.CloseButtonName(rewarded: false);
        // The ad needs some frames before its close button is there to be focused.
        w.RunUntil(() => w.Overlay().FindHotspot(close) != null, 600);
        Assert.True(w.Ads.Overlay.CoversScreen);

        keys.Then(Tab).Idle(1);
        w.Frames(2);
        Assert.Equal(close, source.Focus.FocusedKey);
        var ring = w.Overlay().FindHotspot(close)!.Box;
        // The ring is an overlay element with exactly the box of the close button, told apart by
        // its color.
        Assert.Contains(w.Overlay().Elements, e => e.Color == AdOverlay.FocusRingColor && e.Box == ring);

        keys.Then(Enter).Idle(2);
        w.Frames(4);
        Assert.False(w.Ads.Overlay.CoversScreen);
        // Closing the ad also has to let the waiting controller go on, from sub 1 to 2.
        Assert.Equal(2, w.Controller.sub);
    }
}
