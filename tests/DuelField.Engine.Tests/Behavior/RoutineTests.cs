/*
 * Checks when coroutine-style routines step, wait, pause and end, by comparing the frame numbers
 * at which their bodies resume. A test gets a host and an owner component from Setup, starts an
 * iterator through the owner, then drives frames by hand with Advance, so no real time passes. The
 * bodies are local functions that write to captured locals, which the test asserts once the frames
 * have run. Whether a frame runs before StartRoutine matters, because it shifts the expected
 * numbers by one.
 */
using System.Collections;
using DuelField.Engine.Timing;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class RoutineTests
{
    /// <summary>
    /// Loads the scene immediately, so the owner exists before any frame has run and the next
    /// RunFrame is frame 1.
    /// </summary>
    private static (Engine.Hosting.GameHost Host, Probe Owner) Setup(float timeScale = 1f)
    {
        var host = NewHost();
        host.Clock.TimeScale = timeScale;
        return (host, NewScene(host).CreateObject("owner").AddComponent<Probe>());
    }

    [Fact]
    public void Yield_null_resumes_next_frame()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(host.Clock.FrameCount);
                yield return null;
            }
        }

        host.RunFrame(Frame);
        var routine = owner.StartRoutine(Body());
        // Three frames record 2, 3 and 4; the fourth resumes the body after its last yield so that
        // the loop exits and IsDone becomes true.
        Advance(host, 4);

        Assert.Equal(new long[] { 2, 3, 4 }, frames);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Both rows add up to one scaled second: 60 frames × 1/60 s × 1, and 40 frames × 1/60 s × 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(1.5f, 40)]
    public void Wait_for_seconds_counts_scaled_time(float timeScale, int frames)
    {
        var (host, owner) = Setup(timeScale);
        long resumed = 0;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            resumed = host.Clock.FrameCount;
        }

        host.RunFrame(Frame);
        owner.StartRoutine(Body());
        Advance(host, 200);

        // Started between frames 1 and 2, so it first steps (and starts waiting) in frame 2.
        Assert.Equal(2 + frames, resumed);
    }

    [Fact]
    public void Wait_for_seconds_realtime_ignores_the_time_scale()
    {
        // At scale 0 scaled time stands still, so a wait that used it would leave resumed at 0.
        var (host, owner) = Setup(timeScale: 0f);
        long resumed = 0;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            resumed = host.Clock.FrameCount;
        }

        host.RunFrame(Frame);
        owner.StartRoutine(Body());
        Advance(host, 100);

        // The wait begins in frame 2 and half a second is 30 frames of 1/60 s, hence 32.
        Assert.Equal(32, resumed);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        var (host, owner) = Setup();
        var ready = false;
        long resumed = 0;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => ready);
            resumed = host.Clock.FrameCount;
        }

        owner.StartRoutine(Body());
        Advance(host, 5);
        // Zero means the body has not resumed, since the first frame is already number 1.
        Assert.Equal(0, resumed);
        ready = true;
        Advance(host, 1);

        Assert.Equal(6, resumed);
    }

    [Fact]
    public void A_nested_enumerator_runs_inline_and_a_yielded_routine_is_waited_for()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator Inner(string tag)
        {
            log.Add($"{tag}.in@{host.Clock.FrameCount}");
            yield return null;
            log.Add($"{tag}.out@{host.Clock.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"outer@{host.Clock.FrameCount}");
            yield return Inner("nested");
            var other = owner.StartRoutine(Inner("other"));
            // The started routine finishes in frame 4 and the outer one continues in frame 5,
            // whereas the nested enumerator above hands back within frame 2.
            yield return other;
            log.Add($"outer.end@{host.Clock.FrameCount}");
        }

        owner.StartRoutine(Outer());
        Advance(host, 6);

        // The nested one starts in the same step; a routine started inside the routine phase first runs next frame.
        Assert.Equal(new[] { "outer@1", "nested.in@1", "nested.out@2", "other.in@3", "other.out@4", "outer.end@5" }, log);
    }

    [Fact]
    public void An_inactive_owner_pauses_its_routines_and_stop_ends_them()
    {
        var (host, owner) = Setup();
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = owner.StartRoutine(Body());
        Advance(host, 3);
        owner.SceneObject.SetActive(false);
        Advance(host, 3);
        // Frames 1 to 3 give three steps, and the inactive frames 4 to 6 add none; reactivation
        // continues the same enumerator for two more.
        Assert.Equal(3, steps);
        owner.SceneObject.SetActive(true);
        Advance(host, 2);
        Assert.Equal(5, steps);

        owner.StopRoutine(routine);
        Advance(host, 2);
        Assert.Equal(5, steps);
        Assert.True(routine.IsDone);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_ends_with_its_error_and_others_keep_running()
    {
        var (host, owner) = Setup();
        var errors = new List<string>();
        // The sink must be in place before the frames run, because the failure is logged in frame
        // 2.
        host.Log.AddSink(l => errors.Add(l.Text));
        var steps = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Good()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        // The host rethrows component exceptions, yet this call returns normally: a routine's
        // exception ends up in its Error and in the log instead.
        Advance(host, 4);

        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal(4, steps);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
