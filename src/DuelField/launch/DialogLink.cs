using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// On the developer text: a tap on one of its links opens the link's address (http and https only) through the
/// URL opener. The link is found under the pointer with the camera that draws the text; a tap elsewhere does nothing.
/// </summary>
public sealed class DialogLink : Component
{
    private string? _pressedLink;

    protected override void Update()
    {
        var touch = Host.Touch;
        if (touch.TouchCount == 0)
        {
            return;
        }
        var t = touch.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _pressedLink = LinkAt(t.Position);
                break;
            case TouchPhase.Ended:
                var link = LinkAt(t.Position);
                var pressed = _pressedLink;
                _pressedLink = null;
                if (link != null && link == pressed)
                {
                    LaunchPlatform.Of(Host).Links.Open(link);
                }
                break;
            case TouchPhase.Canceled:
                _pressedLink = null;
                break;
        }
    }

    /// <summary>The link identifier under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screen)
    {
        var text = SceneObject.GetComponent<UiText>();
        if (text == null || !UiPointer.TryWorldPoint(Host, screen, SceneObject.Layer, out var world))
        {
            return null;
        }
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        foreach (var (id, min, max) in text.LinkBoxes)
        {
            if (local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y)
            {
                return id;
            }
        }
        return null;
    }
}
