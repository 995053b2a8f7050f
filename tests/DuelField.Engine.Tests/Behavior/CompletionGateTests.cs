/*
 * Checks that work going on outside the frame loop becomes visible only when
 * CompletionGate.Advance runs at a frame start. The first tests drive a gate by hand with FakeWork
 * and cover its live, lockstep and replay modes; Keep collects what the gate records. The later
 * ones run a whole host, with web requests to a loopback server or a followed task, and check
 * which frame game code sees them end in. Work counts as gated there when it is started from
 * inside a running frame.
 */
using DuelField.Engine.Hosting;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Net;
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;
using WebRequest = DuelField.Engine.Net.WebRequest;

namespace DuelField.Engine.Tests.Behavior;

/// <summary>The completion gate: outside work is seen to end only at frame starts, in one order, as recorded.</summary>
public sealed class CompletionGateTests(LoopbackHostFixture fixture) : IClassFixture<LoopbackHostFixture>
{
    /// <summary>
    /// One server serves all tests of the class, so each test maps a path with a fresh Guid to keep
    /// its routes apart.
    /// </summary>
    private readonly LoopbackHttpHost _web = fixture.Host;

    /// <summary>Work that ends when the test says so.</summary>
    private sealed class FakeWork(string kind, string label = "x") : IGatedCompletion
    {
        public bool Ended;
        /// <summary>
        /// Lets WaitForEnd end the work on the spot, so a lockstep wait can succeed without real
        /// time passing.
        /// </summary>
        public bool EndsWhenWaited;
        /// <summary>
        /// Ended is set by the test, Revealed by the gate; the gap between the two is what these
        /// tests look at.
        /// </summary>
        public bool Revealed;
        public string Kind { get; } = kind;
        public string Label { get; } = label;
        public int Sequence { get; set; }
        public bool HasEnded => Ended;
        public CompletionOutcome Outcome => new(CompletionOutcome.Ok, 0, 0, "");
        public TimeSpan EndWaitLimit => TimeSpan.FromMilliseconds(20);
        /// <summary>
        /// Returns at once and ignores the limit, so work that does not end when waited for behaves
        /// like a wait that ran out.
        /// </summary>
        public bool WaitForEnd(TimeSpan limit) => Ended = Ended || EndsWhenWaited;
        public void Reveal() => Revealed = true;
        public bool TryImpose(in CompletionOutcome recorded) => false;
    }

    private sealed class Keep : ICompletionLog
    {
        public readonly List<RecordedCompletion> Lines = new();

        public void Write(in RecordedCompletion completion) => Lines.Add(completion);
    }

    /// <summary>
    /// Builds the line expected for a FakeWork. Label and outcome must match that class's defaults,
    /// because whole records are compared.
    /// </summary>
    private static RecordedCompletion Ended(string kind, int sequence, long frame) => new(kind, sequence, frame, "x", new CompletionOutcome(CompletionOutcome.Ok, 0, 0, ""));

    [Fact]
    public void Live_work_is_revealed_at_the_first_frame_start_after_it_ended_numbered_per_kind_and_kept_in_order()
    {
        var keep = new Keep();
        var gate = new CompletionGate { Recorder = keep };
        var a = new FakeWork("request");
        var v = new FakeWork("video");
        var b = new FakeWork("request");
        gate.Enlist(a);
        gate.Enlist(v);
        gate.Enlist(b);

        gate.Advance(1);
        // b ends before a, yet a is number 1 and is written first: within a frame the order of
        // enlisting counts, not the order of ending. The video has its own count and so is number
        // 1 as well.
        b.Ended = true;
        a.Ended = true;
        Assert.False(a.Revealed);
        gate.Advance(2);
        v.Ended = true;
        gate.Advance(3);

        Assert.Equal((1, 1, 2), (a.Sequence, v.Sequence, b.Sequence));
        Assert.Equal([Ended("request", 1, 2), Ended("request", 2, 2), Ended("video", 1, 3)], keep.Lines);
        Assert.Equal(0, gate.PendingCount);
    }

    [Fact]
    public void Lockstep_reveals_work_at_the_next_frame_start_however_long_it_takes_and_only_waits_up_to_its_limit()
    {
        var keep = new Keep();
        var gate = new CompletionGate { Recorder = keep, Lockstep = true };
        var slow = new FakeWork("request") { EndsWhenWaited = true };
        var stuck = new FakeWork("request");
        gate.Enlist(slow);
        gate.Enlist(stuck);

        // The gate waits for pending work inside this call. The wait ends slow, which is revealed
        // in frame 1, while stuck outlasts its limit and stays pending until a later frame.
        gate.Advance(1);
        Assert.True(slow.Revealed);
        Assert.False(stuck.Revealed);
        stuck.Ended = true;
        gate.Advance(2);

        Assert.Equal([Ended("request", 1, 1), Ended("request", 2, 2)], keep.Lines);
    }

    [Fact]
    public void Replay_holds_work_back_as_recorded_and_is_live_again_past_the_recording()
    {
        var log = new GameLog(() => 0);
        var warnings = new List<string>();
        log.AddSink(l => warnings.Add(l.Text));
        var gate = new CompletionGate(log);
        // Both requests have already ended when they are enlisted, so only the replay can hold
        // them back. Numbering follows the order of enlisting: this one is request 1, which the
        // recording knows, and the next is request 2, which it does not.
        var recorded = new FakeWork("request") { Ended = true };
        var neverSeen = new FakeWork("request") { Ended = true };
        var stuck = new FakeWork("video");
        gate.ReplayFrom([Ended("request", 1, 4), Ended("video", 1, 5)], recordedFrames: 6);
        gate.Enlist(recorded);
        gate.Enlist(neverSeen);
        gate.Enlist(stuck);

        var seen = new List<string>();
        for (var frame = 1; frame <= 8; frame++)
        {
            gate.Advance(frame);
            seen.Add($"{frame}:{(recorded.Revealed ? "r" : "")}{(neverSeen.Revealed ? "n" : "")}{(stuck.Revealed ? "s" : "")}");
            // Ended after the Advance of the last recorded frame, so frame 7, the first live one,
            // is the earliest that can reveal it.
            if (frame == 6)
            {
                stuck.Ended = true;
            }
        }

        // The recorded one at its frame; the one the recording never saw end only after the recording; the one still
        // running at its recorded frame is reported and then ends when it really ends.
        Assert.Equal(["1:", "2:", "3:", "4:r", "5:r", "6:r", "7:rns", "8:rns"], seen);
        Assert.Equal(1, gate.Divergences);
        Assert.Contains("replay diverged: video #1 \"x\" ended at frame 5 in the recording (ok), but was still running", Assert.Single(warnings));
    }

    /// <summary>Starts a download in its first frame; one part polls it per frame, one awaits it.</summary>
    private sealed class TwoReaders : Component
    {
        public string Url = "";
        public WebRequest? Request;
        /// <summary>
        /// 0 means not seen yet, which is free to use because frames count from 1.
        /// </summary>
        public long PolledAt;
        public string Awaited = "";

        protected internal override void Start()
        {
            Request = WebRequest.Get(Url);
            // The task is dropped on purpose of the polling: if the await failed, Awaited would
            // stay empty and the test's comparison would show it.
            _ = AwaitAsync(Request);
        }

        private async Task AwaitAsync(WebRequest request)
        {
            await request.Completion;
            Awaited = $"{Host.Clock.FrameCount} done={request.IsDone} status={request.StatusCode}";
        }

        protected internal override void Update()
        {
            if (PolledAt == 0 && Request!.IsDone)
            {
                PolledAt = Host.Clock.FrameCount;
            }
        }
    }

    [Fact]
    public void Polling_and_awaiting_code_see_a_gated_request_end_in_the_same_frame()
    {
        var path = $"/gate/{Guid.NewGuid():N}.json";
        _web.Map(path, _ => LoopbackResponse.Json("{}"));
        var host = NewHost();
        var readers = NewScene(host).CreateObject("readers").AddComponent(new TwoReaders { Url = _web.UrlFor(path) });

        host.RunFrame(Frame);
        Assert.True(readers.Request!.IsGated);
        // Waits for the real transfer between two frames. The answer is now in, but IsDone and
        // Completion must not show it until frame 2 starts.
        Assert.True(readers.Request.WaitForTransfer(TimeSpan.FromSeconds(20)));
        Assert.False(readers.Request.IsDone);
        Assert.False(readers.Request.Completion.IsCompleted);
        Advance(host, 2);

        Assert.Equal(2, readers.PolledAt);
        Assert.Equal("2 done=True status=200", readers.Awaited);
    }

    private sealed class Aborter : Component
    {
        public string Url = "";
        public WebRequest? Request;
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            if (Host.Clock.FrameCount == 1)
            {
                Request = WebRequest.Get(Url);
            }
            if (Host.Clock.FrameCount == 2)
            {
                // The answer is held back past this frame's start, then lands here, unseen, before the abort.
                Assert.True(Request!.WaitForTransfer(TimeSpan.FromSeconds(20)));
                Request.Abort();
            }
            // Noted after the abort, so the entry for frame 2 shows that even an abort becomes
            // visible only at the next frame start.
            Seen.Add($"{Host.Clock.FrameCount}:{Request!.IsDone}:{Request.Error}:{Request.StatusCode}");
        }
    }

    [Fact]
    public void An_abort_wins_over_a_transfer_that_ended_unseen_so_the_outcome_does_not_race()
    {
        var path = $"/gate/{Guid.NewGuid():N}.json";
        _web.Map(path, _ => LoopbackResponse.Json("{}"));
        // Without the delay the answer could be in before frame 2 starts, and the gate would
        // reveal it before the abort is made.
        _web.SetFault(path, new RouteFault { Delay = TimeSpan.FromMilliseconds(150) });
        var host = NewHost();
        var aborter = NewScene(host).CreateObject("aborter").AddComponent(new Aborter { Url = _web.UrlFor(path) });

        Advance(host, 3);

        // The status stays 0 although the server did answer, because the aborted outcome replaces
        // the unseen one.
        Assert.Equal(["1:False::0", "2:False::0", "3:True:aborted:0"], aborter.Seen);
    }

    [Fact]
    public void A_gated_task_is_seen_complete_at_the_frame_start_after_it_ended()
    {
        var host = NewHost();
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        GatedTask? gated = null;
        var probe = NewScene(host).CreateObject("probe").AddComponent<Probe>();
        // Runs inside a frame, which makes this follower gated; ??= creates it in the first update
        // only. The one below follows the same task from outside a frame and so completes together
        // with it.
        probe.OnUpdate = _ => gated ??= GatedTask.Follow(work.Task, "video", "title.clip");
        var ungated = GatedTask.Follow(work.Task, "video", "title.clip");

        host.RunFrame(Frame);
        work.SetResult();
        Assert.True(ungated.IsCompleted);
        Assert.False(gated!.IsCompleted);
        host.RunFrame(Frame);

        Assert.True(gated.IsCompleted);
        Assert.Equal(1, gated.Sequence);
    }
}
