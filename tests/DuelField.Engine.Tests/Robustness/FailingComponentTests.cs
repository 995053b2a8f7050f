/*
 * Checks how the frame loop treats exceptions from component hooks, delayed calls, scene builders
 * and end-of-frame hooks. Most tests use a plain GameHost with a log sink, run a few frames, and
 * then look at both the log lines and the work that should have gone on. The last one uses the
 * fixture's host instead, where the same exception must come out of RunFrame.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Robustness;

/// <summary>Outside tests, a failing component is logged and the frame loop goes on, as in a real engine.</summary>
public sealed class FailingComponentTests
{
    /// <summary>
    /// Throws from the one hook named in FailIn; left null, both hooks do nothing.
    /// </summary>
    private sealed class Faulty : Component
    {
        public string? FailIn;

        protected internal override void Update()
        {
            if (FailIn == "Update")
            {
                throw new InvalidOperationException("update broke");
            }
        }

        protected internal override void LateUpdate()
        {
            if (FailIn == "LateUpdate")
            {
                throw new InvalidOperationException("late broke");
            }
        }

        /// <summary>
        /// Reached by its name as a string through Invoke, so a rename has to be made there too.
        /// </summary>
        public void invoke_fail() => throw new InvalidOperationException("delayed broke");
    }

    /// <summary>
    /// The sink adds to the returned list as lines are logged, so tests can read it after advancing
    /// without fetching anything.
    /// </summary>
    private static (GameHost Host, List<LogLine> Lines) LoggingHost()
    {
        var host = new GameHost();
        var lines = new List<LogLine>();
        host.Log.AddSink(lines.Add);
        return (host, lines);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_hook_is_logged_with_its_object_and_the_others_keep_ticking(string hook)
    {
        var (host, lines) = LoggingHost();
        var scene = NewScene(host);
        scene.CreateObject("UI").CreateChild("Broken").AddComponent(new Faulty { FailIn = hook });
        // Created after the faulty component, so its counts show that a throw doesn't cut short
        // the rest of the frame.
        var after = scene.CreateObject("after").AddComponent<Probe>();

        Advance(host, 3);

        Assert.Equal(3, after.Updates);
        Assert.Equal(3, after.LateUpdates);
        var errors = lines.Where(l => l.Level == LogLevel.Error).ToList();
        // One error for each of the three frames: a component that throws is not switched off but
        // called again next frame.
        Assert.Equal(3, errors.Count);
        Assert.Contains($"Faulty.{hook} on 'UI/Broken' failed", errors[0].Text);
    }

    [Fact]
    public void A_throwing_delayed_call_does_not_stop_the_other_due_calls()
    {
        var (host, lines) = LoggingHost();
        var scene = NewScene(host);
        var faulty = scene.CreateObject("f").AddComponent<Faulty>();
        var hits = 0;
        var target = scene.CreateObject("t").AddComponent(new Behavior.DestroyTests.CallTarget(() => hits++));
        // Both calls have zero delay and fall due in the same frame, with the failing one
        // scheduled first.
        faulty.Invoke("invoke_fail", 0f);
        target.Schedule(0f);

        Advance(host, 1);

        Assert.Equal(1, hits);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("delayed broke"));
    }

    [Fact]
    public void A_failing_scene_builder_or_end_of_frame_hook_is_logged_and_the_loop_goes_on()
    {
        var (host, lines) = LoggingHost();
        host.Scenes.Register("broken", _ => throw new InvalidOperationException("builder broke"));
        host.AddEndOfFrameHook(() => throw new IOException("disk full"));
        host.Scenes.LoadScene("broken");

        Advance(host, 2);

        Assert.Equal(2, host.Clock.FrameCount);
        Assert.Contains(lines, l => l.Text.Contains("scene load failed") && l.Text.Contains("builder broke"));
        // The hook fails in both frames and is logged both times, so it stays registered after a
        // failure.
        Assert.Equal(2, lines.Count(l => l.Text.Contains("disk full")));
    }

    [Fact]
    public void In_tests_a_throwing_hook_fails_the_frame()
    {
        var host = NewHost();
        NewScene(host).CreateObject("f").AddComponent(new Faulty { FailIn = "Update" });

        var ex = Assert.Throws<InvalidOperationException>(() => host.RunFrame(Frame));
        Assert.Equal("update broke", ex.Message);
    }
}
