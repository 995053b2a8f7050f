/*
 * Checks how InputCode turns finger touches into its per-finger status codes, positions and press
 * times, and how its query methods read them back. Build makes a small scene with a UI camera, an
 * InputCode and four buttons, and Pixel converts world points to the screen pixels that touches
 * are given in. The scripted tests queue one touch per frame on a ScriptedTouchSource, run that
 * frame and then read the public arrays, so the order is always queue, frame, assert. Two tests
 * skip the frames: one writes status values directly before querying, the other compares the
 * button constants with the button table by reflection.
 */
using System.Numerics;
using System.Reflection;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Input;
using DuelField.Tests.Support;
using static DuelField.Input.InputCode;

namespace DuelField.Tests.Input;

public sealed class InputCodeTests
{
    // Where the fingers go, in UI camera world units.
    private static readonly Vector2 Start = new(0f, -3f);
    /// <summary>
    /// Still on START, which is centred on (0, -3) and sized 2 by 1, so it covers x -1 to 1 and y
    /// -3.5 to -2.5. Moving here changes the position without leaving the button.
    /// </summary>
    private static readonly Vector2 StartEdge = new(0.6f, -3.2f);
    private static readonly Vector2 Next = new(0f, 0f);
    private static readonly Vector2 Cell3 = new(-2f, 3f);
    private static readonly Vector2 Cell12 = new(2f, 3f);
    /// <summary>
    /// Both empty points must stay outside all four button rectangles made in Build. This one is at
    /// y -1.5, between the top of START at -2.5 and the bottom of NEXT at -0.5; moving or enlarging
    /// a button can break the scripts that use it.
    /// </summary>
    private static readonly Vector2 Empty = new(-2f, -1.5f);
    private static readonly Vector2 Empty2 = new(1.5f, -1.8f);

    /// <summary>
    /// Markers for the expected START tint, not colour values; the script test translates them to
    /// SCALE_OFF grey or plain white.
    /// </summary>
    private const int Grey = 1;
    private const int White = 0;

    /// <summary>One frame of a script: the touch (or none) and what the record and the START button show after it.</summary>
    public sealed record Step(TouchPhase? Phase, Vector2 At, int Status, int StartTint = White);

    private static Step Down(Vector2 at, int status, int tint = White) => new(TouchPhase.Began, at, status, tint);
    private static Step Move(Vector2 at, int status, int tint = White) => new(TouchPhase.Moved, at, status, tint);
    private static Step Rest(Vector2 at, int status, int tint = White) => new(TouchPhase.Stationary, at, status, tint);
    private static Step Up(Vector2 at, int status, int tint = White) => new(TouchPhase.Ended, at, status, tint);
    private static Step Cancel(Vector2 at, int status, int tint = White) => new(TouchPhase.Canceled, at, status, tint);
    /// <summary>
    /// A null phase queues a frame without a touch, so the default position here is never converted
    /// or used.
    /// </summary>
    private static Step None(int status, int tint = White) => new(null, default, status, tint);

    /// <summary>
    /// Each script is played against a freshly built scene, and each step's expectation depends on
    /// the steps before it. For example, Move(Start) gives INPUT_NULL after a slide off the button,
    /// but the release that follows is only INPUT_UP because the press was lost earlier.
    /// </summary>
    public static TheoryData<string, Step[]> Scripts => new()
    {
        {
            "tap on a button: absorbed while down, grey from press to release, identifier at release",
            new[] { Down(Start, INPUT_NULL, Grey), Move(StartEdge, INPUT_NULL, Grey), Rest(StartEdge, INPUT_NULL, Grey), Up(StartEdge, INPUT_BUTTON_START, White) }
        },
        {
            "press on a button released on another: plain release, the pressed button turns white",
            new[] { Down(Start, INPUT_NULL, Grey), Move(Next, INPUT_NULL, Grey), Up(Next, INPUT_UP, White) }
        },
        {
            "press on a button that slides off every shape: white at once, then moves and a plain release",
            new[] { Down(Start, INPUT_NULL, Grey), Move(Empty, INPUT_DOWNING, White), Move(Empty2, INPUT_DOWNING, White), Up(Empty2, INPUT_UP, White) }
        },
        {
            "sliding off and back on: the press is gone, so the release is plain",
            new[] { Down(Start, INPUT_NULL, Grey), Move(Empty, INPUT_DOWNING, White), Move(Start, INPUT_NULL, White), Up(Start, INPUT_UP, White) }
        },
        {
            "touch begun on empty space: down once, moves only when moving, rest is null, release is plain even on a button",
            new[] { Down(Empty, INPUT_DOWN), Rest(Empty, INPUT_NULL), Move(Empty2, INPUT_DOWNING), Rest(Empty2, INPUT_NULL), Move(Empty, INPUT_DOWNING), Up(Start, INPUT_UP, White) }
        },
        {
            "press on cell 3, release on cell 12: the cell released on is reported",
            new[] { Down(Cell3, INPUT_NULL), Move(Cell12, INPUT_NULL), Up(Cell12, INPUT_BUTTON_CELL_ + 12) }
        },
        {
            "no touch at all: the slot keeps its last value",
            new[] { Down(Empty, INPUT_DOWN), None(INPUT_DOWN), None(INPUT_DOWN), Up(Empty, INPUT_UP), None(INPUT_UP) }
        },
        {
            "a cancelled press reports nothing and does not leave the button grey",
            new[] { Down(Start, INPUT_NULL, Grey), Cancel(Start, INPUT_NULL, White), Down(Empty, INPUT_DOWN), Up(Empty, INPUT_UP) }
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Touch_scripts_produce_the_input_record(string why, Step[] steps)
    {
        var (host, input, camera, start) = Build();
        var source = (ScriptedTouchSource)host.TouchSource!;
        // Runs one frame before any touch is queued, so step 0 of the script meets a scene that
        // has already been through a frame.
        TestScenes.Frames(host);
        for (var i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            // One queued entry matches the one frame run next. Queuing null rather than nothing
            // keeps frames without a touch in step with the script.
            source.Then(s.Phase is { } phase ? new Touch(0, phase, Pixel(camera, s.At)) : null);
            TestScenes.Frames(host);
            var expectedTint = s.StartTint == Grey ? new Color(SCALE_OFF, SCALE_OFF, SCALE_OFF, 1f) : Color.White;
            // Assert.True with a message is used so that a failure names the script, the step
            // index and the phase, which a bare comparison of two integers would not show.
            Assert.True(s.Status == input.input_status[0], $"{why}: step {i} ({s.Phase}) reported {input.input_status[0]}, expected {s.Status}");
            Assert.True(expectedTint == start.Color, $"{why}: step {i} ({s.Phase}) left START {start.Color}, expected {expectedTint}");
            // The scripts only use finger 0, so the second slot has to stay untouched in every
            // frame.
            Assert.Equal(INPUT_NULL, input.input_status[1]);
        }
    }

    [Fact]
    public void A_press_records_pixels_world_units_and_its_duration()
    {
        var (host, input, camera, _) = Build();
        var source = (ScriptedTouchSource)host.TouchSource!;
        TestScenes.Frames(host);
        // The fractions are deliberate input: the pixel fields must drop them (100.7 becomes 100,
        // where rounding would give 101), while the world fields are compared with the conversion
        // of the unrounded point.
        source.Then(TouchPhase.Began, 100.7f, 200.9f).Then(TouchPhase.Moved, 150.2f, 260f);
        for (var i = 0; i < 10; i++)
        {
            source.Then(TouchPhase.Stationary, 150.2f, 260f);
        }
        source.Then(TouchPhase.Ended, 160f, 300f);
        // Thirteen frames play the whole queue: one Began, one Moved, ten Stationary and one
        // Ended.
        TestScenes.Frames(host, 13);

        Assert.Equal((100, 200), (input.input_down_x[0], input.input_down_y[0]));
        // The current position keeps the last moved point. The release at (160, 300) goes to the
        // up fields only.
        Assert.Equal((150, 260), (input.input_now_x[0], input.input_now_y[0]));
        Assert.Equal((160, 300), (input.input_up_x[0], input.input_up_y[0]));
        var down = camera.ScreenToWorldPoint(new Vector3(100.7f, 200.9f, 0));
        Assert.Equal(down.X, input.input_world_down_x[0], 4);
        Assert.Equal(down.Y, input.input_world_down_y[0], 4);
        var up = camera.ScreenToWorldPoint(new Vector3(160, 300, 0));
        Assert.Equal(up.X, input.input_world_up_x[0], 4);
        Assert.Equal(up.Y, input.input_world_up_y[0], 4);
        // Pressed in frame 2, released in frame 14: twelve frames of 1/60 s.
        Assert.Equal(12 / 60f, input.input_time[0], 3);
        Assert.False(host.Touch.MultiTouchEnabled);
    }

    [Fact]
    public void Queries_take_a_press_once_and_read_cells()
    {
        var (_, input, _, _) = Build();
        input.input_status[0] = INPUT_BUTTON_NEXT;
        // checkInputNotNull only looks, so asking twice succeeds twice. checkInput takes the
        // value, which is why its second call and the later look both fail.
        Assert.True(input.checkInputNotNull(INPUT_BUTTON_NEXT));
        Assert.True(input.checkInputNotNull(INPUT_BUTTON_NEXT));
        Assert.True(input.checkInput(INPUT_BUTTON_NEXT));
        Assert.False(input.checkInput(INPUT_BUTTON_NEXT));
        Assert.False(input.checkInputNotNull(INPUT_BUTTON_NEXT));

        // The second finger's slot is searched too, and taking the press resets that slot to
        // INPUT_NULL.
        input.input_status[1] = INPUT_BUTTON_START;
        Assert.True(input.checkInput(INPUT_BUTTON_START));
        Assert.Equal(INPUT_NULL, input.input_status[1]);

        // Both slots have been taken by now, and -1 is the answer when neither holds a cell.
        Assert.Equal(-1, input.checkCellInput());
        input.input_status[0] = INPUT_BUTTON_CELL_ + 5;
        Assert.Equal(5, input.checkCellInput());
        // The highest cell number is inclusive and gives 64. Slot 0 still holds cell 5, so this
        // also shows that slot 1 wins when both hold a cell and that reading a cell does not
        // consume it.
        input.input_status[1] = INPUT_BUTTON_CELL_ + INPUT_BUTTON_CELL_MAX;
        Assert.Equal(64, input.checkCellInput());
        // One past the highest cell is not a cell, so the search falls back to the 5 still held in
        // slot 0.
        input.input_status[1] = INPUT_BUTTON_CELL_ + 65;
        Assert.Equal(5, input.checkCellInput());

        input.clearInput();
        Assert.Equal(new[] { INPUT_NULL, INPUT_NULL }, input.input_status);
    }

    [Fact]
    public void Every_button_constant_is_in_the_button_table_under_its_own_name()
    {
        // IsLiteral keeps only const fields. The second prefix test removes the cell base and the
        // cell maximum, which describe a range and are not single buttons.
        var constants = typeof(InputCode).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith("INPUT_BUTTON_", StringComparison.Ordinal) && !f.Name.StartsWith("INPUT_BUTTON_CELL_", StringComparison.Ordinal))
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        Assert.Equal(35, constants.Count); // the 34 of the input table and the settings panel's volume bar
        // Both sides are sorted by name, so the table's own order does not matter. ToDictionary
        // throws on a repeated name, which makes a duplicate table entry fail here as well.
        Assert.Equal(constants.OrderBy(k => k.Key), InputCode.Buttons.ToDictionary(b => b.Name, b => b.Value).OrderBy(k => k.Key));
        Assert.Equal(10000297, INPUT_BUTTON_SETTING);
        Assert.Equal(20000400, INPUT_BUTTON_DEBUG_OPEN);
    }

    [Fact]
    public void Inactive_buttons_take_no_press()
    {
        var (host, input, camera, start) = Build();
        // With START inactive, a touch at its centre has to behave like one on empty space:
        // INPUT_DOWN, then INPUT_UP, instead of an absorbed press and a button code.
        start.SceneObject.SetActive(false);
        var source = (ScriptedTouchSource)host.TouchSource!;
        TestScenes.Frames(host);
        source.Then(new Touch(0, TouchPhase.Began, Pixel(camera, Start))).Then(new Touch(0, TouchPhase.Ended, Pixel(camera, Start)));
        TestScenes.Frames(host);
        Assert.Equal(INPUT_DOWN, input.input_status[0]);
        TestScenes.Frames(host);
        Assert.Equal(INPUT_UP, input.input_status[0]);
    }

    private static Vector2 Pixel(Camera camera, Vector2 world)
    {
        // Uses the same depth, 1000, at which Button places its objects, so the pixel lands on the
        // point where the button is drawn.
        var p = camera.WorldToScreenPoint(new Vector3(world, 1000f));
        return new Vector2(p.X, p.Y);
    }

    private static (GameHost, InputCode, Camera, SpriteRenderer) Build()
    {
        // Filled in by the scene callback, which has run by the time Create returns; the
        // null-forgiving marks in the return statement rely on that.
        Camera? camera = null;
        InputCode? input = null;
        SpriteRenderer? start = null;
        var (host, _) = TestScenes.Create(scene =>
        {
            camera = TestScenes.AddUiCamera(scene);
            input = scene.Find("System")!.CreateChild("InputCode").AddComponent<InputCode>();
            var ui = scene.CreateObject("UI");
            start = Button(ui, nameof(INPUT_BUTTON_START), Start, new Vector2(2f, 1f));
            Button(ui, nameof(INPUT_BUTTON_NEXT), Next, new Vector2(2f, 1f));
            Button(ui, "INPUT_BUTTON_CELL_3", Cell3, Vector2.One);
            Button(ui, "INPUT_BUTTON_CELL_12", Cell12, Vector2.One);
        });
        host.TouchSource = new ScriptedTouchSource();
        return (host, input!, camera!, start!);
    }

    private static SpriteRenderer Button(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        // The object's name is the only identity given to a button here. The number 12 in a
        // reported cell code can only come from the name INPUT_BUTTON_CELL_12, so renaming a child
        // changes what is reported.
        var b = parent.CreateChild(name);
        b.Transform.LocalPosition = new Vector3(at, 1000f);
        b.AddComponent(new HitShape2D { Size = size });
        // The renderer is returned so that tests can read the tint and, through SceneObject,
        // switch the button off. It has the same size as the hit shape, so what is drawn is what
        // can be pressed.
        return b.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.Solid(name, Color.White), Size = size });
    }
}
