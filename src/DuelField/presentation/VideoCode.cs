using DuelField.Engine.Media;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;

namespace DuelField.Presentation;

/// <summary>
/// The title screen's video panel ("video_base/VideoCode"): plays one of three clips on its mesh through the video
/// player on the same object, with the child button "INPUT_BUTTON_VIDEO" over it that opens the clip's web address.
/// Hidden (renderer off, button inactive) until a preparation completes and after <see cref="stop"/>.
/// </summary>
public sealed class VideoCode : Component
{
    public int choice;
    public VideoClip?[] clips = new VideoClip?[3];
    public string[] urls = new string[3];

    private VideoPlayer? _player;
    private MeshRenderer? _renderer;
    private SceneObject? _button;

    private VideoPlayer Player => _player ??= SceneObject.GetRequiredComponent<VideoPlayer>();
    private MeshRenderer? Surface => _renderer ??= SceneObject.GetComponent<MeshRenderer>();
    private SceneObject? Button => _button ??= SceneObject.Find("INPUT_BUTTON_VIDEO");

    protected override void Start() => Player.PrepareCompleted += OnCompletePrepare;

    protected override void OnDestroy()
    {
        if (_player != null)
        {
            _player.PrepareCompleted -= OnCompletePrepare;
        }
    }

    /// <summary>Chooses a clip uniformly from the three and starts preparing it; nothing is shown yet.</summary>
    public void playRandom()
    {
        choice = Host.Rng.Range(0, 3);
        Player.Clip = clips[choice];
        if (Player.Clip == null)
        {
            LogError($"VideoCode: clip {choice} is not set");
            return;
        }
        Player.Prepare();
    }

    /// <summary>The preparation has completed: show the surface and the button, and play.</summary>
    public void OnCompletePrepare(VideoPlayer player)
    {
        if (Surface != null)
        {
            Surface.Enabled = true;
        }
        Button?.SetActive(true);
        player.Play();
    }

    public void stop()
    {
        if (Surface != null)
        {
            Surface.Enabled = false;
        }
        Button?.SetActive(false);
        Player.Stop();
    }

    /// <summary>Opens the address of the last chosen clip (also after <see cref="stop"/>).</summary>
    public void link()
    {
        var opener = Host.Services.TryGet<IUrlOpener>();
        if (opener == null)
        {
            LogError("VideoCode: no URL opener is registered");
            return;
        }
        opener.Open(urls[choice]);
    }
}
