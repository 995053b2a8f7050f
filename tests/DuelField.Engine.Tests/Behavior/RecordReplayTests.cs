/*
 * Checks that a recorded session, replayed on a new host with the same seed, ends in the same
 * snapshot. Record runs a host in real time while a SessionRecorder writes touches, frame times,
 * pauses and finished downloads to memory; Replay feeds the parsed recording to a second host at
 * full speed through a SessionReplayer. The components make the state sensitive to touches, time,
 * random draws and the frame at which a download ends, so a slip in one of them shows up in the
 * snapshot. The last tests read hand-written recordings, good and bad.
 */
using System.Numerics;
using System.Text;
using DuelField.Engine.Hosting;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Input;
using DuelField.Engine.Net;
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;
using WebRequest = DuelField.Engine.Net.WebRequest;

namespace DuelField.Engine.Tests.Behavior;

public sealed class RecordReplayTests(LoopbackHostFixture fixture) : IClassFixture<LoopbackHostFixture>
{
    private readonly LoopbackHttpHost _web = fixture.Host;

    /// <summary>Game-like state that depends on touches, frame times and the random source.</summary>
    private sealed class Player : Component
    {
        public double Score;

        protected internal override void Awake() => Host.Status.Register("score", () => Score);

        protected internal override void Update()
        {
            foreach (var t in Host.Touch.Touches)
            {
                // Position, phase and a random draw all enter the sum, so a touch that is lost,
                // moved to another frame or given another phase changes the score, and a different
                // number of touches also shifts the later draws.
                Score += t.Position.X * 0.5 + t.Position.Y * (int)t.Phase + Host.Rng.Range(0, 100);
            }
            Score += Host.Clock.DeltaTime * Host.Screen.Width;
            if (Host.Clock.FrameCount % 50 == 0)
            {
                Host.Prefs!.SetFloat("score", (float)Score);
            }
        }
    }

    /// <summary>A drag that starts, moves, rests and ends, like a finger would.</summary>
    private sealed class ScriptedFinger : ITouchSource
    {
        private readonly PointerTouchTracker _tracker = new();

        public void Fill(TouchScreen screen, long frame, int screenWidth, int screenHeight)
        {
            // The finger is down while frame % 40 is 6 to 29 and is lifted at 30: the first press
            // starts at frame 6, the second at 46 and ends at 70. The pause test counts on these
            // frames. At frame 6 the sample is x = 100 + 6 * 7 = 142, y = 480.
            var down = frame % 40 is > 5 and < 30;
            var x = 100 + (frame % 40) * 7 % 300;
            var touch = _tracker.Next(new PointerSample(down, new Vector2(x, 480 + frame % 3)));
            // The tracker yields null when a sample makes no touch, such as while the finger stays
            // up.
            if (touch is { } t)
            {
                screen.Add(t);
            }
        }
    }

    /// <summary>
    /// Downloads once, at frame 5, and polls every frame like the tuning download does; what it saw, and when, goes
    /// into the snapshot and shifts the random draws, so a replay that sees the end one frame off ends elsewhere.
    /// </summary>
    private sealed class Downloader : Component
    {
        public const long StartFrame = 5;
        public string Url = "";
        public WebRequestOptions Options = WebRequestOptions.Default;
        public WebRequest? Request;
        /// <summary>
        /// Zero means not seen yet. Frame numbers start at 1, so it can't be mistaken for a real
        /// frame, and Record uses it to decide whether to go on.
        /// </summary>
        public long SeenAt;
        public string Seen = "";

        protected internal override void Awake() => Host.Status.Register("download", () => Seen);

        protected internal override void Update()
        {
            if (Host.Clock.FrameCount == StartFrame)
            {
                Request = WebRequest.Get(Url, Options);
            }
            // The SeenAt check makes this run once. A second pass would draw another random number
            // and overwrite the frame that the tests compare.
            if (Request is { IsDone: true } r && SeenAt == 0)
            {
                SeenAt = Host.Clock.FrameCount;
                Seen = $"frame {SeenAt}: {r.StatusCode} {r.Error ?? "ok"}, {r.Text.Length} chars, draw {Host.Rng.Range(0, 1000)}";
            }
        }
    }

    private static GameHost NewHost(string? url = null, WebRequestOptions? options = null, Action<SceneObject>? more = null)
    {
        // The fixed seed gives two hosts the same random draws, and the in-memory store starts
        // each one without values from an earlier run. Rethrowing makes an exception in a
        // component fail the test instead of passing unnoticed.
        var host = new GameHost(seed: 77) { RethrowComponentExceptions = true, Prefs = PreferencesStore.InMemory() };
        host.Scenes.Register("game", s =>
        {
            var player = s.CreateObject("player");
            player.AddComponent<Player>();
            if (url != null)
            {
                var d = player.AddComponent<Downloader>();
                // Set after AddComponent, which is early enough: Awake doesn't read Url or
                // Options, and Update first needs them at StartFrame.
                d.Url = url;
                d.Options = options ?? WebRequestOptions.Default;
            }
            more?.Invoke(player);
        });
        // Record attaches its SceneLoaded handler after this call, so it finds the downloader only
        // because the scene loads in a later frame. A test that needs the components at once calls
        // LoadImmediately as well.
        host.Scenes.LoadScene("game");
        return host;
    }

    private static Downloader DownloaderOf(GameHost host) => host.Scenes.Find("player")!.GetComponent<Downloader>()!;

    /// <summary>A route of its own on the shared loopback host, answering <paramref name="body"/>.</summary>
    private string Route(string body, RouteFault? fault = null)
    {
        // The GUID keeps tests apart on the shared host: a fault set for one path can't change the
        // answers of another test.
        var path = $"/duelfield/{Guid.NewGuid():N}/dataA5.json";
        _web.Map(path, _ => LoopbackResponse.Json(body));
        _web.SetFault(path, fault);
        return path;
    }

    /// <summary>
    /// Records at least <paramref name="frames"/> frames of uneven length, as a real window has them, and on until a
    /// download has been seen (a cold start can be slow). Each frame also takes a little real time, as a window's
    /// frames do, so a download ends at a frame that real time decides.
    /// </summary>
    private static (SessionRecording Recording, GameHost Host) Record(GameHost host, int frames)
    {
        var file = new MemoryStream();
        // The recorder stands between the host and the finger: as the host's touch source it
        // passes on the scripted touches and writes them down. It has to be in place before the
        // first frame, or the recording would lack its start.
        var recorder = new SessionRecorder(file, host, new ScriptedFinger(), scene: "game");
        host.TouchSource = recorder;
        Downloader? downloader = null;
        host.Scenes.SceneLoaded += _ => downloader = host.Scenes.Find("player")?.GetComponent<Downloader>();
        long frame = 0;
        // Runs past the requested count while the download is still unseen. The limit of 5000
        // frames ends the loop if the download never finishes, so the test fails on its assertions
        // and doesn't hang.
        while (frame < frames || (downloader is { SeenAt: 0 } && frame < 5000))
        {
            Thread.Sleep(2);
            // Frame lengths cycle through seven values, from 1/60 s up to 1/60 + 6 * 0.0013, about
            // 0.0245 s. A replay that used a constant step would therefore end with another score.
            host.RunFrame(1.0 / 60 + (++frame % 7) * 0.0013);
        }
        host.Shutdown();
        // Disposed before the bytes are read, so that the recording is complete.
        // MemoryStream.ToArray works even on a stream that has been closed.
        recorder.Dispose();
        return (SessionRecording.Read(new StringReader(Encoding.UTF8.GetString(file.ToArray()))), host);
    }

    /// <summary>Replays at full speed, as a headless run does; <paramref name="beforeFrame"/> runs before each frame.</summary>
    private static GameHost Replay(GameHost host, SessionRecording recording, Action<long>? beforeFrame = null)
    {
        var replayer = new SessionReplayer(host, recording);
        HeadlessDriver.Run(host, recording.Frames.Count, deltaForFrame: f =>
        {
            // The test's callback comes first, so it can wait for a transfer before the replayer
            // prepares the frame.
            beforeFrame?.Invoke(f);
            return replayer.BeforeFrame(f);
        });
        return host;
    }

    /// <summary>
    /// Collects warnings from the moment of the call, so attach it before the replay starts. The
    /// lock covers lines logged from another thread; the tests read the list without it, once the
    /// replay has returned.
    /// </summary>
    private static List<string> Warnings(GameHost host)
    {
        var lines = new List<string>();
        host.Log.AddSink(l =>
        {
            if (l.Level == LogLevel.Warning)
            {
                lock (lines)
                {
                    lines.Add(l.Text);
                }
            }
        });
        return lines;
    }

    [Fact]
    public void A_replayed_session_with_the_same_seed_ends_in_the_same_snapshot()
    {
        const string Body = "{\"tresure_coin\":\"300\"}";
        var path = Route(Body, new RouteFault { Delay = TimeSpan.FromMilliseconds(120) });
        var (recording, recorded) = Record(NewHost(_web.UrlFor(path)), 200);

        var replayed = NewHost(_web.UrlFor(path));
        var warnings = Warnings(replayed);
        Replay(replayed, recording);

        Assert.Equal(recorded.Clock.FrameCount, recording.Frames.Count);
        Assert.Equal(77UL, recording.Seed);
        Assert.Contains(recording.Frames, f => f.Touches.Any(t => t.Phase == TouchPhase.Moved));
        // The download ended at a frame real time chose (120 ms at ~2 ms a frame), and the replay saw it at that frame.
        var download = Assert.Single(recording.Completions);
        Assert.Equal(("request", 1, path, CompletionOutcome.Ok, 200), (download.Kind, download.Sequence, download.Label, download.Outcome.Result, download.Outcome.Status));
        // The request starts in the Update of frame 5 and takes at least 120 ms, so its end can't
        // be seen before frame 7, and it must fall within the recording.
        Assert.InRange(download.Frame, Downloader.StartFrame + 2, recording.Frames.Count);
        Assert.Equal(download.Frame, DownloaderOf(recorded).SeenAt);
        Assert.Equal(download.Frame, DownloaderOf(replayed).SeenAt);
        Assert.Equal(recorded.Clock.RealTimeSinceStartup, replayed.Clock.RealTimeSinceStartup);
        Assert.Equal(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(replayed));
        Assert.Contains($"\"request #1 {path} at frame {download.Frame}: ok 200, {Body.Length} bytes, sha256 {download.Outcome.Hash[..12]}\"", SnapshotWriter.ToJson(replayed));
        Assert.Equal(0, replayed.Completions.Divergences);
        Assert.Empty(warnings);

        // The counter-check: the same seed and touches, but a constant frame time and no replayed
        // completions, must give another snapshot. Without it, the equality above could hold
        // merely because the snapshot ignores its inputs.
        var other = NewHost(_web.UrlFor(path));
        other.TouchSource = new ReplayTouchSource(recording);
        HeadlessDriver.Run(other, recording.Frames.Count, deltaForFrame: _ => 1.0 / 60);
        Assert.NotEqual(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(other));
    }

    public static TheoryData<int, bool> ReplayTransfers() => new()
    {
        // The transfer is slower than the replay: the recorded frame waits for it.
        { 400, true },
        // The transfer is over long before the recorded frame: the game still sees it only there.
        { 0, false },
    };

    [Theory]
    [MemberData(nameof(ReplayTransfers))]
    public void A_replayed_download_ends_at_its_recorded_frame_however_fast_the_transfer_is_now(int replayDelayMs, bool waits)
    {
        var path = Route("{\"stage_enemys\":\"3,3,3\"}", new RouteFault { Delay = TimeSpan.FromMilliseconds(100) });
        var (recording, recorded) = Record(NewHost(_web.UrlFor(path)), 150);
        _web.SetFault(path, replayDelayMs > 0 ? new RouteFault { Delay = TimeSpan.FromMilliseconds(replayDelayMs) } : null);

        var replayed = NewHost(_web.UrlFor(path));
        Replay(replayed, recording, frame =>
        {
            // The request is created in the Update of frame 5, so just before frame 6 is the first
            // moment it can be waited for. After this wait the transfer is over, yet the game must
            // not see it until the recorded frame.
            if (!waits && frame == Downloader.StartFrame + 1)
            {
                Assert.True(DownloaderOf(replayed).Request!.WaitForTransfer(TimeSpan.FromSeconds(10)));
            }
        });

        Assert.Equal(recording.Completions[0].Frame, DownloaderOf(replayed).SeenAt);
        // A replay doesn't sleep between frames, so it reaches the recorded frame before a 400 ms
        // transfer ends and has to wait once. A transfer that is already over needs no wait.
        Assert.Equal(waits ? 1 : 0, replayed.Completions.ReplayWaits);
        Assert.Equal(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(replayed));
    }

    [Fact]
    public void A_recorded_time_out_replays_as_a_time_out_at_its_frame_even_when_the_host_answers_now()
    {
        var path = Route("{}", new RouteFault { NeverAnswer = true });
        var options = new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(150) };
        var (recording, recorded) = Record(NewHost(_web.UrlFor(path), options), 150);
        // With the fault removed the host would answer this time, so a time-out in the replay can
        // come only from the recording.
        _web.SetFault(path, null);

        var replayed = NewHost(_web.UrlFor(path), options);
        Replay(replayed, recording);

        var timeout = Assert.Single(recording.Completions);
        Assert.Equal(CompletionOutcome.Timeout, timeout.Outcome.Result);
        Assert.Equal(timeout.Frame, DownloaderOf(replayed).SeenAt);
        Assert.Equal("timed out after 0.15 s", DownloaderOf(replayed).Request!.Error);
        // A recorded time-out is applied without waiting for the transfer, whatever the host does
        // now.
        Assert.Equal(0, replayed.Completions.ReplayWaits);
        Assert.Equal(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(replayed));
    }

    [Fact]
    public void A_replay_whose_download_answers_another_body_or_never_starts_it_reports_the_divergence()
    {
        const string Body = "{\"tresure_coin\":\"300\"}";
        var path = Route(Body);
        var (recording, _) = Record(NewHost(_web.UrlFor(path)), 60);
        // The replacement has the same length as the first body, so status and byte count agree
        // and the hash alone gives the difference away.
        _web.SetFault(path, new RouteFault { ReplacementBody = Encoding.UTF8.GetBytes("{\"tresure_coin\":\"999\"}") });

        var other = NewHost(_web.UrlFor(path));
        var warnings = Warnings(other);
        Replay(other, recording);
        // This host has no Downloader, so the recorded request is never started. The replay must
        // say so in a single warning.
        var missing = NewHost();
        var missingWarnings = Warnings(missing);
        Replay(missing, recording);

        var recorded = recording.Completions[0];
        // Still at the recorded frame: the rest of the replay stays comparable.
        Assert.Equal(recorded.Frame, DownloaderOf(other).SeenAt);
        Assert.Equal(1, other.Completions.Divergences);
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"replay diverged: request #1 \"{path}\" ended at frame {recorded.Frame} as ok 200, {Body.Length} bytes, sha256 {recorded.Outcome.Hash[..12]} in the recording, but as ok 200, {Body.Length} bytes, sha256 ", warning);
        Assert.DoesNotContain(recorded.Outcome.Hash[..12] + " now", warning);
        Assert.Equal($"replay diverged: request #1 \"{path}\" ended at frame {recorded.Frame} in the recording ({recorded.Outcome}), but the replay has not started it", Assert.Single(missingWarnings));
    }

    private sealed class PauseProbe : Component
    {
        public readonly List<string> Calls = new();

        public readonly List<long> Updated = new();

        /// <summary>
        /// Pausing happens between frames, when FrameCount still holds the last finished frame.
        /// Adding 1 names the frame about to run: a pause after frame 11 reads "pause before 12".
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} before {Host.Clock.FrameCount + 1}");

        protected internal override void Update() => Updated.Add(Host.Clock.FrameCount);
    }

    [Fact]
    public void Focus_lost_and_regained_while_recording_pauses_and_resumes_the_replay_before_the_same_frames()
    {
        static (GameHost, PauseProbe) WithProbe()
        {
            PauseProbe? probe = null;
            var host = NewHost(more: o => probe = o.AddComponent<PauseProbe>());
            // NewHost merely asks for the scene. Loading it here runs the builder, which sets
            // probe; otherwise the method would return null.
            host.Scenes.LoadImmediately("game");
            return (host, probe!);
        }
        var (recorded, recordedProbe) = WithProbe();
        var file = new MemoryStream();
        var recorder = new SessionRecorder(file, recorded, new ScriptedFinger(), "game");
        recorded.TouchSource = recorder;
        HeadlessDriver.Run(recorded, 80, deltaForFrame: f =>
        {
            // The callback runs before its frame, so focus goes just before frame 12 and returns
            // just before frame 30.
            if (f is 12 or 30)
            {
                recorded.SetPaused(f == 12);
            }
            return 1.0 / 60;
        });
        recorder.Dispose();
        var recording = SessionRecording.Read(new StringReader(Encoding.UTF8.GetString(file.ToArray())));

        var (replayed, replayedProbe) = WithProbe();
        var replayer = new SessionReplayer(replayed, recording);
        HeadlessDriver.Run(replayed, recording.Frames.Count, deltaForFrame: replayer.BeforeFrame);

        Assert.Equal(["pause before 12", "resume before 30"], recordedProbe.Calls);
        Assert.Equal(recordedProbe.Calls, replayedProbe.Calls);
        // Frames 12 to 29 are marked paused, which makes 18; frame 30 already runs with focus.
        Assert.Equal(18, recording.Frames.Count(f => f.Paused));
        // Play stays stopped after the resume until a whole click: the finger already down when focus went (released
        // at 30) does not count, the next press (46) and release (70) does.
        Assert.Equal([.. Enumerable.Range(1, 11).Select(f => (long)f), .. Enumerable.Range(71, 10).Select(f => (long)f)], recordedProbe.Updated);
        Assert.Equal(recordedProbe.Updated, replayedProbe.Updated);
    }

    [Fact]
    public void Touches_are_scaled_into_a_window_of_another_size_and_headless_takes_the_recorded_size()
    {
        var recording = new SessionRecording(1, "game", [new RecordedFrame(1, 0.02, 540, 960, [new RecordedTouch(0, TouchPhase.Began, 270, 480)])]);
        var screen = new TouchScreen();

        // Without a ScreenInfo the touch is scaled to the window: x = 270 * 1080 / 540 = 540 and y
        // = 480 * 1920 / 960 = 960.
        new ReplayTouchSource(recording).Fill(screen, 1, 1080, 1920);
        Assert.Equal(new Vector2(540, 960), screen.GetTouch(0).Position);

        var headless = new ScreenInfo();
        headless.Set(100, 100);
        screen.Clear();
        // Given a ScreenInfo, the source sets it to the recorded 540 by 960 and leaves the touch
        // unscaled, although the size passed in is 100 by 100.
        new ReplayTouchSource(recording, headless).Fill(screen, 1, 100, 100);
        Assert.Equal((540, 960), (headless.Width, headless.Height));
        Assert.Equal(new Vector2(270, 480), screen.GetTouch(0).Position);
    }

    /// <summary>
    /// A valid header and a valid first frame, from which the bad files are built, so that the line
    /// added to them is the one at fault.
    /// </summary>
    private const string Header = "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1,\"scene\":\"launcher\"}";
    private const string Good = "{\"frame\":1,\"dt\":0.016,\"w\":540,\"h\":960,\"touches\":[]}";

    public static TheoryData<string, int, string> BadFiles() => new()
    {
        { "", 1, "empty" },
        { "{\"format\":\"something else\"}", 1, "not a recording" },
        { "{\"format\":\"duelfield-recording\",\"version\":3,\"seed\":1}", 1, "unsupported recording version" },
        { Header + "\n" + Good + "\nnot json", 3, "not a JSON object" },
        { Header + "\n" + Good + "\n[1,2]", 3, "not a JSON object" },
        { Header + "\n" + Good + "\n{\"frame\":3,\"dt\":0.016,\"w\":540,\"h\":960}", 3, "frame 3 where frame 2 was expected" },
        { Header + "\n{\"frame\":1,\"dt\":-1,\"w\":540,\"h\":960}", 2, "\"dt\" must be ≥ 0" },
        { Header + "\n{\"frame\":1,\"dt\":\"fast\",\"w\":540,\"h\":960}", 2, "\"dt\" must be a number" },
        { Header + "\n{\"frame\":1,\"dt\":0.1,\"w\":0,\"h\":960}", 2, "window size" },
        { Header + "\n{\"frame\":1,\"dt\":0.1,\"w\":540,\"h\":960,\"touches\":[{\"id\":0,\"phase\":\"tap\",\"x\":1,\"y\":1}]}", 2, "unknown touch phase 'tap'" },
        { Header + "\n{\"frame\":1,\"dt\":0.1,\"w\":540,\"h\":960,\"touches\":[{\"id\":0,\"phase\":\"began\",\"x\":1}]}", 2, "\"y\" must be a number" },
        { Header + "\n" + Good + "\n{\"frame\":2,\"dt\":0.01", 3, "not a JSON object" },
        { Header + "\n\n" + Good, 2, "not a JSON object" },
        { Header + "\n{\"frame\":1,\"dt\":0.1,\"w\":540,\"h\":960,\"paused\":1}", 2, "\"paused\" must be true or false" },
        { Header + "\n" + Good + "\n{\"event\":\"request\",\"seq\":1,\"frame\":2}", 3, "\"result\" is missing" },
        { Header + "\n" + Good + "\n{\"event\":\"request\",\"seq\":0,\"frame\":2,\"result\":\"ok\"}", 3, "must be 1 or more" },
        { Header + "\n" + Good + "\n{\"event\":\"request\",\"seq\":1,\"frame\":2,\"result\":\"ok\",\"sha256\":\"ABC\"}", 3, "64 lower-case hex digits" },
        { Header + "\n" + Event + "\n" + Good + "\n" + Event, 4, "request #1 is recorded twice" },
    };

    private const string Event = "{\"event\":\"request\",\"seq\":1,\"frame\":1,\"what\":\"/a.json\",\"result\":\"ok\",\"status\":200,\"bytes\":0}";

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_line_is_named_by_its_number(string content, int line, string message)
    {
        var ex = Assert.Throws<RecordingFormatException>(() => SessionRecording.Read(new StringReader(content)));

        Assert.Equal(line, ex.LineNumber);
        Assert.Contains(message, ex.Message);
        Assert.StartsWith($"line {line}: ", ex.Message);
    }

    /// <summary>
    /// The final newline doesn't count as an empty third line, unlike a blank line between two
    /// records, which is refused.
    /// </summary>
    [Fact]
    public void A_file_that_ends_with_a_newline_reads_whole()
    {
        var recording = SessionRecording.Read(new StringReader(Header + "\n" + Good + "\n"));

        Assert.Single(recording.Frames);
        Assert.Equal(0.016, recording.DeltaFor(1));
    }

    [Fact]
    public void A_version_2_file_reads_its_events_pause_states_and_store_digest()
    {
        var header = "{\"format\":\"duelfield-recording\",\"version\":2,\"seed\":4,\"scene\":\"game\",\"prefs\":\"" + new string('a', 64) + "\"}";
        var paused = "{\"frame\":2,\"dt\":0.016,\"w\":540,\"h\":960,\"paused\":true,\"touches\":[]}";

        var recording = SessionRecording.Read(new StringReader(string.Join('\n', header, Event, Good, paused)));

        // Good has no "paused" field, so leaving it out means not paused.
        Assert.Equal([false, true], recording.Frames.Select(f => f.Paused));
        // The event line has no "sha256", which reads as an empty hash and not as an error.
        Assert.Equal(new RecordedCompletion("request", 1, 1, "/a.json", new CompletionOutcome("ok", 200, 0, "")), Assert.Single(recording.Completions));
        Assert.Equal(new string('a', 64), recording.PreferencesHash);
    }
}
