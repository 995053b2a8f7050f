/*
 * Measures the managed bytes that the non-public LateUpdate of MainProcessCode allocates while a
 * bout is being played with its coin arrays filled. The bout is started, loaded with coins and run
 * for 120 whole frames; after that only the clock and the late tick are driven by hand. 200 ticks
 * warm the path up, and 600 more run between two reads of the thread's allocation counter.
 */
using System.Reflection;
using DuelField.Game;
using DuelField.Input;

namespace DuelField.Tests.Fight;

public sealed class SteadyStateTests
{
    [Fact]
    public void A_late_tick_during_a_bout_with_coins_in_flight_allocates_nothing()
    {
        using var bout = new GameBout(seed: 11);
        var main = bout.Main;
        Array.Fill(main.dataCode!.LEVEL_DESIGN_ENEMY_PLAYER_COUNT, int.MaxValue);
        Array.Fill(main.dataCode.LEVEL_DESIGN_ENEMY_DEAD_COUNT, int.MaxValue);
        bout.Start();
        main.addCoin(MainProcessCode.COIN_MAX, 0);
        main.addTresureCoin(MainProcessCode.TRESURE_COIN_MAX);
        for (var i = 0; i < 120; i++)
        {
            bout.Frame();
        }
        Array.Fill(main.coin_timer, float.MaxValue);
        Array.Fill(main.tresure_coin_timer, float.MaxValue);
        Assert.All(main.objectCoins, Assert.NotNull);
        Assert.All(main.objectTresureCoins, Assert.NotNull);

        var method = typeof(MainProcessCode).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // Bound once as a typed delegate, so the measured loop makes a plain call instead of a
        // reflective Invoke, which could allocate by itself.
        var lateTick = (Action)Delegate.CreateDelegate(typeof(Action), main, method);
        void Tick(int frame)
        {
            bout.Host.Clock.BeginFrame(GameBout.FrameSeconds);
            // Frames 0, 90, 180 and so on are a fresh press, the others a held one; the x position
            // switches sides every 30 frames.
            main.inputCode!.input_status[0] = frame % 90 == 0 ? InputCode.INPUT_DOWN : InputCode.INPUT_DOWNING;
            main.inputCode.input_world_now_x[0] = frame / 30 % 2 == 0 ? 1.5f : -0.2f;
            lateTick();
        }
        for (var i = 0; i < 200; i++)
        {
            Tick(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            Tick(i);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Had the bout left play, the zero below would describe some other state's tick.
        Assert.Equal(MainProcessCode.STATE_PLAY, main.state);
        Assert.Equal(0, allocated);
    }
}
