using DuelField.Engine.Scenes;
using DuelField.Services.StandIns.Ads;
using DuelField.Game;
using DuelField.Launch;
using DuelField.Scenes;

namespace DuelField.Input;

/// <summary>
/// The back action (Escape, a gamepad's B) in the scene "game", on "System/BackActionCode": it closes the topmost
/// pop-up or panel — the quit prompt, the trap, the settings panel — and on the title screen with nothing open asks
/// "Quit DuelField?". The trap and the settings panel close through their own CLOSE, put into the input record's
/// second slot (the sampling never writes it), so the controller handles it as a tap on CLOSE.
/// </summary>
public sealed class BackActionCode : Component
{
    private MainProcessCode? _controller;
    private InputCode? _input;
    private SceneObject? _prompt;

    protected override void Start()
    {
        _controller = Host.Scenes.FindRequired("System/MainProcessCode").GetRequiredComponent<MainProcessCode>();
        _input = Host.Scenes.FindRequired("System/InputCode").GetRequiredComponent<InputCode>();
        _prompt = Host.Scenes.FindRequired(QuitPrompt.Path);
        var card = _prompt.FindRequired("card");
        card.FindRequired(QuitPrompt.QuitName).GetRequiredComponent<UiTapButton>().Clicked = Quit;
        card.FindRequired(QuitPrompt.StayName).GetRequiredComponent<UiTapButton>().Clicked = () => _prompt.SetActive(false);
    }

    /// <summary>True while the quit prompt is up.</summary>
    public bool Asking => _prompt is { ActiveSelf: true };

    protected override void Update()
    {
        if (!Host.Touch.Back || _controller == null || _input == null || _prompt == null)
        {
            return;
        }
        if (Host.Services.TryGet<AdOverlay>() is { CoversScreen: true })
        {
            // A full-screen advertisement is closed by its own button.
            return;
        }
        if (_prompt.ActiveSelf)
        {
            _prompt.SetActive(false);
            return;
        }
        if (_controller.objectTrap is { ActiveInHierarchy: true } || (_controller.state == MainProcessCode.STATE_INTRO && _controller.setting_mode))
        {
            _input.input_status[1] = InputCode.INPUT_BUTTON_CLOSE;
            return;
        }
        if (_controller.state == MainProcessCode.STATE_INTRO)
        {
            Log("back: quit prompt");
            _prompt.SetActive(true);
        }
    }

    private void Quit()
    {
        Log("back: quit from the title screen");
        Host.RequestQuit();
    }
}
