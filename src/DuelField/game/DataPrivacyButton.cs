using DuelField.Engine.Scenes;

namespace DuelField.Game;

/// <summary>
/// The analytics service's data-privacy button on "Canvas/DataPrivacyButton": its click opens the service's
/// data-privacy page for this player. The settings panel's CCPA button runs the click as if it were tapped.
/// </summary>
public sealed class DataPrivacyButton : Component
{
    public int Clicks { get; private set; }

    public void OnClick()
    {
        Clicks++;
        GameLinks.Of(Host).OpenDataPrivacy(Host);
    }
}
