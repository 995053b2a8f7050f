using System.Numerics;
using System.Text;
using DuelField.Engine.Hosting;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Input;
using DuelField.Engine.Scenes;
using DuelField.Engine.Storage;

namespace DuelField.Engine.Tests.Behavior;

public sealed class RecordReplayTests
{
    /// <summary>Game-like state that depends on touches, frame times and the random source.</summary>
    private sealed class Player : Component
    {
        public double Score;

        protected internal override void Awake() => Host.Status.Register("score", () => Score);

        protected internal override void Update()
        {
            foreach (var t in Host.Touch.Touches)
            {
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
            var down = frame % 40 is > 5 and < 30;
            var x = 100 + (frame % 40) * 7 % 300;
            var touch = _tracker.Next(new PointerSample(down, new Vector2(x, 480 + frame % 3)));
            if (touch is { } t)
            {
                screen.Add(t);
            }
        }
    }

    private static GameHost NewHost()
    {
        var host = new GameHost(seed: 77) { RethrowComponentExceptions = true, Prefs = PreferencesStore.InMemory() };
        host.Scenes.Register("game", s => s.CreateObject("player").AddComponent<Player>());
        host.Scenes.LoadScene("game");
        return host;
    }

    [Fact]
    public void A_replayed_session_with_the_same_seed_ends_in_the_same_snapshot()
    {
        var recorded = NewHost();
        var file = new MemoryStream();
        var recorder = new SessionRecorder(file, recorded.Clock, new ScriptedFinger(), seed: 77, scene: "game");
        recorded.TouchSource = recorder;
        // Uneven frame times, as a real window has them.
        HeadlessDriver.Run(recorded, 200, deltaForFrame: f => 1.0 / 60 + (f % 7) * 0.0013);
        recorder.Dispose();

        var recording = SessionRecording.Read(new StringReader(Encoding.UTF8.GetString(file.ToArray())));
        var replayed = NewHost();
        replayed.TouchSource = new ReplayTouchSource(recording);
        HeadlessDriver.Run(replayed, recording.Frames.Count, deltaForFrame: recording.DeltaFor);

        Assert.Equal(200, recording.Frames.Count);
        Assert.Equal(77UL, recording.Seed);
        Assert.Contains(recording.Frames, f => f.Touches.Any(t => t.Phase == TouchPhase.Moved));
        Assert.Equal(recorded.Clock.RealTimeSinceStartup, replayed.Clock.RealTimeSinceStartup);
        Assert.Equal(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(replayed));

        var other = NewHost();
        other.TouchSource = new ReplayTouchSource(recording);
        HeadlessDriver.Run(other, recording.Frames.Count, deltaForFrame: _ => 1.0 / 60);
        Assert.NotEqual(SnapshotWriter.ToJson(recorded), SnapshotWriter.ToJson(other));
    }

    [Fact]
    public void Touches_are_scaled_into_a_window_of_another_size_and_headless_takes_the_recorded_size()
    {
        var recording = new SessionRecording(1, "game", [new RecordedFrame(1, 0.02, 540, 960, [new RecordedTouch(0, TouchPhase.Began, 270, 480)])]);
        var screen = new TouchScreen();

        new ReplayTouchSource(recording).Fill(screen, 1, 1080, 1920);
        Assert.Equal(new Vector2(540, 960), screen.GetTouch(0).Position);

        var headless = new ScreenInfo();
        headless.Set(100, 100);
        screen.Clear();
        new ReplayTouchSource(recording, headless).Fill(screen, 1, 100, 100);
        Assert.Equal((540, 960), (headless.Width, headless.Height));
        Assert.Equal(new Vector2(270, 480), screen.GetTouch(0).Position);
    }

    private const string Header = "{\"format\":\"duelfield-recording\",\"version\":1,\"seed\":1,\"scene\":\"launcher\"}";
    private const string Good = "{\"frame\":1,\"dt\":0.016,\"w\":540,\"h\":960,\"touches\":[]}";

    public static TheoryData<string, int, string> BadFiles() => new()
    {
        { "", 1, "empty" },
        { "{\"format\":\"something else\"}", 1, "not a recording" },
        { "{\"format\":\"duelfield-recording\",\"version\":2,\"seed\":1}", 1, "unsupported recording version" },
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
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_line_is_named_by_its_number(string content, int line, string message)
    {
        var ex = Assert.Throws<RecordingFormatException>(() => SessionRecording.Read(new StringReader(content)));

        Assert.Equal(line, ex.LineNumber);
        Assert.Contains(message, ex.Message);
        Assert.StartsWith($"line {line}: ", ex.Message);
    }

    [Fact]
    public void A_file_that_ends_with_a_newline_reads_whole()
    {
        var recording = SessionRecording.Read(new StringReader(Header + "\n" + Good + "\n"));

        Assert.Single(recording.Frames);
        Assert.Equal(0.016, recording.DeltaFor(1));
    }
}
