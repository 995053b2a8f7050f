/*
 * Follows the rectangle ads through the controller's two steps: clearTimeRectangleStep when a
 * result opens and rectangleHideStep when it closes. Depending on the policy and the trap count,
 * the first step shows a bottom rectangle, arms a trap pop-up or does nothing. What the player
 * would see is read from the overlay's hotspots, while the gate's pass count tells whether the
 * game is standing still. The last test drives the placement component alone, without the
 * controller.
 */
using DuelField.Engine.Rendering;
using DuelField.Engine.Services.Ads;
using DuelField.Game;

namespace DuelField.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class RectanglePacingTests
{
    /// <summary>
    /// The default shares give one network everything, so the random draw cannot change the
    /// outcome: results go to network 0 and traps to network 1.
    /// </summary>
    private static AdsWorld Boot(int policy = 1, bool japanese = false, string normal = "100,0,0", string trap = "0,100,0", int trapCount = 3) =>
        AdsWorld.Boot(tuning: d =>
        {
            d.ADMOB_RECTANGLE = policy;
            d.TRAP_COUNT = trapCount;
            d.TRAP_TIMING = 1.0f;
            d.NORMAL_RECTANGLE_PERCENT = normal;
            d.TRAP_RECTANGLE_PERCENT = trap;
        }, japanese: japanese);

    private static void TitleScreen(AdsWorld w)
    {
        w.Controller.setupAd();
        w.Frames(3);
    }

    private static bool BannerShown(AdsWorld w) => w.Ads.Mediation.IsBannerVisible(w.Max.bannerAdUnitId);

    /// <summary>
    /// There is one hotspot name for each of the three networks, so an empty result means that none
    /// of them shows a rectangle.
    /// </summary>
    private static IEnumerable<ScreenRect> Rectangles(AdsWorld w) =>
        w.Overlay().Hotspots.Where(h => h.Name is "second.rect" or "mediation.mrec" or "third.rect").Select(h => h.Box);

    [Fact]
    public void With_trap_count_3_the_third_and_sixth_results_get_the_trap_and_the_others_alternate_bottom_rectangles()
    {
        using var w = Boot();
        TitleScreen(w);
        Assert.True(BannerShown(w));
        var placements = new List<string>();

        // Each pass is one result screen, opened and closed again. The trap state after opening
        // decides which branch is checked.
        for (var result = 1; result <= 6; result++)
        {
            w.Controller.clearTimeRectangleStep();
            w.Frames(1);
            Assert.False(BannerShown(w));
            // State 1 means armed and waiting, 2 means the pop-up is open, and 0 means no trap is
            // active.
            if (w.Controller.trap_show_state == 1)
            {
                placements.Add("trap");
                Assert.Empty(Rectangles(w));
                // The game stands still for TRAP_TIMING real seconds, then the pop-up opens with a centred MREC.
                var passes = w.Gate.Passes;
                // The two waits bracket the one-second TRAP_TIMING: still closed at 0.95 seconds,
                // open by 1.05.
                w.Seconds(0.95);
                Assert.Equal(1, w.Controller.trap_show_state);
                Assert.False(w.Trap.ActiveSelf);
                w.Seconds(0.1);
                Assert.Equal(2, w.Controller.trap_show_state);
                Assert.True(w.Trap.ActiveSelf);
                Assert.Equal(1, w.Controller.ad_type);
                w.Frames(1);
                var mrec = Assert.Single(Rectangles(w));
                Assert.Equal(w.Host.Screen.Height / 2f, mrec.CenterY, 1);
                // Another second changes nothing, because the pop-up waits for the close button
                // and the gate lets no pass through meanwhile.
                w.Seconds(1);
                Assert.Equal(2, w.Controller.trap_show_state);
                Assert.Equal(passes, w.Gate.Passes);

                // The button is held for a single frame. That frame closes the pop-up but is not
                // yet a pass; the gate counts again only on the next one.
                w.ClosePressed = true;
                w.Frames(1);
                w.ClosePressed = false;
                Assert.Equal(0, w.Controller.trap_show_state);
                Assert.False(w.Trap.ActiveSelf);
                Assert.Equal(passes, w.Gate.Passes);
                w.Frames(1);
                Assert.Equal(passes + 1, w.Gate.Passes);
                Assert.Empty(Rectangles(w));
            }
            else
            {
                Assert.Equal(1, MainProcessCode.rectangle_state);
                placements.Add(MainProcessCode.rectangle_count.ToString());
                // rectangle_count doubles as the index of the view slot in use, which is why it is
                // also recorded as the placement.
                var shown = w.Banner.bannerView[MainProcessCode.rectangle_count]!;
                Assert.True(shown.IsVisible);
                var rect = Assert.Single(Rectangles(w));
                Assert.Equal(w.Host.Screen.Height, rect.Y + rect.Height, 1);
            }

            // The result closes: the used view is replaced by a fresh hidden one, and the banner returns.
            var used = w.Banner.bannerView[MainProcessCode.rectangle_count];
            // The hide step also runs after a trap, where no bottom rectangle is open, and must
            // still leave the state at 0 and bring the banner back.
            w.Controller.rectangleHideStep();
            w.Frames(1);
            Assert.Equal(0, MainProcessCode.rectangle_state);
            Assert.True(BannerShown(w));
            Assert.Empty(Rectangles(w));
            if (placements[^1] != "trap")
            {
                Assert.True(used!.IsDestroyed);
                Assert.False(w.Banner.bannerView[MainProcessCode.rectangle_count]!.IsVisible);
            }
        }

        // The alternation carries on across a trap: after 1, 0 and the trap, the next result uses
        // slot 1 again.
        Assert.Equal(new[] { "1", "0", "trap", "1", "0", "trap" }, placements);
        // Used views are destroyed when they are replaced, so six results still leave one live
        // view per slot.
        Assert.Equal(3, w.Ads.SecondNetwork.LiveViews.Count);
    }

    /// <summary>
    /// Policy 0 is off, policy 2 is off on a device that is not Japanese, and policy 3 is off even
    /// on a Japanese one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void With_the_policy_off_no_rectangle_or_trap_appears_and_the_banner_stays(int policy, bool japanese)
    {
        // A trap count of 1 would arm a trap at the very first step if the policy were on, so the
        // zero counters below are a strict check.
        using var w = Boot(policy, japanese, trapCount: 1);
        TitleScreen(w);

        for (var i = 0; i < 3; i++)
        {
            w.Controller.clearTimeRectangleStep();
            w.Frames(2);
            Assert.True(BannerShown(w));
            w.Controller.rectangleHideStep();
        }

        Assert.False(w.Controller.isRectanglePolicyOn());
        Assert.Equal((0, 0, 0), (w.Controller.trap_count, w.Controller.trap_show_state, MainProcessCode.rectangle_state));
        Assert.Empty(Rectangles(w));
        Assert.False(w.Gate.LastStopped);
    }

    [Fact]
    public void Policy_2_is_on_for_Japanese_devices_only()
    {
        using var w = Boot(policy: 2, japanese: true);
        Assert.True(w.Controller.isRectanglePolicyOn());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_trap_count_of_one_or_less_arms_a_trap_at_every_step(int trapCount)
    {
        using var w = Boot(trapCount: trapCount);
        w.Controller.clearTimeRectangleStep();
        Assert.Equal(1, w.Controller.trap_show_state);
        Assert.Equal(0, MainProcessCode.rectangle_state);
    }

    [Fact]
    public void The_third_network_creates_its_trap_instance_on_the_first_trap_that_draws_it_and_reuses_it_afterwards()
    {
        using var w = Boot(normal: "0,0,100", trap: "0,0,100", trapCount: 2);
        TitleScreen(w);
        var plugin = w.Ads.ThirdNetwork;
        // Instance 0 aligns to the bottom and the trap's instance 2 to the centre. The parameters
        // of instance 2 are readable although it is not created until a trap draws it.
        Assert.Equal(new RectangleAdParameters("000000", "RECT", "CENTER", "BOTTOM"), plugin.ParametersOf(0));
        Assert.Equal("CENTER", plugin.ParametersOf(2)!.VerticalAlign);

        w.Controller.clearTimeRectangleStep(); // result rectangle on instance 1
        w.Frames(2);
        Assert.Equal(new[] { 0, 1, 0 }, w.Controller.adg_inits);
        Assert.True(plugin.IsVisible(1));
        var rect = Assert.Single(Rectangles(w));
        Assert.Equal(w.Host.Screen.Height, rect.Y + rect.Height, 1);
        w.Controller.rectangleHideStep();
        Assert.False(plugin.IsVisible(1));
        Assert.False(plugin.IsCreated(2));

        // With a trap count of 2, every second step is a trap. The extra result at the end of each
        // pass uses up the step in between, so the next pass starts on a trap again.
        for (var trap = 0; trap < 2; trap++)
        {
            w.Controller.clearTimeRectangleStep(); // trap armed
            w.Seconds(1.1);
            Assert.Equal(2, w.Controller.trap_show_state);
            w.Frames(1);
            Assert.True(plugin.IsVisible(2));
            Assert.Equal(w.Host.Screen.Height / 2f, Assert.Single(Rectangles(w)).CenterY, 1);
            w.ClosePressed = true;
            w.Frames(1);
            w.ClosePressed = false;
            Assert.False(plugin.IsVisible(2));
            w.Controller.rectangleHideStep();
            w.Controller.clearTimeRectangleStep(); // a result rectangle in between
            w.Controller.rectangleHideStep();
        }
        // Two traps were shown, so a single creation proves that the second one reused the
        // instance.
        Assert.Equal(1, plugin.Creations(2));
        Assert.Equal(1, plugin.Creations(1));
    }

    [Fact]
    public void The_rectangle_placements_do_nothing_before_their_start_and_keep_one_view_per_slot_after()
    {
        // The long latency holds back the normal start-up, so no other placement component adds
        // views to the count while this one is tested alone.
        using var w = AdsWorld.Create(AdsWorld.Instant with { InitLatency = 5 });
        w.Frames(2);
        var banner = w.Host.Scenes.Current.CreateObject("Placements").AddComponent<DuelField.Ads.AdMobRectangleBannerCode>();
        w.Log.Clear();

        banner.init(0);
        banner.show(0);
        banner.hide(0);
        banner.destroy(0);
        Assert.Empty(w.Log);
        Assert.Empty(w.Ads.SecondNetwork.LiveViews);

        // Repeating the start and all three inits must not pile up views: nine init calls still
        // leave three.
        for (var i = 0; i < 3; i++)
        {
            banner.callStart();
            banner.init(0);
            banner.init(1);
            banner.init(2);
        }
        Assert.Equal(3, w.Ads.SecondNetwork.LiveViews.Count);
        Assert.All(banner.bannerView, v => Assert.False(v!.IsVisible));
        // Each request follows the player's stored choice.
        var declined = !DuelField.Launch.PrivacyTrackingConsentPrefs.TrackingApproved();
        Assert.All(banner.bannerView, v => Assert.Equal(declined, v!.LastRequest!.IsNonPersonalized()));
        Assert.Equal(AdViewPosition.Centered, banner.bannerView[2]!.Position);

        // The first call empties slot 1. The second finds it empty, so it only writes its log line
        // and leaves the other two views alone.
        banner.destroy(1);
        w.Log.Clear();
        banner.destroy(1);
        Assert.Equal(new[] { "#AdMobRectangleBanner:destroy" }, w.Log);
        Assert.Null(banner.bannerView[1]);
        Assert.Equal(2, w.Ads.SecondNetwork.LiveViews.Count);
    }
}
