/*
 * Checks how payments become queued coins, how those coins, the treasure and the splashes appear
 * and expire, and how the chest and the coin counter react. The rule tests start a bout on the
 * small fixture, call the booking operation, then drive time by hand: each pass starts a frame and
 * calls the matching run or update method, so nothing moves unless the test asks. Booking fills
 * parallel slot arrays (on, status, timer, position), and the run methods read those slots to
 * create and remove objects. The flight tests swap in the real coin templates and also advance the
 * physics world.
 */
using System.Numerics;
using DuelField.Game;

namespace DuelField.Tests.Fight;

public sealed class CoinQueueTests
{
    /// <summary>
    /// Two payments share one queue. The second payment continues at slot 3, so its waits and
    /// heights carry on from the first instead of starting again at zero.
    /// </summary>
    [Fact]
    public void A_payment_queues_one_slot_per_coin_with_waits_and_heights_by_slot()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        var origin = f.Stand(0).FindRequired("LookAtTarget").Transform.Position;

        f.Main.addCoin(3, 0);
        f.Main.addCoin(2, 1);

        Assert.Equal(5, f.Main.get_coin);
        // The reward is booked at twice the coins: 3 + 2 = 5 coins give 10.
        Assert.Equal(10, f.Main.reward_add_coin);
        for (var s = 0; s < 5; s++)
        {
            Assert.Equal(1, f.Main.coin_on[s]);
            Assert.Equal(0, f.Main.coin_status[s]);
            Assert.Equal(0.075f * s, f.Main.coin_timer[s], 6);
            // Slots 0 to 2 belong to the first payment (column 0), slots 3 and 4 to the second
            // (column 1). With the origin at (0, 6, 0), slot 4 waits 0.3 s and sits at (7, 4.8,
            // 0).
            var num = s < 3 ? 0 : 1;
            Assert.Equal(origin + new Vector3(7 * num, -0.3f * s, 0), f.Main.coin_pos[s]);
        }
        Assert.Equal(0, f.Main.coin_on[5]);
    }

    /// <summary>
    /// The amount is compared only after a coin has been queued, so zero and negative payments
    /// still take one slot. The upper end is the 16 slots: a payment of 40 shows 16 coins but books
    /// all 40.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(1, 1)]
    [InlineData(16, 16)]
    [InlineData(40, 16)]
    public void Slots_queued_for_a_payment_count_after_queueing_and_stop_at_the_free_slots(int add, int queued)
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.addCoin(add, 0);
        Assert.Equal(queued, f.Main.coin_on.Sum());
        Assert.Equal(add, f.Main.get_coin); // the booking is complete anyway
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 3 at 1.5 is 4.5 and books 4, 5 at 1.5 is 7.5 and books
    /// 7, and 1 at 0.5 books nothing. The reward doubles the truncated amount, so 3 coins give 8,
    /// not 9.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 4)]
    [InlineData(1.5f, 5, 7)]
    [InlineData(2f, 5, 10)]
    [InlineData(0.5f, 1, 0)]
    public void On_the_bonus_stage_payments_are_multiplied_and_truncated(float rate, int add, int booked)
    {
        using var f = new FightFixture();
        f.Data.BONUS_STAGE[3] = 1;
        f.Data.BONUS_COIN_RATE = rate;
        f.StartBout(stage: 3);
        f.Main.addCoin(add, 0);
        Assert.Equal(booked, f.Main.get_coin);
        Assert.Equal(2 * booked, f.Main.reward_add_coin);

        // The treasure goes through the same rate and then replaces the booking, so the total is
        // the same number again and not its double.
        f.Main.addTresureCoin(add);
        Assert.Equal(booked, f.Main.get_coin);
    }

    /// <summary>
    /// With 5 coins already booked, a treasure of 20 leaves 20 and a reward of 40, not 25 and 50.
    /// The treasure has slots and waits of its own, and the twentieth coin waits 0.075 × 19 = 1.425
    /// s.
    /// </summary>
    [Fact]
    public void The_treasure_replaces_what_was_booked_and_not_yet_counted()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.addCoin(5, 0);
        f.Main.addTresureCoin(20);
        Assert.Equal(20, f.Main.get_coin);
        Assert.Equal(40, f.Main.reward_add_coin);
        Assert.Equal(20, f.Main.tresure_coin_on.Sum());
        Assert.Equal(0.075f * 19, f.Main.tresure_coin_timer[19], 6);
    }

    [Fact]
    public void Coins_appear_one_after_another_above_the_origin_and_vanish_after_five_seconds()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.addCoin(3, 1);
        // Zero means "not seen yet" in both arrays. That works because the loop counts from 1, so
        // the earliest recorded time is one frame, not zero.
        var appeared = new float[3];
        var gone = new float[3];
        // 300 frames of 0.025 s make 7.5 s, which covers the last coin's 0.15 s wait and its five
        // seconds on show.
        for (var i = 1; i <= 300; i++)
        {
            f.Frame();
            f.Main.runCoin();
            for (var s = 0; s < 3; s++)
            {
                if (appeared[s] == 0 && f.Main.objectCoins[s] != null)
                {
                    appeared[s] = i * FightFixture.Dt;
                    // Checked in the very run that creates the coin. The fixture's coin template
                    // is empty, so no body can have moved it and the position can be compared
                    // exactly.
                    Assert.Equal(f.Main.coin_pos[s] + new Vector3(6, 5, 0), f.Main.objectCoins[s]!.Transform.Position);
                }
                // The slot must be freed and its object reference cleared in the same run; a free
                // slot that still held a coin would fail here.
                if (appeared[s] != 0 && gone[s] == 0 && f.Main.coin_on[s] == 0)
                {
                    gone[s] = i * FightFixture.Dt;
                    Assert.Null(f.Main.objectCoins[s]);
                }
            }
        }
        // Slot 0 waits 0 and appears on the first run; then 0.075 s apart.
        Assert.Equal(FightFixture.Dt, appeared[0], 4);
        for (var s = 0; s < 3; s++)
        {
            // A wait can end between two frames, so a coin may show up to one frame late but never
            // early. Slot 2 has to appear between 0.15 s and about 0.175 s.
            Assert.InRange(appeared[s], 0.075f * s, 0.075f * s + FightFixture.Dt + 1e-4f);
            Assert.InRange(gone[s] - appeared[s], 5f - 1e-3f, 5f + FightFixture.Dt + 1e-3f);
        }
        // Clearing the slots is not enough: the coin objects must have left the scene too.
        Assert.DoesNotContain(f.Scene.Roots, r => r.Name == "coin");
    }

    /// <summary>
    /// The open chest stands at (0, 1, 2) in the fixture, so the first coin starts at (0, 3, 2).
    /// The second still waits for its 0.075 s after a single frame of 0.025 s.
    /// </summary>
    [Fact]
    public void Treasure_coins_come_out_of_the_open_treasure()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        f.Main.addTresureCoin(2);
        f.Frame();
        f.Main.runTresureCoin();
        var open = f.Stand(0).FindRequired("goal/chest_open").Transform.Position;
        Assert.Equal(open + new Vector3(0, 2, 0), f.Main.objectTresureCoins[0]!.Transform.Position);
        Assert.Null(f.Main.objectTresureCoins[1]);
    }

    /// <summary>
    /// Closing the chest has to lift a coin that the closed lid would otherwise enclose, while a
    /// coin beside the chest must not move. This runs in a full bout because both coins need their
    /// rigid bodies.
    /// </summary>
    [Fact]
    public void A_treasure_coin_left_in_the_open_chest_ends_on_top_of_the_closed_one()
    {
        using var bout = new GameBout(seed: 5);
        var main = bout.Main;
        bout.GoToStage(1);
        bout.Start();
        main.invoke_chest_open();
        main.addTresureCoin(2);
        // Treasure waits grow with the slot, so once the second coin exists the first one does
        // too, and both bodies can be fetched.
        bout.RunUntil(() => main.objectTresureCoins[1] != null, 30);
        var goal = main.objectGrounds[main.getStageType(1)]!.FindRequired("objectStand0/goal");
        var open = goal.FindRequired("chest_open/body").Transform.Position;
        var inside = main.objectTresureCoins[0]!.GetComponent<Engine.Physics.RigidBody>()!;
        var beside = main.objectTresureCoins[1]!.GetComponent<Engine.Physics.RigidBody>()!;
        // One lies on the open chest's gold, inside what the closed lid fills; one lies on the deck beside the chest.
        inside.Position = open + new Vector3(0.3f, 1.2f, 0);
        beside.Position = open + new Vector3(4f, -0.6f, 0);

        main.invoke_chest_close();

        // Takes the lid's top from its transform, half a local unit above its centre, so the
        // expected height follows the lid's placement and scale.
        var lidTop = goal.FindRequired("chest_close/lid").Transform.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
        Assert.InRange(inside.Position.Y, lidTop + 0.5f, lidTop + 1f);
        // The lift is vertical: the coin keeps its x and only its height changes.
        Assert.Equal(open.X + 0.3f, inside.Position.X, 4);
        Assert.Equal(open + new Vector3(4f, -0.6f, 0), beside.Position);
    }

    /// <summary>
    /// There are two splash slots. A third call while both are taken must neither create another
    /// object nor restart one of those showing.
    /// </summary>
    [Fact]
    public void A_third_splash_while_two_are_showing_is_dropped_and_each_lasts_three_seconds()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        // The rig is put far below the water so that the height can tell the two sources apart: a
        // splash copying the rig would be at -20, one keeping its template's height is at -12.
        f.Main.objectPlayer!.FindRequired("RagdollRig").Transform.Position = new Vector3(-3, -20, 1.5f);
        f.Main.addWaterDrops(0);
        f.Main.addWaterDrops(1);
        var first = f.Main.objectWaterDrops[0]!;
        var second = f.Main.objectWaterDrops[1]!;
        f.Main.addWaterDrops(0);

        Assert.Equal(2, f.Scene.Roots.Count(r => r.Name == "water drops"));
        Assert.Equal(new Vector3(-3, -12, 1.5f), first.Transform.Position); // the fighter's x and z, the water's y
        var enemyRig = f.Main.objectEnemy[0]!.FindRequired("RagdollRig").Transform.Position;
        Assert.Equal(enemyRig.X, second.Transform.Position.X);

        var frames = 0;
        while (f.Main.water_drops_on[0] == 1)
        {
            f.Frame();
            f.Main.updateWaterDrops();
            frames++;
        }
        // Three seconds at 0.025 s are 120 frames; one frame either way allows for rounding in the
        // summed time.
        Assert.InRange(frames, 119, 121);
        Assert.True(first.IsDestroyed);
        Assert.Null(f.Main.objectWaterDrops[0]);
    }

    /// <summary>
    /// Stage types 0 and 4 use the chest objects and type 3 the box objects. The fixture's goal
    /// holds both pairs, all active, so a call that switched the wrong pair would leave the
    /// expected one unchanged and fail.
    /// </summary>
    [Theory]
    [InlineData(0, "chest")]
    [InlineData(3, "box")]
    [InlineData(4, "chest")]
    public void The_chest_opens_and_closes_on_the_ground_of_the_stage(int stageType, string word)
    {
        using var f = new FightFixture();
        f.Data.STAGE_TYPE[6] = stageType;
        f.StartBout(stage: 6);
        var goal = f.Stand(stageType).FindRequired("goal");
        f.Main.invoke_chest_open();
        Assert.False(goal.FindRequired(word + "_close").ActiveSelf);
        Assert.True(goal.FindRequired(word + "_open").ActiveSelf);
        f.Main.invoke_chest_close();
        Assert.True(goal.FindRequired(word + "_close").ActiveSelf);
        Assert.False(goal.FindRequired(word + "_open").ActiveSelf);
    }

    /// <summary>
    /// After the pulse the size must equal the starting size exactly, so that repeated pulses
    /// cannot add up to a drift. The 30 further frames give it 0.75 s to settle.
    /// </summary>
    [Fact]
    public void The_coin_counter_pulses_and_settles_back_to_its_size()
    {
        using var f = new FightFixture();
        f.StartBout(stage: 1);
        var scale = f.CoinCounter.Transform.LocalScale;
        f.Main.invoke_coin_vib();
        f.Frame();
        f.Main.runCoin();
        Assert.True(f.CoinCounter.Transform.LocalScale.X > scale.X);
        for (var i = 0; i < 30; i++)
        {
            f.Frame();
            f.Main.runCoin();
        }
        Assert.Equal(scale, f.CoinCounter.Transform.LocalScale);
    }
}

/// <summary>
/// Flies coins with their real bodies under the game's gravity. Heights are checked against bounds
/// derived from impulse and mass, because drag and the random spread rule out exact positions.
/// </summary>
public sealed class CoinFlightTests
{
    [Fact]
    public void Coins_burst_upward_spin_and_fall_back_as_rigid_bodies()
    {
        using var f = new FightFixture(seed: 3);
        // The fixture's own coin templates are empty. They must be replaced before the first run
        // method creates a coin, or there would be no body to throw.
        f.Main.templateCoin = DuelField.Scenes.Props.CoinTemplates.Coin;
        f.Main.templateTresureCoin = DuelField.Scenes.Props.CoinTemplates.TresureCoin;
        var world = Engine.Physics.PhysicsWorld.Of(f.Scene);
        world.Gravity = MainProcessCode.GRAVITY;
        f.StartBout(stage: 1);
        f.Main.addCoin(4, 0);
        f.Main.addTresureCoin(4);

        var top = new float[4];
        var tresureTop = float.MinValue;
        // 40 frames are one second: long enough for the last of the four coins, which waits 0.225
        // s, to pass its peak and fall, and well short of the five seconds after which coins
        // vanish.
        for (var i = 0; i < 40; i++)
        {
            f.Frame();
            // Physics moves the bodies that already exist, then the run methods add those now due,
            // so a new coin is first seen at its starting point.
            world.Advance(FightFixture.Dt);
            f.Main.runCoin();
            f.Main.runTresureCoin();
            for (var s = 0; s < 4; s++)
            {
                if (f.Main.objectCoins[s] is { } c)
                {
                    top[s] = MathF.Max(top[s], c.Transform.Position.Y);
                }
            }
            if (f.Main.objectTresureCoins[0] is { } t)
            {
                tresureTop = MathF.Max(tresureTop, t.Transform.Position.Y);
            }
        }
        // Up by at most v² / 2g from an impulse on a coin's mass (less: the air drags on it).
        static float Rise(float impulse, float mass) => MathF.Pow(impulse / mass, 2) / (2 * 49.05f);
        const float coinMass = DuelField.Scenes.Props.CoinTemplates.Mass;

        for (var s = 0; s < 4; s++)
        {
            var coin = f.Main.objectCoins[s]!;
            var body = coin.GetComponent<Engine.Physics.RigidBody>()!;
            var start = f.Main.coin_pos[s] + new Vector3(6, 5, 0);
            // The upper bound is the drag-free rise plus 5 % for stepping error, the lower one 30
            // % of it. Rise grows with the square of impulse over mass, so at equal mass an
            // impulse of 35 would lift (35 / 15)² ≈ 5.4 times as high as one of 15.
            Assert.InRange(top[s] - start.Y, Rise(15, coinMass) * 0.3f, Rise(15, coinMass) * 1.05f);
            Assert.True(coin.Transform.Position.Y < top[s] - 1);
            // Sideways at most 5 / mass per second, for a second.
            Assert.InRange(MathF.Abs(coin.Transform.Position.X - start.X), 0, 5.1f / DuelField.Scenes.Props.CoinTemplates.Mass);
            Assert.True(body.AngularVelocity.Length() > 0.5f);
        }
        var open = f.Stand(0).FindRequired("goal/chest_open").Transform.Position;
        // 35 up out of the chest on a lighter coin: a spray of some units, several times a coin's rise.
        var tresureRise = tresureTop - (open.Y + 2);
        Assert.InRange(tresureRise, 2.5f, Rise(35, DuelField.Scenes.Props.CoinTemplates.TresureMass) * 1.05f);
        // Every coin's rise is measured here from slot 0's start, the highest of the four. Later
        // slots start up to 0.9 lower and so count for a little less than they really rose.
        Assert.True(tresureRise > 3 * top.Max(t => t - (f.Main.coin_pos[0].Y + 5)));
    }
}
