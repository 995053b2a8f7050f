/*
 * Checks that async code started by a component resumes on the main thread, inside the frame loop
 * and in the expected frame. Setup puts a Launcher in a scene, its Start runs the test's body
 * during frame 1, and Mark notes the frame and thread at each step. A test then advances the host
 * and compares the marks.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class AsyncTests
{
    private sealed class Launcher : Component
    {
        public readonly List<string> Marks = new();
        public int MainThreadId;
        public Task? Sequence;
        public Func<Launcher, Task>? Body;

        protected internal override void Start()
        {
            // Has to be set before the body runs, because the body's part before its first await
            // calls Mark straight away.
            MainThreadId = Environment.CurrentManagedThreadId;
            Sequence = Body!(this);
        }

        public void Mark(string what) => Marks.Add($"{what}@{Host.Clock.FrameCount}:{(Environment.CurrentManagedThreadId == MainThreadId ? "main" : "other")}");
    }

    private static (Engine.Hosting.GameHost, Launcher) Setup(Func<Launcher, Task> body)
    {
        var host = NewHost();
        var launcher = NewScene(host).CreateObject("launcher").AddComponent(new Launcher { Body = body });
        return (host, launcher);
    }

    [Fact]
    public void Timed_waits_resume_on_the_main_thread_after_real_seconds_of_the_clock()
    {
        var (host, launcher) = Setup(async l =>
        {
            l.Mark("start");
            await l.Host.MainThread.Delay(0.1);
            l.Mark("after 0.1 s");
            // This wait counts from the frame in which the first one ended: 0.5 s is 30 frames, so
            // it resumes in frame 7 + 30 = 37.
            await l.Host.MainThread.Delay(0.5);
            l.Mark("after 0.6 s");
        });
        host.Clock.TimeScale = 1.5f;

        Advance(host, 60);

        // 0.1 s of 1/60 s frames ends in frame 1 + 6; real seconds ignore the time scale.
        Assert.Equal(new[] { "start@1:main", "after 0.1 s@7:main", "after 0.6 s@37:main" }, launcher.Marks);
        Assert.True(launcher.Sequence!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Work_finished_on_another_thread_continues_on_the_main_thread_in_the_frame_loop()
    {
        // Keeps SetResult from running the waiting code inline on the test's thread, so the result
        // really arrives from a pool thread.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var (host, launcher) = Setup(async l =>
        {
            var value = await Task.Run(async () => await gate.Task);
            l.Mark($"got {value}");
        });

        Advance(host, 1);
        gate.SetResult(7);
        // Give the pool thread time to post its continuation; the frame loop then runs it.
        SpinWait.SpinUntil(() => launcher.Marks.Count > 0, 50);
        // However long the pool thread has had, nothing may be marked yet, because no frame has
        // run since the result was set.
        Assert.Empty(launcher.Marks);
        // The pool thread's timing is not fixed, so up to 200 frames are tried with a 5 ms pause
        // before each. For the same reason the checks below leave the frame number open.
        for (var i = 0; i < 200 && launcher.Marks.Count == 0; i++)
        {
            Thread.Sleep(5);
            host.RunFrame(Frame);
        }

        Assert.Single(launcher.Marks);
        Assert.StartsWith("got 7@", launcher.Marks[0]);
        Assert.EndsWith(":main", launcher.Marks[0]);
    }

    [Fact]
    public void A_failure_inside_an_operation_reaches_the_awaiting_caller()
    {
        static async Task Fails(Launcher l)
        {
            // Makes the method suspend first, so the exception is thrown from a resumed
            // continuation. A delay of 0 still resumes within the same frame, hence the mark at
            // frame 1.
            await l.Host.MainThread.Delay(0);
            throw new InvalidOperationException("consent failed");
        }
        var (host, launcher) = Setup(async l =>
        {
            try
            {
                await Fails(l);
            }
            catch (InvalidOperationException ex)
            {
                l.Mark(ex.Message);
            }
        });

        Advance(host, 2);

        Assert.Equal(new[] { "consent failed@1:main" }, launcher.Marks);
    }

    [Fact]
    public void Scaled_timed_waits_follow_the_time_scale()
    {
        var (host, launcher) = Setup(async l =>
        {
            // 1.5 scaled seconds at time scale 1.5 are 1 real second, or 60 frames, counted from
            // frame 1.
            await l.Host.MainThread.DelayScaled(1.5);
            l.Mark("scaled");
        });
        host.Clock.TimeScale = 1.5f;

        Advance(host, 80);

        Assert.Equal(new[] { "scaled@61:main" }, launcher.Marks);
    }
}
