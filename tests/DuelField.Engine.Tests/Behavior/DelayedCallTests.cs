/*
 * Checks component methods called by name after a delay: when they run, in what order, how they
 * are cancelled and which names are refused. Chest and Again note the frame of each call, and the
 * tests advance a host by frames of 1/60 s and compare the notes. Delays count in scaled time, and
 * due calls run once per frame.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class DelayedCallTests
{
    internal sealed class Chest : Component
    {
        /// <summary>
        /// Filled by the methods below, which the tests reach through Invoke by their names as
        /// strings. Renaming a method therefore breaks tests without a compile error.
        /// </summary>
        public readonly List<(string Name, long Frame)> Calls = new();

        public void invoke_chest_open() => Calls.Add(("open", Host.Clock.FrameCount));
        public void invoke_coin() => Calls.Add(("coin", Host.Clock.FrameCount));
        public void invoke_cancel_all() { Calls.Add(("cancel", Host.Clock.FrameCount)); CancelInvoke(); }
        public void NeedsArgument(int x) => Calls.Add(("bad", x));
    }

    private static (Engine.Hosting.GameHost, Chest) Setup(float timeScale = 1f)
    {
        var host = NewHost();
        host.Clock.TimeScale = timeScale;
        var chest = NewScene(host).CreateObject("chest").AddComponent<Chest>();
        return (host, chest);
    }

    [Fact]
    public void A_delayed_call_runs_after_scaled_seconds()
    {
        var (host, chest) = Setup(timeScale: 1.5f);
        Advance(host, 1);
        // Scheduled between frames 1 and 2, so the 60 frames of waiting end in frame 61.
        chest.Invoke("invoke_chest_open", 1.5f);
        Assert.True(chest.IsInvoking("invoke_chest_open"));

        // 1.5 scaled seconds at time scale 1.5 are 1 real second: 60 frames of 1/60 s.
        Advance(host, 59);
        Assert.Empty(chest.Calls);
        Advance(host, 1);

        Assert.Equal(new[] { ("open", 61L) }, chest.Calls);
        Assert.False(chest.IsInvoking("invoke_chest_open"));
    }

    [Fact]
    public void Due_calls_run_in_due_order_then_scheduling_order()
    {
        var (host, chest) = Setup();
        // Scheduled first but due last. The two calls at 0.05 s tie and keep their scheduling
        // order, open before coin; the reverse would give coin, open, coin.
        chest.Invoke("invoke_coin", 0.1f);
        chest.Invoke("invoke_chest_open", 0.05f);
        chest.Invoke("invoke_coin", 0.05f);

        Advance(host, 10);

        Assert.Equal(new[] { "open", "coin", "coin" }, chest.Calls.Select(c => c.Name));
    }

    [Theory]
    [InlineData("invoke_missing")]
    [InlineData("NeedsArgument")]
    [InlineData("")]
    public void Scheduling_an_operation_that_cannot_be_called_fails_at_once(string name)
    {
        var (host, chest) = Setup();

        // The error comes from Invoke itself, not when the call falls due a second later, and
        // nothing is left in the queue.
        var ex = Assert.Throws<MissingMethodException>(() => chest.Invoke(name, 1f));
        Assert.Contains(nameof(Chest), ex.Message);
        Assert.Equal(0, host.DelayedCalls.PendingCount);
    }

    [Fact]
    public void A_call_that_cancels_its_component_stops_calls_due_later_in_the_same_frame()
    {
        var (host, chest) = Setup();
        chest.Invoke("invoke_cancel_all", 0f);
        chest.Invoke("invoke_coin", 0f);
        chest.Invoke("invoke_coin", 5f);

        // 400 frames are about 6.7 s, enough for the call due at 5 s to have run had it not been
        // cancelled too.
        Advance(host, 400);

        Assert.Equal(new[] { "cancel" }, chest.Calls.Select(c => c.Name));
    }

    [Fact]
    public void A_zero_delay_scheduled_from_a_delayed_call_runs_next_frame()
    {
        var host = NewHost();
        var again = NewScene(host).CreateObject("x").AddComponent<Again>();
        again.Invoke("invoke_again", 0f);

        Advance(host, 3);

        Assert.Equal(new long[] { 1, 2, 3 }, again.Frames);
    }

    internal sealed class Again : Component
    {
        public readonly List<long> Frames = new();

        private void invoke_again()
        {
            Frames.Add(Host.Clock.FrameCount);
            // Rescheduling from within the call must wait for the next frame. If it ran in the
            // same frame, the queue would never empty and the frame would not end.
            Invoke(nameof(invoke_again), 0f);
        }
    }
}
