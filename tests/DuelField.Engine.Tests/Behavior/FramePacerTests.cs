using DuelField.Engine.Hosting;

namespace DuelField.Engine.Tests.Behavior;

/// <summary>The window's frame pacing, on a clock of its own: every read of it moves on a microsecond, as a spin does.</summary>
public sealed class FramePacerTests
{
    private sealed class FakeTime
    {
        public double Now;
        public double LongestSleep;
        public double SleptTotal;

        public double Read() => Now += 1e-6;

        public void Sleep(double seconds)
        {
            LongestSleep = Math.Max(LongestSleep, seconds);
            SleptTotal += seconds;
            Now += seconds + Oversleep;
        }

        /// <summary>How late a sleep wakes up.</summary>
        public double Oversleep;
    }

    private static (FramePacer Pacer, FakeTime Time) Pacer(int rate)
    {
        var time = new FakeTime();
        return (new FramePacer(time.Read, time.Sleep) { TargetFrameRate = rate }, time);
    }

    /// <summary>Runs frames of the given work (seconds); returns when each one started.</summary>
    private static List<double> Starts(FramePacer pacer, FakeTime time, params double[] work)
    {
        var starts = new List<double>();
        foreach (var w in work)
        {
            pacer.WaitForNextFrame();
            starts.Add(time.Now);
            time.Now += w;
        }
        return starts;
    }

    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 5e-5, expected + 5e-5);

    [Fact]
    public void Frames_start_on_a_fixed_schedule_whatever_their_work_and_a_late_waking_sleep()
    {
        var (pacer, time) = Pacer(60);
        // A sleep wakes up to a millisecond late; the spin after it absorbs that.
        time.Oversleep = 0.001;
        var starts = Starts(pacer, time, 0.004, 0.012, 0.001, 0.009, 0.015, 0.003);
        for (var i = 1; i < starts.Count; i++)
        {
            Near(i / 60.0, starts[i] - starts[0]);
        }
        Assert.True(time.SleptTotal > 0.03, "most of the spare time is slept, not spun");
    }

    [Fact]
    public void A_frame_late_by_less_than_an_interval_keeps_the_schedule_and_a_later_one_starts_a_new_schedule()
    {
        var (pacer, time) = Pacer(50);
        // 0.025 s of work overruns the 0.02 s interval by 5 ms: the next frame starts at once, the one after on the old schedule.
        var starts = Starts(pacer, time, 0.001, 0.025, 0.001, 0.001);
        Near(0.045, starts[2] - starts[0]);
        Near(0.06, starts[3] - starts[0]);

        // 0.05 s overruns by more than an interval: no burst of short frames to catch up, a fresh schedule from there.
        var later = Starts(pacer, time, 0.05, 0.001, 0.001);
        Near(0.05, later[1] - later[0]);
        Near(0.02, later[2] - later[1]);
    }

    [Fact]
    public void Uncapped_frames_never_wait_and_the_busy_time_follows_the_work()
    {
        var (pacer, time) = Pacer(0);
        Starts(pacer, time, 0.004, 0.004, 0.004);
        Assert.Equal(0, time.SleptTotal);
        Assert.Equal(0, pacer.WaitForNextFrame());
        Assert.InRange(pacer.LastBusySeconds, 0.004, 0.00401);
        Assert.InRange(pacer.AverageBusySeconds, 0.004, 0.00401);

        // One slow frame moves the average an eighth of the way; a cap set later paces from the next frame.
        time.Now += 0.012;
        pacer.WaitForNextFrame();
        Assert.InRange(pacer.AverageBusySeconds, 0.005, 0.0051);
        pacer.TargetFrameRate = 100;
        var starts = Starts(pacer, time, 0.001, 0.001);
        Near(0.01, starts[1] - starts[0]);
    }
}
