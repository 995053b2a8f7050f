using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;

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
                    Open(link);
                }
                break;
            case TouchPhase.Canceled:
                _pressedLink = null;
                break;
        }
    }

    private void Open(string link)
    {
        var opener = Host.Services.TryGet<IUrlOpener>();
        if (opener == null)
        {
            Host.Log.Warning("#QXL : no URL opener on this platform; link not opened");
            return;
        }
        if (!opener.Open(link))
        {
            Host.Log.Warning($"#QXL : link refused (only http and https open): {LogText.Safe(link, 200)}");
        }
    }

    /// <summary>The link identifier under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screen)
    {
        var text = SceneObject.GetComponent<UiText>();
        var camera = UiPointer.CameraFor(Host, SceneObject.Layer);
        return text == null || camera == null ? null : text.FindLinkAt(screen, camera);
    }
}
