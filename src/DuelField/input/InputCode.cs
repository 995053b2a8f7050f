/*
 * Samples the first touch once per frame and turns it into status codes that the match controller
 * polls later in the same frame. Update locates the touch in UI world space, tests for a shape
 * there, and writes slot 0 of the status array; slot 1 is left to other code, such as
 * BackActionCode, which puts a CLOSE there. A press on a shape is remembered in hitObject2D across
 * frames, and checkInputUp turns its release into a button or cell value.
 * MainProcessCode.LateUpdate then runs the state's step, which can consume codes, and calls
 * clearInput last, so a code must be written before that tick.
 */
using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Input;

/// <summary>
/// Turns the first touch into a small per-frame input record for the game controller, on "System/InputCode".
/// Each frame tick samples the touch (phase, pixels with the origin bottom left, UI camera world units) and
/// recognises on-screen buttons: objects with a sprite and a <see cref="HitShape2D"/> whose name is a button
/// constant. The controller reads the record with <see cref="checkInput"/> / <see cref="checkInputNotNull"/> in its
/// late frame tick and empties it with <see cref="clearInput"/>.
/// </summary>
public sealed class InputCode : Component
{
    public const int MODE_SINGLE = 0;

    /// <summary>
    /// Zero is also what a new int array holds, so both slots start out idle without being set.
    /// </summary>
    public const int INPUT_NULL = 0;
    /// <summary>
    /// Touch phases and button values share one status slot, so their numbers must stay distinct: a
    /// slot reports either a phase or a button, not both.
    /// </summary>
    public const int INPUT_DOWN = 1000;
    public const int INPUT_DOWNING = 2000;
    public const int INPUT_UP = 3000;

    /// <summary>
    /// Through nameof in the Buttons table, a constant's identifier is also the scene object name
    /// it matches. Renaming a constant therefore also needs the scene object renamed, and a new
    /// button needs a row in the table.
    /// </summary>
    public const int INPUT_BUTTON_START = 10000000;
    public const int INPUT_BUTTON_PAUSE = 10000020;
    public const int INPUT_BUTTON_SOUND_ON = 10000040;
    public const int INPUT_BUTTON_SOUND_OFF = 10000060;
    /// <summary>The settings panel's volume bar: where along it the release lands sets the volume.</summary>
    public const int INPUT_BUTTON_VOLUME = 10000065;
    public const int INPUT_BUTTON_VIB_ON = 10000080;
    public const int INPUT_BUTTON_VIB_OFF = 10000100;
    public const int INPUT_BUTTON_HOME = 10000120;
    public const int INPUT_BUTTON_RESUME = 10000140;
    public const int INPUT_BUTTON_RETRY = 10000160;
    public const int INPUT_BUTTON_CONTINUE = 10000170;
    public const int INPUT_BUTTON_NEXT = 10000180;
    public const int INPUT_BUTTON_RESET = 10000200;
    public const int INPUT_BUTTON_INFO = 10000220;
    public const int INPUT_BUTTON_LEFT = 10000230;
    public const int INPUT_BUTTON_RIGHT = 10000240;
    public const int INPUT_BUTTON_USE = 10000250;
    public const int INPUT_BUTTON_GET = 10000260;
    public const int INPUT_BUTTON_REWARD = 10000270;
    public const int INPUT_BUTTON_FREE = 10000280;
    public const int INPUT_BUTTON_VIDEO = 10000290;
    public const int INPUT_BUTTON_PP = 10000291;
    public const int INPUT_BUTTON_CLOSE = 10000292;
    public const int INPUT_BUTTON_TOURNAMENT = 10000293;
    public const int INPUT_BUTTON_TOURNAMENT_QUIT = 10000294;
    public const int INPUT_BUTTON_TOURNAMENT_START = 10000295;
    public const int INPUT_BUTTON_CCPA = 10000296;
    public const int INPUT_BUTTON_SETTING = 10000297;
    public const int INPUT_BUTTON_DEBUG0 = 20000300;
    public const int INPUT_BUTTON_DEBUG1 = 20000310;
    public const int INPUT_BUTTON_DEBUG2 = 20000320;
    public const int INPUT_BUTTON_DEBUG3 = 20000330;
    public const int INPUT_BUTTON_DEBUG4 = 20000340;
    public const int INPUT_BUTTON_DEBUG5 = 20000350;
    public const int INPUT_BUTTON_DEBUG_OPEN = 20000400;
    /// <summary>
    /// Base for numbered cells: the reported value is this plus the cell number, so cell 12 is
    /// 40000012. It lies above the other codes, so subtracting it from any of them gives a negative
    /// number.
    /// </summary>
    public const int INPUT_BUTTON_CELL_ = 40000000;
    /// <summary>
    /// Highest cell number checkCellInput accepts, itself included.
    /// </summary>
    public const int INPUT_BUTTON_CELL_MAX = 64;

    /// <summary>
    /// Used as a brightness, not a size: PressTint multiplies red, green and blue by it and leaves
    /// alpha at 1, so a pressed button darkens without turning transparent.
    /// </summary>
    public const float SCALE_OFF = 0.75f;

    /// <summary>Every button: its object name (the constant's name) and the value reported on release.</summary>
    public static readonly (string Name, int Value)[] Buttons =
    {
        (nameof(INPUT_BUTTON_START), INPUT_BUTTON_START),
        (nameof(INPUT_BUTTON_PAUSE), INPUT_BUTTON_PAUSE),
        (nameof(INPUT_BUTTON_SOUND_ON), INPUT_BUTTON_SOUND_ON),
        (nameof(INPUT_BUTTON_SOUND_OFF), INPUT_BUTTON_SOUND_OFF),
        (nameof(INPUT_BUTTON_VOLUME), INPUT_BUTTON_VOLUME),
        (nameof(INPUT_BUTTON_VIB_ON), INPUT_BUTTON_VIB_ON),
        (nameof(INPUT_BUTTON_VIB_OFF), INPUT_BUTTON_VIB_OFF),
        (nameof(INPUT_BUTTON_HOME), INPUT_BUTTON_HOME),
        (nameof(INPUT_BUTTON_RESUME), INPUT_BUTTON_RESUME),
        (nameof(INPUT_BUTTON_RETRY), INPUT_BUTTON_RETRY),
        (nameof(INPUT_BUTTON_CONTINUE), INPUT_BUTTON_CONTINUE),
        (nameof(INPUT_BUTTON_NEXT), INPUT_BUTTON_NEXT),
        (nameof(INPUT_BUTTON_RESET), INPUT_BUTTON_RESET),
        (nameof(INPUT_BUTTON_INFO), INPUT_BUTTON_INFO),
        (nameof(INPUT_BUTTON_LEFT), INPUT_BUTTON_LEFT),
        (nameof(INPUT_BUTTON_RIGHT), INPUT_BUTTON_RIGHT),
        (nameof(INPUT_BUTTON_USE), INPUT_BUTTON_USE),
        (nameof(INPUT_BUTTON_GET), INPUT_BUTTON_GET),
        (nameof(INPUT_BUTTON_REWARD), INPUT_BUTTON_REWARD),
        (nameof(INPUT_BUTTON_FREE), INPUT_BUTTON_FREE),
        (nameof(INPUT_BUTTON_VIDEO), INPUT_BUTTON_VIDEO),
        (nameof(INPUT_BUTTON_PP), INPUT_BUTTON_PP),
        (nameof(INPUT_BUTTON_CLOSE), INPUT_BUTTON_CLOSE),
        (nameof(INPUT_BUTTON_TOURNAMENT), INPUT_BUTTON_TOURNAMENT),
        (nameof(INPUT_BUTTON_TOURNAMENT_QUIT), INPUT_BUTTON_TOURNAMENT_QUIT),
        (nameof(INPUT_BUTTON_TOURNAMENT_START), INPUT_BUTTON_TOURNAMENT_START),
        (nameof(INPUT_BUTTON_CCPA), INPUT_BUTTON_CCPA),
        (nameof(INPUT_BUTTON_SETTING), INPUT_BUTTON_SETTING),
        (nameof(INPUT_BUTTON_DEBUG0), INPUT_BUTTON_DEBUG0),
        (nameof(INPUT_BUTTON_DEBUG1), INPUT_BUTTON_DEBUG1),
        (nameof(INPUT_BUTTON_DEBUG2), INPUT_BUTTON_DEBUG2),
        (nameof(INPUT_BUTTON_DEBUG3), INPUT_BUTTON_DEBUG3),
        (nameof(INPUT_BUTTON_DEBUG4), INPUT_BUTTON_DEBUG4),
        (nameof(INPUT_BUTTON_DEBUG5), INPUT_BUTTON_DEBUG5),
        (nameof(INPUT_BUTTON_DEBUG_OPEN), INPUT_BUTTON_DEBUG_OPEN),
    };

    private static readonly Color PressTint = new(SCALE_OFF, SCALE_OFF, SCALE_OFF, 1f);

    public int mode = MODE_SINGLE;

    /// <summary>
    /// Slot 0 follows the touch. Slot 1 carries codes put in from outside, which the readers treat
    /// the same way.
    /// </summary>
    public readonly int[] input_status = new int[2];
    /// <summary>
    /// Holds two things in turn: the real time of the press while the finger is down, then the
    /// length of the press in seconds once it ends.
    /// </summary>
    public readonly float[] input_time = new float[2];
    public readonly int[] input_down_x = new int[2];
    public readonly int[] input_down_y = new int[2];
    /// <summary>
    /// Set on press and on move but not on release; the release point goes to the up arrays alone.
    /// </summary>
    public readonly int[] input_now_x = new int[2];
    public readonly int[] input_now_y = new int[2];
    public readonly int[] input_up_x = new int[2];
    public readonly int[] input_up_y = new int[2];
    public readonly float[] input_world_down_x = new float[2];
    public readonly float[] input_world_down_y = new float[2];
    public readonly float[] input_world_now_x = new float[2];
    public readonly float[] input_world_now_y = new float[2];
    public readonly float[] input_world_up_x = new float[2];
    public readonly float[] input_world_up_y = new float[2];

    /// <summary>The camera of the scene object "UI Camera".</summary>
    public Camera? uiCamera;

    public Vector2 tapPoint2D;
    /// <summary>
    /// Shape under the last located point, or null. It decides whether a ray is cast at all, so
    /// hit2D may still hold an older result while this is null.
    /// </summary>
    public HitShape2D? collition2D;
    public RaycastHit2D hit2D = RaycastHit2D.None;
    /// <summary>
    /// The button being pressed, or null. It lives from press to release across frames, and
    /// clearInput does not touch it.
    /// </summary>
    public SceneObject? hitObject2D;

    protected override void Start()
    {
        uiCamera = FindUiCamera();
        if (uiCamera == null)
        {
            LogError("InputCode: no scene object \"UI Camera\" with a camera; touches use screen pixels as world units");
        }
        // Sampling reads touch 0 alone, so further fingers are turned off at the source.
        Host.Touch.MultiTouchEnabled = false;
        mode = MODE_SINGLE;
    }

    protected override void Update()
    {
        var touches = Host.Touch;
        if (touches.TouchCount == 0)
        {
            // Leaves the record as it is: emptying it is the job of clearInput, and slot 1 may
            // hold a code written this frame.
            return;
        }
        var touch = touches.GetTouch(0);
        // The cast drops the fraction, so 120.9 becomes pixel 120.
        var px = (int)touch.Position.X;
        var py = (int)touch.Position.Y;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                input_status[0] = INPUT_DOWN;
                // Real time, because the controller sets the clock's TimeScale to 1.5 and scaled
                // time would stretch the measured press.
                input_time[0] = (float)Host.Clock.RealTimeSinceStartup;
                // Must run before the lines below, which read the tapPoint2D and collition2D it
                // sets.
                LocatePoint(touch.Position);
                input_down_x[0] = input_now_x[0] = px;
                input_down_y[0] = input_now_y[0] = py;
                input_world_down_x[0] = input_world_now_x[0] = tapPoint2D.X;
                input_world_down_y[0] = input_world_now_y[0] = tapPoint2D.Y;
                if (collition2D != null)
                {
                    CastRay();
                    if (hit2D.Hit)
                    {
                        // The press belongs to the button, not to the duel.
                        hitObject2D = hit2D.Collider!.SceneObject;
                        SetTint(hitObject2D, PressTint);
                        input_status[0] = INPUT_NULL;
                    }
                }
                break;
            case TouchPhase.Moved:
                // Assumed to be a drag until a shape is found under the finger.
                input_status[0] = INPUT_DOWNING;
                LocatePoint(touch.Position);
                input_now_x[0] = px;
                input_now_y[0] = py;
                input_world_now_x[0] = tapPoint2D.X;
                input_world_now_y[0] = tapPoint2D.Y;
                if (collition2D != null)
                {
                    CastRay();
                    if (hit2D.Hit)
                    {
                        // Over a shape the drag reports nothing, even if the press began on empty
                        // space, though the current position above is still updated. Sliding from
                        // the pressed button to another shape keeps the first press; the name
                        // check on release settles it.
                        input_status[0] = INPUT_NULL;
                    }
                }
                else if (hitObject2D != null)
                {
                    // Sliding off every shape cancels the press.
                    ReleasePress();
                }
                break;
            case TouchPhase.Ended:
                // Stays as the result unless checkInputUp replaces it with a button or cell value,
                // so a release on a different button still reads as a plain release.
                input_status[0] = INPUT_UP;
                // Turns the start time into a duration: pressed at 12.0 and released at 12.3 gives
                // 0.3.
                input_time[0] = (float)Host.Clock.RealTimeSinceStartup - input_time[0];
                LocatePoint(touch.Position);
                input_up_x[0] = px;
                input_up_y[0] = py;
                input_world_up_x[0] = tapPoint2D.X;
                input_world_up_y[0] = tapPoint2D.Y;
                if (collition2D != null)
                {
                    CastRay();
                    // A release over a button counts only if the press started on one; a drag that
                    // merely ends there stays INPUT_UP.
                    if (hit2D.Hit && hitObject2D != null)
                    {
                        // Has to come before ReleasePress, which clears the hitObject2D that this
                        // call compares with.
                        checkInputUp(0);
                        ReleasePress();
                    }
                }
                else if (hitObject2D != null)
                {
                    ReleasePress();
                }
                break;
            case TouchPhase.Canceled:
                input_status[0] = INPUT_NULL;
                // A cancelled press must not leave its button grey.
                if (hitObject2D != null)
                {
                    ReleasePress();
                }
                break;
            default:
                input_status[0] = INPUT_NULL;
                break;
        }
    }

    /// <summary>Button identification for slot <paramref name="i"/>: the release counts only on the object pressed.</summary>
    public void checkInputUp(int i)
    {
        // Objects are compared by name, not by identity, so two objects sharing a name count as
        // the same button.
        var released = hit2D.Collider?.SceneObject.Name;
        var pressed = hitObject2D?.Name;
        if (released == null || pressed == null)
        {
            // Without a shape on both ends there is nothing to identify, and the slot keeps its
            // value.
            return;
        }
        foreach (var (name, value) in Buttons)
        {
            // Names in the table are unique, so at most one row matches and the click sounds once.
            // Without a registered mixer the button still works, silently.
            if (released == name && pressed == name)
            {
                input_status[i] = value;
                Host.Services.TryGet<Engine.Audio.AudioMixer>()?.Play(Sound.GameSounds.Button);
            }
        }
        const string cell = "INPUT_BUTTON_CELL_";
        if (released.Contains(cell, StringComparison.Ordinal) && pressed.Contains(cell, StringComparison.Ordinal))
        {
            // The number is whatever follows the last underscore of the released name:
            // "INPUT_BUTTON_CELL_12" gives "12". The pressed name need only be a cell too.
            var number = released.AsSpan(released.LastIndexOf('_') + 1);
            // NumberStyles.None accepts digits alone, so an empty, signed or lettered ending fails
            // and leaves the slot unchanged. The 64 limit is not applied here but in
            // checkCellInput.
            if (int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                input_status[i] = INPUT_BUTTON_CELL_ + n;
            }
        }
    }

    /// <summary>Sets both input slots to <see cref="INPUT_NULL"/>.</summary>
    public void clearInput()
    {
        // The controller calls this at the end of its late tick, but returns earlier while the
        // advertising gate holds; codes then stay until a later tick or until sampling overwrites
        // slot 0.
        input_status[0] = INPUT_NULL;
        input_status[1] = INPUT_NULL;
    }

    /// <summary>True when either slot holds <paramref name="code"/>; that slot is emptied, so a press is taken once.</summary>
    public bool checkInput(int code)
    {
        var found = false;
        for (var i = 0; i < 2; i++)
        {
            if (input_status[i] == code)
            {
                // The loop goes on after a match, so the same code in both slots is taken as one
                // press instead of leaving a second for the next call.
                input_status[i] = INPUT_NULL;
                found = true;
            }
        }
        return found;
    }

    /// <summary>True when either slot holds <paramref name="code"/>; changes nothing.</summary>
    public bool checkInputNotNull(int code) => input_status[0] == code || input_status[1] == code;

    /// <summary>The cell number (0..64) a slot reports (slot 1 wins over slot 0), or −1.</summary>
    public int checkCellInput()
    {
        var result = -1;
        for (var i = 0; i < 2; i++)
        {
            // 40000012 gives 12, while INPUT_DOWN gives a negative number and is skipped. The slot
            // is not emptied, so repeated calls in a frame return the same cell.
            var n = input_status[i] - INPUT_BUTTON_CELL_;
            if (n >= 0 && n <= INPUT_BUTTON_CELL_MAX)
            {
                result = n;
            }
        }
        return result;
    }

    private void LocatePoint(Vector2 screen)
    {
        // Without a camera the pixel position passes through unchanged, as the start-up error
        // says.
        var world = uiCamera != null ? uiCamera.ScreenToWorldPoint(new Vector3(screen, 0f)) : new Vector3(screen, 0f);
        tapPoint2D = new Vector2(world.X, world.Y);
        collition2D = HitQueries2D.OverlapPoint(Host, tapPoint2D);
    }

    /// <summary>
    /// Refreshes hit2D for the current point. Callers first check collition2D and then test
    /// hit2D.Hit, since overlap and ray are separate queries.
    /// </summary>
    private void CastRay() => hit2D = HitQueries2D.RaycastDown(Host, tapPoint2D);

    private void ReleasePress()
    {
        // Needs a press in progress. It sets plain white instead of a remembered colour, so button
        // sprites are expected to be white at rest.
        SetTint(hitObject2D!, Color.White);
        hitObject2D = null;
    }

    private static void SetTint(SceneObject button, Color color)
    {
        var sprite = button.GetComponent<SpriteRenderer>();
        // A shape without a sprite can still be pressed; it just shows no tint.
        if (sprite != null)
        {
            sprite.Color = color;
        }
    }

    private Camera? FindUiCamera()
    {
        var direct = Host.Scenes.Find("System/UI Camera");
        if (direct?.GetComponent<Camera>() is { } c)
        {
            return c;
        }
        // If the usual path has no camera, the current scene is searched before the persistent
        // one, so a scene's own camera wins.
        return FindNamed(Host.Scenes.Current.Roots) ?? FindNamed(Host.Scenes.Persistent.Roots);
    }

    private static Camera? FindNamed(IReadOnlyList<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            if (FindNamed(o) is { } c)
            {
                return c;
            }
        }
        return null;
    }

    private static Camera? FindNamed(SceneObject o)
    {
        // The name alone is not enough: a "UI Camera" object without a Camera component is passed
        // over and its children are still searched.
        if (o.Name == "UI Camera" && o.GetComponent<Camera>() is { } c)
        {
            return c;
        }
        // Depth first: a child's whole subtree is searched before its next sibling, and the first
        // match ends the search.
        foreach (var child in o.Transform.Children)
        {
            var found = FindNamed(child.SceneObject);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
