using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

// Minimal video panel written by the controller work before the rendering work's VideoCode lands; that
// version replaces this file at merge.

/// <summary>The title screen's video panel on "video_base/VideoCode" with its link button child.</summary>
public sealed class VideoCode : Component
{
    public int choice;
    public string[] urls = new string[3];

    public void playRandom()
    {
        choice = Host.Rng.Range(0, 3);
        SceneObject.Find("INPUT_BUTTON_VIDEO")?.SetActive(true);
    }

    public void stop() => SceneObject.Find("INPUT_BUTTON_VIDEO")?.SetActive(false);

    public void link() { }
}
