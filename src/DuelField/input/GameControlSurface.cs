using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Launch;
using DuelField.Scenes;

namespace DuelField.Input;

/// <summary>
/// What the keyboard and gamepad may reach on the screen the game shows: the buttons of the topmost pop-up or panel
/// (the quit prompt, the trap, the settings panel, else the screen's own buttons; in the launcher the dialog's
/// buttons), the push's drag band, and the focus ring drawn around the focused button.
/// </summary>
public sealed class GameControlSurface(GameHost host) : IControlSurface
{
    /// <summary>The band the push reads: UI x −1.5 (fully back) to +1.5 (fully forward), over empty space above the middle.</summary>
    public const float BandHalfWidth = 1.5f;
    public const float BandY = 0.9f;

    public const string RingName = "FocusRing";

    /// <summary>The button each screen focuses first: START, the result's NEXT, the offer's accept; a pop-up's safe choice.</summary>
    public static readonly string[] PrimaryPaths =
    [
        "UI/Intro/base/INPUT_BUTTON_START",
        "UI/Result/anim/base/INPUT_BUTTON_NEXT",
        "UI/NewChara/anim/base/INPUT_BUTTON_REWARD",
        "UI/NewChara/anim/base/INPUT_BUTTON_FREE",
        "UI/Intro/setting/INPUT_BUTTON_CLOSE",
        "UI/Trap/INPUT_BUTTON_CLOSE",
        QuitPrompt.Path + "/card/" + QuitPrompt.StayName,
    ];

    private readonly List<FocusTarget> _targets = new();
    private SceneObject? _ring;

    public IReadOnlyList<FocusTarget> FocusTargets(int width, int height)
    {
        _targets.Clear();
        var scenes = host.Scenes;
        var controller = scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
        if (controller == null)
        {
            // The launcher: whatever tap buttons are up (the consent dialog's answers).
            foreach (var button in host.Components.OfType<UiTapButton>())
            {
                if (button.IsActiveAndEnabled)
                {
                    Add(button.SceneObject, primary: false);
                }
            }
            return _targets;
        }
        var modal = TopmostPanel(scenes, controller);
        if (modal?.Path == QuitPrompt.Path)
        {
            foreach (var button in modal.Value.Root.GetComponentsInChildren<UiTapButton>(includeInactive: false))
            {
                Add(button.SceneObject, SceneObject.PathOf(button.SceneObject) == PrimaryPaths[^1]);
            }
            return _targets;
        }
        var panels = modal != null ? [modal.Value.Path] : PanelsOf(controller.state);
        foreach (var b in controller.activeButtons())
        {
            if (!panels.Any(p => b.path.StartsWith(p + "/", StringComparison.Ordinal)))
            {
                continue;
            }
            if (scenes.Find(b.path) is { } o)
            {
                Add(o, Array.IndexOf(PrimaryPaths, b.path) >= 0);
            }
        }
        return _targets;
    }

    public DragBand? Band(int width, int height)
    {
        var camera = UiCamera();
        if (camera == null || host.Scenes.Find("System/MainProcessCode") == null)
        {
            return null;
        }
        var left = camera.WorldToScreenPoint(new Vector3(-BandHalfWidth, BandY, GameUi.Z));
        var right = camera.WorldToScreenPoint(new Vector3(BandHalfWidth, BandY, GameUi.Z));
        return new DragBand(new Vector2((left.X + right.X) / 2f, (left.Y + right.Y) / 2f), MathF.Abs(right.X - left.X) / 2f);
    }

    public void ShowFocus(FocusTarget? focused)
    {
        if (focused is not { } target || target.Button.GetComponent<HitShape2D>() is not { } shape)
        {
            if (_ring is { IsDestroyed: false })
            {
                _ring.SetActive(false);
            }
            return;
        }
        var ring = Ring(target.Button);
        var (min, max) = shape.WorldBounds;
        var sprite = ring.GetComponent<SpriteRenderer>()!;
        sprite.Size = max - min + new Vector2(0.16f, 0.16f);
        var p = target.Button.Transform.Position;
        ring.Transform.Position = new Vector3((min + max) / 2f, p.Z - 0.08f);
        ring.SetActive(true);
    }

    private SceneObject Ring(SceneObject near)
    {
        if (_ring is { IsDestroyed: false } && _ring.Scene == host.Scenes.Current)
        {
            _ring.Layer = near.Layer;
            return _ring;
        }
        _ring = host.Scenes.Current.CreateObject(RingName);
        _ring.Layer = near.Layer;
        var sprite = _ring.AddComponent<SpriteRenderer>();
        sprite.Sprite = UiArt.RoundedRect(1.2f, 1.2f, 0.3f, Color.Clear, UiArt.Gold, 0.09f, lip: false);
        sprite.SortingOrder = 50;
        return _ring;
    }

    /// <summary>Where the buttons the current state handles live: a button left on screen by another panel does nothing.</summary>
    private static string[] PanelsOf(int state) => state switch
    {
        MainProcessCode.STATE_INTRO => ["UI/Intro", "video_base"],
        MainProcessCode.STATE_TOURNAMENT => ["UI/Tournament"],
        MainProcessCode.STATE_RESULT => ["UI/Result"],
        MainProcessCode.STATE_NEW_CHARA => ["UI/NewChara"],
        _ => [],
    };

    private readonly record struct Modal(string Path, SceneObject Root);

    private static Modal? TopmostPanel(SceneManager scenes, MainProcessCode controller)
    {
        if (scenes.Find(QuitPrompt.Path) is { ActiveInHierarchy: true } quit)
        {
            return new Modal(QuitPrompt.Path, quit);
        }
        if (controller.objectTrap is { ActiveInHierarchy: true } trap)
        {
            return new Modal("UI/Trap", trap);
        }
        if (controller.setting_mode && scenes.Find("UI/Intro/setting") is { ActiveInHierarchy: true } setting)
        {
            return new Modal("UI/Intro/setting", setting);
        }
        return null;
    }

    private void Add(SceneObject o, bool primary)
    {
        if (o.GetComponent<HitShape2D>() is not { } shape)
        {
            return;
        }
        var camera = UiPointer.CameraFor(host, o.Layer);
        if (camera == null)
        {
            return;
        }
        var (min, max) = shape.WorldBounds;
        var z = o.Transform.Position.Z;
        var a = camera.WorldToScreenPoint(new Vector3(min, z));
        var b = camera.WorldToScreenPoint(new Vector3(max, z));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var screen = host.Screen;
        var center = new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
        if (size.X < 1 || size.Y < 1 || center.X < 0 || center.Y < 0 || center.X > screen.Width || center.Y > screen.Height)
        {
            return;
        }
        _targets.Add(new FocusTarget(o, center, size, primary));
    }

    private Camera? UiCamera() => host.Scenes.Find("System/UI Camera")?.GetComponent<Camera>();
}
