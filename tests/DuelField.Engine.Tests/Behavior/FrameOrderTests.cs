using System.Collections;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

/// <summary>Records the hooks the host actually calls over three frames and checks them against "One frame".</summary>
public sealed class FrameOrderTests
{
    private sealed class Recorder(List<string> log, string tag) : Component
    {
        protected internal override void Awake() => log.Add($"{tag}.Awake");

        protected internal override void Start()
        {
            log.Add($"{tag}.Start");
            // Only A starts a routine, a delayed call and async work, so each of those shows up
            // once; B is there to show that a hook runs on both components before the next hook
            // begins.
            if (tag != "A")
            {
                return;
            }
            // Starting the routine does not run its first step here: routine.1 appears after both
            // Updates of the frame.
            StartRoutine(Steps());
            Invoke(nameof(invoke_once), 0f);
            RunAsync();
        }

        protected internal override void Update() => log.Add($"{tag}.Update");
        protected internal override void LateUpdate() => log.Add($"{tag}.LateUpdate");
        protected internal override void OnDestroy() => log.Add($"{tag}.OnDestroy");

        private IEnumerator Steps()
        {
            log.Add("routine.1");
            yield return null;
            log.Add("routine.2");
        }

        private void invoke_once() => log.Add("delayed");

        private async void RunAsync()
        {
            // Begun in Start, this wait resumes in the same frame. The second one begins while
            // continuations are already running, so it resumes in frame 2.
            await Host.MainThread.Delay(0);
            log.Add("async.1");
            await Host.MainThread.Delay(0);
            log.Add("async.2");
        }
    }

    private sealed class LoggingTouchSource(List<string> log) : ITouchSource
    {
        /// <summary>
        /// Leaves the screen untouched; only the moment of the call matters.
        /// </summary>
        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight) => log.Add("touch");
    }

    private sealed class LoggingPhysics(List<string> log) : IFixedStepSystem
    {
        public void Advance(float scaledDeltaSeconds) => log.Add("physics");
    }

    private sealed class LoggingRenderer(List<string> log) : IRenderer
    {
        public void Render(GameHost host) => log.Add("render");
    }

    [Fact]
    public void Hooks_run_in_the_order_of_one_frame()
    {
        var log = new List<string>();
        var host = NewHost();
        host.TouchSource = new LoggingTouchSource(log);
        host.Renderer = new LoggingRenderer(log);
        host.AddEndOfFrameHook(() => log.Add("end"));
        // The builder does not run when LoadScene is called but at the start of the next frame,
        // which is why both Awakes come after "-- 1". Object a is created first, so A leads B in
        // each hook.
        host.Scenes.Register("s", scene =>
        {
            scene.AddFixedStepSystem(new LoggingPhysics(log));
            scene.CreateObject("a").AddComponent(new Recorder(log, "A"));
            scene.CreateObject("b").AddComponent(new Recorder(log, "B"));
        });
        host.Scenes.LoadScene("s");

        for (var frame = 1; frame <= 3; frame++)
        {
            // Marks where a frame begins, so a call that slips into the neighbouring frame shows
            // up as a difference.
            log.Add($"-- {frame}");
            host.RunFrame(Frame);
        }

        Assert.Equal(new[]
        {
            "-- 1",
            "A.Awake", "B.Awake",                    // the scene load at the start of the frame builds the objects
            "touch", "physics",
            "A.Start", "B.Start",
            "A.Update", "B.Update",
            "routine.1", "delayed", "async.1",     // routines, then due delayed calls, then async continuations
            "A.LateUpdate", "B.LateUpdate",
            "render", "end",
            "-- 2",
            "touch", "physics", "A.Update", "B.Update", "routine.2", "async.2", "A.LateUpdate", "B.LateUpdate", "render", "end",
            "-- 3",
            "touch", "physics", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "render", "end",
        }, log);
    }
}
