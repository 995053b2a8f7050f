/*
 * Plays the game through a keyboard or gamepad and checks that the result is what touches would
 * have given. Played builds a TestGame whose touch source is a ControlTouchSource, fed by scripted
 * control samples and by a scripted mouse behind it. Tests queue samples on Keys, call Play to run
 * a frame for each, then read the controller, the focused button or the scene. The cases cover a
 * bout compared with a mouse-driven one, focus order and arrow movement on each screen, the volume
 * bar, what Escape does, and a recorded session replayed to the same snapshot.
 */
using System.Numerics;
using DuelField.Engine.Hosting.Recording;
using DuelField.Engine.Input;
using DuelField.Input;
using DuelField.Scenes;
using DuelField.Tests.Support;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Input;

public sealed class KeyboardAndGamepadTests
{
    /// <summary>
    /// Each of these samples stands for one frame with one key action. Pushes are built separately
    /// from a direction between -1 and 1 and a flag saying that the push is held.
    /// </summary>
    private static readonly ControlSample Tab = new(Move: FocusMove.Next);
    private static readonly ControlSample ShiftTab = new(Move: FocusMove.Previous);
    private static readonly ControlSample Enter = new(Press: true);
    private static readonly ControlSample Escape = new(Back: true);

    /// <summary>A game whose touch source is the keyboard stand-in in front of a scripted mouse.</summary>
    private sealed class Played : IDisposable
    {
        /// <param name="wrap">Puts something in front of the keyboard's source before the scene loads (a recorder).</param>
        public Played(Func<Engine.Hosting.GameHost, ITouchSource, ITouchSource>? wrap = null)
        {
            // The source has to be in place before the scene loads, so it is made in this
            // callback. Game is not assigned yet while the callback runs, which is why only the
            // host parameter is used; Keys and Mouse already exist because property initialisers
            // run before the constructor body.
            Game = new TestGame(beforeLoad: host =>
            {
                Source = new ControlTouchSource(Mouse, Keys, new GameControlSurface(host), host.Clock);
                // The host may receive a wrapper, but Source keeps the inner ControlTouchSource so
                // that tests can still read its focus, ring and finger.
                host.TouchSource = wrap?.Invoke(host, Source) ?? Source;
            });
            // Lets the game's own tap helpers go through the scripted mouse behind the keyboard
            // source, so one test can mix keys and taps.
            Game.MouseScript = Mouse;
            Game.ToTitle();
        }

        public TestGame Game { get; }
        public ScriptedControlSource Keys { get; } = new();
        public ScriptedTouchSource Mouse { get; } = new();
        public ControlTouchSource Source { get; private set; } = null!;

        /// <summary>Plays the queued key frames, then <paramref name="after"/> idle frames.</summary>
        public void Play(int after = 0)
        {
            // Ends on the frame that used the last queued sample. With no idle frames added, a
            // test therefore sees the state right after that key and not a later one.
            while (Keys.Remaining > 0)
            {
                Game.Frame();
            }
            Game.Frames(after);
        }

        public string? Focused => Source.Focus.Focused?.Name;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>The controller's state that the push and the buttons change, compared between two games.</summary>
    private static object State(TestGame g)
    {
        var c = g.Controller;
        // Anonymous objects of one type are equal when all their members are equal, so a single
        // assertion compares the whole set. Floats are compared exactly, without a tolerance: both
        // games must follow the same path frame by frame.
        return new { c.state, c.sub, c.stage_num, c.data_stage, c.touch, c.touch_origin_x, c.player_normal_pos, c.enemy_normal_pos, c.player_status, c.enemy_status, c.energy, c.enemy_dead_count, c.player_dead_count };
    }

    /// <summary>
    /// The first two rows push equally hard and differ only in their label; the half push is the
    /// case with a different speed.
    /// </summary>
    public static TheoryData<string, float> Devices() => new()
    {
        // Right held on the keyboard, and a gamepad's stick pushed full and half way.
        { "keyboard Right", 1f },
        { "gamepad stick full", 1f },
        { "gamepad stick half", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Tab_to_next_stage_Enter_then_holding_right_for_half_a_second_matches_the_same_mouse_touches(string device, float push)
    {
        // The label only names the case in the test report; the push alone drives the test.
        _ = device;
        using var keys = new Played();
        // Tab moves the focus from START to NEXT STAGE and Enter presses it. The idle frames give
        // the press time to be released and acted on.
        keys.Keys.Then(Tab).Then(Enter).Idle(3);
        keys.Play();
        Assert.Equal(1, keys.Game.Controller.data_stage);
        keys.Game.RunUntil(() => keys.Game.Controller.state == STATE_INTRO, 600, "the title of the next stage");
        // The focus stays on NEXT STAGE, so one step back to START.
        keys.Keys.Then(ShiftTab).Then(Enter).Idle(1);
        keys.Play();
        keys.Game.RunUntil(() => keys.Game.Controller.sub == 2, 300, "the bout to be live");
        // Thirty frames at 60 per second are the half second in the test's name. The state is
        // captured while the push is still held, and compared again after the release.
        keys.Keys.Then(new ControlSample(push, true), 30);
        keys.Play();
        var held = State(keys.Game);
        var forward = keys.Game.Controller.player_normal_pos;
        keys.Keys.Idle(50);
        keys.Play();

        // The second game has no keyboard source at all, so it serves as the reference for what
        // plain touches do.
        using var mouse = new TestGame().ToTitle();
        mouse.TapButton("INPUT_BUTTON_NEXT");
        Assert.Equal(1, mouse.Controller.data_stage);
        mouse.Frames(2);
        mouse.RunUntil(() => mouse.Controller.state == STATE_INTRO, 600, "the title of the next stage");
        mouse.TapButton("INPUT_BUTTON_START");
        mouse.RunUntil(() => mouse.Controller.sub == 2, 300, "the bout to be live");
        // The equivalent drag: down on the middle of the band, sliding right at 9 units a second (times the push)
        // to its edge at x 1.5, held there, lifted after half a second.
        var x = 0f;
        // Finger queues a touch without running a frame. This one and the 29 moves below make the
        // 30 entries that Frames(30) then plays, matching the 30 frames of the held push.
        mouse.Finger(TouchPhase.Began, 0);
        for (var i = 1; i < 30; i++)
        {
            // A full push moves 9 / 60 = 0.15 units a frame and reaches the edge at 1.5 after ten
            // moves; a half push moves 0.075 and needs twenty. The minimum then holds the finger
            // at the edge.
            x = MathF.Min(GameControlSurface.BandHalfWidth, x + 9f * push / 60f);
            mouse.Finger(TouchPhase.Moved, x);
        }
        mouse.Frames(30);
        Assert.Equal(State(mouse), held);
        mouse.Finger(TouchPhase.Ended, x);
        mouse.Frames(50);

        Assert.Equal(State(mouse), State(keys.Game));
        // Guards against two games that agree only because nothing happened. The bound grows with
        // the push: 0.8 for a full one, 0.65 for a half.
        Assert.True(forward > 0.5f + 0.3f * push, $"the push moved the fighter forward (to {forward})");
    }

    [Fact]
    public void Letting_go_lifts_the_finger_and_holding_both_sides_is_the_middle()
    {
        using var p = new Played();
        p.Keys.Then(Enter).Idle(1);
        p.Play();
        p.Game.RunUntil(() => p.Game.Controller.sub == 2, 300, "the bout to be live");
        var c = p.Game.Controller;
        // Drawn back first (a thrust could end the bout and lift the finger), then both sides: the middle.
        p.Keys.Then(new ControlSample(-1f, true), 20).Then(new ControlSample(0f, true), 40);
        p.Play();
        Assert.Equal(1, c.touch);
        var band = new GameControlSurface(p.Game.Host).Band(p.Game.Host.Screen.Width, p.Game.Host.Screen.Height)!.Value;
        // The finger's position is in pixels, so half a pixel of tolerance is allowed around the
        // band's centre.
        Assert.Equal(band.Center.X, p.Source.Finger.Position.X, 0.5f);
        Assert.InRange(c.player_normal_pos, 0.45f, 0.55f);
        p.Keys.Idle(1);
        p.Play();
        Assert.Equal(0, c.touch);
        Assert.False(p.Source.Finger.IsDown);
    }

    public static TheoryData<string, string, string[]> Screens() => new()
    {
        // The first focused button, then Tab after Tab until it wraps.
        { "title", "INPUT_BUTTON_START", ["INPUT_BUTTON_START", "INPUT_BUTTON_NEXT", "INPUT_BUTTON_VIDEO", "INPUT_BUTTON_LEFT", "INPUT_BUTTON_RIGHT", "INPUT_BUTTON_USE", "INPUT_BUTTON_SETTING"] },
        // From CLOSE round to the top of the card; the data-privacy link has its row under DATA PRIVACY.
        { "settings", "INPUT_BUTTON_CLOSE", ["INPUT_BUTTON_CLOSE", "INPUT_BUTTON_SOUND_OFF", "INPUT_BUTTON_VOLUME", "INPUT_BUTTON_PP", "INPUT_BUTTON_CCPA", "DataPrivacyButton"] },
        { "quit prompt", QuitPrompt.StayName, [QuitPrompt.StayName, QuitPrompt.QuitName] },
        { "result", "INPUT_BUTTON_NEXT", ["INPUT_BUTTON_NEXT", "INPUT_BUTTON_REWARD"] },
        { "offer", "INPUT_BUTTON_REWARD", ["INPUT_BUTTON_REWARD", "INPUT_BUTTON_NEXT"] },
        { "trap", "INPUT_BUTTON_CLOSE", ["INPUT_BUTTON_CLOSE"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_focuses_its_primary_button_first_and_tabs_in_reading_order(string screen, string first, string[] order)
    {
        using var p = new Played();
        Open(p, screen);
        // Runs one frame with the screen already up, so that the source can choose its focus
        // before it is read.
        p.Keys.Idle(1);
        p.Play();
        Assert.Equal(first, p.Focused);
        var seen = new List<string>();
        // The name is noted before each Tab, so the list starts with the first button. With two
        // buttons A and B it reads A, B, and the second Tab returns to A, which the assertion
        // after the list checks.
        for (var i = 0; i < order.Length; i++)
        {
            seen.Add(p.Focused!);
            p.Keys.Then(Tab);
            p.Play();
        }
        Assert.Equal(order, seen);
        Assert.Equal(first, p.Focused);
        // Stepping back from the first button has to wrap to the last. On the trap, which has one
        // button, that is the same button.
        p.Keys.Then(ShiftTab);
        p.Play();
        Assert.Equal(order[^1], p.Focused);
    }

    /// <summary>
    /// Brings a game that is already on the title to the named screen. "title" has no case because
    /// nothing needs doing.
    /// </summary>
    private static void Open(Played p, string screen)
    {
        var g = p.Game;
        var c = g.Controller;
        switch (screen)
        {
            case "settings":
                g.TapButton("INPUT_BUTTON_SETTING");
                // Until the pop-up has opened: the sound row is too small to reach while it grows.
                g.Frames(30);
                break;
            case "quit prompt":
                p.Keys.Then(Escape);
                p.Play();
                break;
            case "result":
                g.ShowResult(30, 100);
                g.Frames(40);
                break;
            // Enters the offer by writing the controller's state directly instead of playing up to
            // it, then runs frames so that the screen is up before the focus is read.
            case "offer":
                c.new_chara_index = 4;
                c.state = STATE_RESULT;
                c.sub = 5;
                c.sub_timer = 0;
                g.Frames(40);
                break;
            // Runs no frame itself; the caller's idle frame is the first one with the pop-up open.
            case "trap":
                OpenTrap(c);
                break;
        }
    }

    /// <summary>The trap pop-up as its timing opens it.</summary>
    private static void OpenTrap(DuelField.Game.MainProcessCode c)
    {
        c.trap_show_state = 2;
        c.objectTrap!.SetActive(true);
    }

    [Fact]
    public void Arrows_go_to_the_nearest_button_in_their_direction()
    {
        using var p = new Played();
        p.Keys.Idle(1);
        p.Play();
        Assert.Equal("INPUT_BUTTON_START", p.Focused);
        // One continuous walk, not separate cases: each move starts from the button the previous
        // one reached, so reordering or removing an entry changes what the later ones should give.
        foreach (var (move, expected) in new[] { (FocusMove.Down, "INPUT_BUTTON_NEXT"), (FocusMove.Down, "INPUT_BUTTON_LEFT"), (FocusMove.Right, "INPUT_BUTTON_RIGHT"), (FocusMove.Right, "INPUT_BUTTON_USE"), (FocusMove.Left, "INPUT_BUTTON_RIGHT"), (FocusMove.Up, "INPUT_BUTTON_NEXT") })
        {
            p.Keys.Then(new ControlSample(Move: move));
            p.Play();
            Assert.Equal(expected, p.Focused);
        }
    }

    /// <summary>Left and right (the gamepad's D-pad too) step a focused volume bar by tenths and keep the focus on it; the press steps up.</summary>
    [Fact]
    public void Left_and_right_step_the_focused_volume_bar_and_the_press_steps_it_up()
    {
        using var p = new Played();
        var c = p.Game.Controller;
        c.data_volume = 0.7f;
        p.Game.TapButton("INPUT_BUTTON_SETTING");
        p.Game.Frames(30);
        Assert.True(c.setting_mode);
        Assert.Equal("INPUT_BUTTON_CLOSE", p.Focused);
        // Two steps from CLOSE, past the sound button, to the volume bar.
        p.Keys.Then(Tab).Then(Tab);
        p.Play(1);
        Assert.Equal("INPUT_BUTTON_VOLUME", p.Focused);

        var left = new ControlSample(Move: FocusMove.Left);
        var right = new ControlSample(Move: FocusMove.Right);
        // The entries build on each other from 0.7. The second right at 1 shows the upper stop,
        // and Enter raises 0.9 to 1 just as right does. Three decimals are compared because tenths
        // are not exact in floats.
        foreach (var (press, volume) in new[] { (right, 0.8f), (right, 0.9f), (right, 1f), (right, 1f), (left, 0.9f), (Enter, 1f), (left, 0.9f), (left, 0.8f) })
        {
            p.Keys.Then(press).Idle(2);
            p.Play();
            Assert.Equal(volume, c.data_volume, 3);
            Assert.Equal("INPUT_BUTTON_VOLUME", p.Focused);
        }
        // Eight steps take 0.8 down to 0; the ninth shows that the bar stops there.
        for (var i = 0; i < 9; i++)
        {
            p.Keys.Then(left).Idle(2);
        }
        p.Play();
        // Compared exactly this time, so the bar must end on 0 itself and not on a small rounding
        // remainder. The default of -1 tells a stored 0 from an entry that was never saved.
        Assert.Equal((0f, 0f), (c.data_volume, p.Game.Host.Prefs!.GetFloat("data_volume", -1)));
        Assert.True(p.Game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_ON").ActiveSelf);

        // Only left and right are kept by the bar; down still moves the focus on.
        p.Keys.Then(new ControlSample(Move: FocusMove.Down));
        p.Play();
        Assert.Equal("INPUT_BUTTON_PP", p.Focused);
    }

    [Fact]
    public void Escape_closes_the_settings_panel_and_the_trap_and_on_the_title_asks_before_quitting()
    {
        using var p = new Played();
        var g = p.Game;
        var c = g.Controller;
        g.TapButton("INPUT_BUTTON_SETTING");
        Assert.True(c.setting_mode);
        p.Keys.Then(Escape).Idle(1);
        p.Play();
        Assert.False(c.setting_mode);
        Assert.False(g.Find("UI/Intro/setting").ActiveSelf);
        // The panel used up the Escape, so the same press must not open the quit prompt as well.
        Assert.False(g.Find(QuitPrompt.Path).ActiveSelf);

        OpenTrap(c);
        p.Keys.Then(Escape).Idle(1);
        p.Play();
        Assert.False(c.objectTrap!.ActiveSelf);

        // Escape asks; Escape again (or CANCEL) takes it back; QUIT ends the run.
        p.Keys.Then(Escape);
        p.Play();
        Assert.True(g.Find(QuitPrompt.Path).ActiveSelf);
        // The prompt opens with the focus on its staying button, so Enter alone dismisses it.
        // Reaching the quitting button takes a Tab first, as in the last part of this test.
        p.Keys.Then(Enter).Idle(1);
        p.Play();
        Assert.False(g.Find(QuitPrompt.Path).ActiveSelf);
        Assert.False(g.Host.QuitRequested);
        p.Keys.Then(Escape).Then(Escape);
        p.Play();
        Assert.False(g.Find(QuitPrompt.Path).ActiveSelf);
        // Dismissing the prompt must not let a press through to START underneath.
        Assert.Equal(STATE_INTRO, c.state);

        p.Keys.Then(Escape).Then(Tab).Then(Enter).Idle(1);
        p.Play();
        Assert.True(g.Host.QuitRequested);
    }

    [Fact]
    public void While_the_quit_prompt_is_up_a_mouse_tap_on_start_does_not_start_the_bout()
    {
        using var p = new Played();
        var g = p.Game;
        p.Keys.Then(Escape);
        p.Play();
        g.TapButton("INPUT_BUTTON_START");
        // Extra frames give a wrongly accepted tap time to show itself in the state.
        g.Frames(5);
        Assert.Equal(STATE_INTRO, g.Controller.state);
        Assert.True(g.Find(QuitPrompt.Path).ActiveSelf);
    }

    [Fact]
    public void Escape_in_a_bout_does_nothing_and_the_mouse_hides_the_ring()
    {
        using var p = new Played();
        p.Keys.Then(Tab).Idle(1);
        p.Play();
        // The flag on the source and the ring object in the scene are checked separately, since
        // one could change without the other.
        Assert.True(p.Source.RingVisible);
        Assert.True(p.Game.Find(GameControlSurface.RingName).ActiveSelf);
        p.Game.TapButton("INPUT_BUTTON_START");
        Assert.False(p.Source.RingVisible);
        p.Game.RunUntil(() => p.Game.Controller.sub == 2, 300, "the bout to be live");
        p.Keys.Then(Escape).Idle(2);
        p.Play();
        Assert.Equal(STATE_PLAY, p.Game.Controller.state);
        Assert.False(p.Game.Find(QuitPrompt.Path).ActiveSelf);
    }

    [Fact]
    public void A_keyboard_played_bout_recorded_and_replayed_headless_ends_in_the_same_snapshot()
    {
        var recording = new MemoryStream();
        SessionRecorder? recorder = null;
        string recorded;
        // The recorder wraps the keyboard source before the scene loads, so the recording covers
        // the frames that lead to the title as well.
        using (var p = new Played((host, source) => recorder = new SessionRecorder(new NonClosing(recording), host, source, "game")))
        {
            // Escape and back, START, a few thrusts and draw-backs, and what follows.
            p.Keys.Then(Escape).Then(Escape).Then(Enter).Idle(120);
            // Each round is 12 + 40 + 10 + 40 = 102 frames, so the six rounds play 612 frames in
            // all.
            for (var i = 0; i < 6; i++)
            {
                p.Keys.Then(new ControlSample(1f, true), 12).Idle(40).Then(new ControlSample(-1f, true), 10).Idle(40);
            }
            p.Play(60);
            // Makes sure that the bout really started; otherwise two idle title screens could
            // match and prove little.
            Assert.NotEqual(STATE_INTRO, p.Game.Controller.state);
            // The recorder is closed before its text is read, and the snapshot is taken inside the
            // using block while the game still exists.
            recorder!.Dispose();
            recorded = SnapshotWriter.ToJson(p.Game.Host);
        }
        var text = System.Text.Encoding.UTF8.GetString(recording.ToArray());
        Assert.Contains("\"back\":true", text);

        var session = SessionRecording.Read(new StringReader(text));
        // The replayer attaches itself to the host, so the instance needs no variable. ToTitle is
        // not called here: the recorded frames already include the way there, and running exactly
        // their number stops both games at the same frame.
        using var replay = new TestGame(beforeLoad: host => _ = new SessionReplayer(host, session));
        replay.Frames(session.Frames.Count);
        Assert.Equal(recorded, SnapshotWriter.ToJson(replay.Host));
    }

    /// <summary>
    /// Passes writes on to the inner stream and refuses reads and seeks. It does not override
    /// Dispose, so closing the wrapper leaves the inner stream open for its owner.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
