using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// The settings panel's tracking switch. Shown only to players whose choice was settled for a consent region;
/// a tap flips the stored choice and passes it to every service through <see cref="PrivacyTrackingConsent.Controller"/>.
/// Build it with <see cref="Build"/>; it hears pause and resume even while its panel is closed.
/// </summary>
public sealed class ApproveTrackingButton : Component
{
    public const string ObjectName = "ApproveTrackingButton";

    private readonly SceneObject _btnOnObject;
    private readonly SceneObject _btnOffObject;
    private readonly SceneObject _toggleObject;

    public ApproveTrackingButton(SceneObject btnOnObject, SceneObject btnOffObject, SceneObject toggleObject)
    {
        _btnOnObject = btnOnObject;
        _btnOffObject = btnOffObject;
        _toggleObject = toggleObject;
    }

    public SceneObject ToggleObject => _toggleObject;
    public SceneObject BtnOnObject => _btnOnObject;
    public SceneObject BtnOffObject => _btnOffObject;

    protected override void Start() => OnCheckDisplay();

    protected override void OnApplicationPause(bool paused) => OnCheckDisplay();

    // The holder sits inside the settings panel, which is closed most of the time; a choice changed while it was
    // closed (a launch URL read on resume) must show when it opens.
    protected override bool HearsPauseWhileInactive => true;

    public void OnCheckDisplay()
    {
        if (PrivacyTrackingConsentPrefs.ConsentDialogShown())
        {
            _toggleObject.SetActive(true);
            DrawToggle();
        }
        else
        {
            _toggleObject.SetActive(false);
        }
    }

    public void DrawToggle()
    {
        var approved = PrivacyTrackingConsentPrefs.TrackingApproved();
        _btnOnObject.SetActive(approved);
        _btnOffObject.SetActive(!approved);
    }

    public void OnClick()
    {
        var controller = PrivacyTrackingConsent.Controller;
        if (controller == null)
        {
            LogError("PrivacyTrackingConsent is null");
            return;
        }
        if (PrivacyTrackingConsentPrefs.TrackingApproved())
        {
            PrivacyTrackingConsentPrefs.DisapproveTracking();
            controller.OptOut();
        }
        else
        {
            PrivacyTrackingConsentPrefs.ApproveTracking();
            controller.OptIn();
        }
        DrawToggle();
    }

    /// <summary>
    /// Creates the switch under <paramref name="parent"/> (UI layer): a holder "ApproveTrackingButton" at
    /// (<paramref name="x"/>, <paramref name="y"/>) with the control "toggle" (label, tap area) and its two states
    /// "toggle/switch/on" and "toggle/switch/off".
    /// </summary>
    public static ApproveTrackingButton Build(SceneObject parent, float x = 0, float y = 0, float width = 4.2f, float height = 0.9f)
    {
        var japanese = LaunchPlatform.IsJapanese(parent.Host);
        var holder = LaunchArt.Node(parent, ObjectName, x, y, LaunchArt.Front);
        var toggle = LaunchArt.Node(holder, "toggle", 0, 0, 0);
        LaunchArt.Panel(toggle, "row", width, height, Color.FromBytes(243, 245, 250), 0, 0, 0.22f);
        LaunchArt.Text(toggle, "label", japanese ? "広告トラッキング" : "Ad tracking", 0.3f, Color.FromBytes(40, 46, 60),
            width - 1.9f, 0.6f, -0.8f, 0, TextAlignment.Left, wrap: false);

        var switchX = width / 2f - 0.95f;
        var sw = LaunchArt.Node(toggle, "switch", switchX, 0);
        sw.AddComponent<HitShape2D>().Size = new Vector2(1.5f, 0.8f);
        var tap = sw.AddComponent<UiTapButton>();

        var on = LaunchArt.Node(sw, "on", 0, 0, 0);
        LaunchArt.Panel(on, "track", 1.4f, 0.64f, Color.FromBytes(52, 199, 89), 0, 0, 0.32f, order: 1);
        LaunchArt.Panel(on, "knob", 0.54f, 0.54f, Color.White, 0.38f, 0, 0.27f, order: 2);
        LaunchArt.Text(on, "text", "ON", 0.22f, Color.White, 0.7f, 0.4f, -0.28f, 0, TextAlignment.Center, wrap: false);

        var off = LaunchArt.Node(sw, "off", 0, 0, 0);
        LaunchArt.Panel(off, "track", 1.4f, 0.64f, Color.FromBytes(170, 176, 188), 0, 0, 0.32f, order: 1);
        LaunchArt.Panel(off, "knob", 0.54f, 0.54f, Color.White, -0.38f, 0, 0.27f, order: 2);
        LaunchArt.Text(off, "text", "OFF", 0.22f, Color.White, 0.7f, 0.4f, 0.28f, 0, TextAlignment.Center, wrap: false);

        var button = holder.AddComponent(new ApproveTrackingButton(on, off, toggle));
        tap.Clicked = button.OnClick;
        return button;
    }
}
