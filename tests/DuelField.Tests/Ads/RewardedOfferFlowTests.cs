/*
 * Plays the offer of a new character from the title screen, once with a rewarded ad ready and once
 * offline. Each test picks character 5, starts the offer, waits for its sub state 1 and presses
 * the reward button by writing to the input array. The unlock, the saved choice and the analytics
 * lines are expected only after the ad has closed; without an ad the offer just ends.
 */
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Ads;

/// <summary>The rewarded offers with the controller's own flow running.</summary>
[Collection(AdsCollection.Name)]
public sealed class RewardedOfferFlowTests
{
    [Fact]
    public void Unlocking_character_5_through_the_rewarded_offer_writes_chara_reward_then_chara_open_5()
    {
        using var w = AdsWorld.Create(AdsWorld.Instant with { AutoClose = 5.5 });
        w.RunUntilWall(w.AtTitle);
        var c = w.Host.Scenes.FindRequired("System/MainProcessCode").GetComponent<MainProcessCode>()!;
        // The index has to be set before initNewChara, and the offer accepts the button only once
        // sub has reached 1.
        c.new_chara_index = 5;
        c.initNewChara();
        c.setStatus();
        w.RunUntil(() => c.sub == 1, 10);

        c.inputCode!.input_status[0] = InputCode.INPUT_BUTTON_REWARD;
        w.Frames(1);
        Assert.True(c.reward_wait);
        Assert.True(c.maxCode!.rewarded_playing);
        // Starting the ad must not count as earning the reward, so nothing is reported yet.
        Assert.Empty(w.AnalyticsLines);

        w.RunUntil(() => !c.maxCode.rewarded_playing, 60 * 7);
        // One more frame lets the controller pick up the end of the ad and grant the character.
        w.Frames(1);

        var lines = w.AnalyticsLines;
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("{\"name\":\"chara_reward\",\"parameters\":{\"reward\":1}", lines[0]);
        Assert.StartsWith("{\"name\":\"chara_open\",\"parameters\":{\"open\":5}", lines[1]);
        Assert.Equal(1, c.data_open[5]);
        Assert.Equal(5, c.data_chara);
        Assert.False(c.reward_wait);
    }

    [Fact]
    public void Without_a_ready_rewarded_ad_the_offer_closes_without_the_character()
    {
        using var w = AdsWorld.Create(AdsWorld.Instant with { Offline = true });
        w.RunUntilWall(w.AtTitle);
        var c = w.Host.Scenes.FindRequired("System/MainProcessCode").GetComponent<MainProcessCode>()!;
        c.new_chara_index = 5;
        c.initNewChara();
        c.setStatus();
        w.RunUntil(() => c.sub == 1, 10);

        c.inputCode!.input_status[0] = InputCode.INPUT_BUTTON_REWARD;
        w.Frames(1);

        // The refusal comes in the same frame as the press: sub moves on to 2 and the controller
        // does not wait for a reward.
        Assert.Equal(2, c.sub);
        Assert.False(c.reward_wait);
        Assert.Equal(0, c.data_open[5]);
        Assert.Empty(w.AnalyticsLines);
    }
}
