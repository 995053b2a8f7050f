using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Launch;
using DuelField.Scenes;
using DuelField.Services.StandIns.Ads;

namespace DuelField.Input;

/// <summary>
/// What the keyboard and gamepad may reach on the screen the game shows: the close button of a full-screen
/// advertisement while one covers the window, else the buttons of the topmost pop-up or panel (the quit prompt, the
/// trap, the settings panel with its data-privacy link, else the screen's own buttons; in the launcher the dialog's
/// buttons and the links in its text), the push's drag band, and the focus ring drawn around the focused button.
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

    private const string SettingsPath = "UI/Intro/setting";

    /// <summary>One press of left or right on the volume bar: the bar's own tenths.</summary>
    public const float VolumeStep = 0.1f;

    private readonly List<FocusTarget> _targets = new();
    private SceneObject? _ring;

    public IReadOnlyList<FocusTarget> FocusTargets(int width, int height)
    {
        _targets.Clear();
        if (host.Services.TryGet<AdOverlay>() is { CoversScreen: true } overlay)
        {
            // Nothing under a full-screen advertisement can be reached; its own close button can.
            foreach (var hotspot in overlay.Compose(width, height).Hotspots)
            {
                if (AdOverlay.IsCloseButton(hotspot))
                {
                    var box = hotspot.Box;
                    // The overlay counts y down from the top; a press counts it up from the bottom.
                    _targets.Add(new FocusTarget(null, new Vector2(box.CenterX, height - box.CenterY), new Vector2(box.Width, box.Height), Primary: true, Key: hotspot.Name));
                }
            }
            return _targets;
        }
        var scenes = host.Scenes;
        var controller = scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
        if (controller == null)
        {
            // The launcher: whatever tap buttons are up (the consent dialog's answers), and the links in its texts.
            // The answers come first (neither is preferred: the first in reading order); a link is never the default.
            foreach (var button in host.Components.OfType<UiTapButton>())
            {
                if (button.IsActiveAndEnabled)
                {
                    Add(button.SceneObject, primary: true);
                }
            }
            foreach (var link in host.Components.OfType<DialogLink>())
            {
                if (link.IsActiveAndEnabled)
                {
                    AddLinks(link);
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
                // The volume bar is a bar: left and right step it, as a tap along it sets it.
                var slider = o.Name == "INPUT_BUTTON_VOLUME" ? new SliderValue(Math.Clamp(controller.data_volume, 0f, 1f), VolumeStep) : (SliderValue?)null;
                Add(o, Array.IndexOf(PrimaryPaths, b.path) >= 0, slider);
            }
        }
        if (modal?.Path == SettingsPath && controller.objectCanvas is { ActiveInHierarchy: true } canvas)
        {
            // The analytics data-privacy link the settings panel shows beneath its card.
            foreach (var button in canvas.GetComponentsInChildren<UiTapButton>(includeInactive: false))
            {
                Add(button.SceneObject, primary: false);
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
        if (host.Services.TryGet<AdOverlay>() is { } overlay)
        {
            overlay.FocusedHotspot = focused is { Button: null, Key: { } key } ? key : null;
        }
        if (focused is { Button: null, Key: { } spot } && spot.StartsWith(LinkKey, StringComparison.Ordinal))
        {
            ShowLinkRing(focused.Value);
            return;
        }
        if (focused is not { Button: { } button } target || button.GetComponent<HitShape2D>() is not { } shape)
        {
            if (_ring is { IsDestroyed: false })
            {
                _ring.SetActive(false);
            }
            return;
        }
        var ring = Ring(button);
        var (min, max) = shape.WorldBounds;
        var sprite = ring.GetComponent<SpriteRenderer>()!;
        sprite.Size = max - min + new Vector2(0.16f, 0.16f);
        var p = button.Transform.Position;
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
        if (controller.setting_mode && scenes.Find(SettingsPath) is { ActiveInHierarchy: true } setting)
        {
            return new Modal(SettingsPath, setting);
        }
        return null;
    }

    private void Add(SceneObject o, bool primary, SliderValue? slider = null)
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
        _targets.Add(new FocusTarget(o, center, size, primary, Slider: slider));
    }

    private const string LinkKey = "link:";

    /// <summary>Each link of a dialog text once (its first box), as a spot the keyboard can press.</summary>
    private void AddLinks(DialogLink link)
    {
        var text = link.SceneObject.GetComponent<UiText>();
        var camera = UiPointer.CameraFor(host, link.SceneObject.Layer);
        if (text == null || camera == null)
        {
            return;
        }
        text.GetLayout(host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance);
        var seen = new HashSet<string>();
        var toWorld = text.Transform.LocalToWorldMatrix;
        foreach (var (id, min, max) in text.LinkBoxes)
        {
            if (!seen.Add(id))
            {
                continue;
            }
            var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(min, 0), toWorld));
            var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(max, 0), toWorld));
            var center = new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
            var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            if (size.X >= 1 && size.Y >= 1 && center.X >= 0 && center.Y >= 0 && center.X <= host.Screen.Width && center.Y <= host.Screen.Height)
            {
                _targets.Add(new FocusTarget(null, center, size, Key: LinkKey + SceneObject.PathOf(link.SceneObject) + "#" + id));
            }
        }
    }

    /// <summary>The ring around a focused link: the link's box in UI units, just in front of its text.</summary>
    private void ShowLinkRing(FocusTarget target)
    {
        var camera = UiCamera();
        if (camera == null)
        {
            return;
        }
        var a = camera.ScreenToWorldPoint(new Vector3(target.Center - target.Size / 2f, 1f));
        var b = camera.ScreenToWorldPoint(new Vector3(target.Center + target.Size / 2f, 1f));
        var text = host.Components.OfType<DialogLink>().FirstOrDefault(l => target.Key!.StartsWith(LinkKey + SceneObject.PathOf(l.SceneObject) + "#", StringComparison.Ordinal));
        if (text == null)
        {
            return;
        }
        var ring = Ring(text.SceneObject);
        var sprite = ring.GetComponent<SpriteRenderer>()!;
        sprite.Size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) + new Vector2(0.12f, 0.08f);
        ring.Transform.Position = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, text.Transform.Position.Z - 0.08f);
        ring.SetActive(true);
    }

    private Camera? UiCamera() => host.Scenes.Find("System/UI Camera")?.GetComponent<Camera>();
}
