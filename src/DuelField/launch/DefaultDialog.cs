/*
 * Turns a button tap into an awaited yes or no. ConsentDialogPresenter calls SetText and then
 * awaits WaitConsent, while ConsentDialogTemplate wires the buttons to OnAgree and OnDisagree. The
 * handlers and the waiting loop meet only in _isSelected and _isAgree.
 */
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>The consent dialog's view on the dialog template: message, developer block and the two answer buttons.</summary>
public sealed class DefaultDialog : Component, IDialog
{
    public const string DisagreeCaptionJapanese = "同意しない";
    public const string AgreeCaptionJapanese = "同意する";

    /// <summary>
    /// Set by the first tap and never reset, so one instance serves one question; until then
    /// _isAgree carries no answer.
    /// </summary>
    private bool _isSelected;
    private bool _isAgree;
    private readonly UiText? _messageText;
    private readonly UiText? _developerText;
    private readonly UiText? _disagreeText;
    private readonly UiText? _agreeText;

    public DefaultDialog(UiText? messageText, UiText? developerText, UiText? disagreeText, UiText? agreeText)
    {
        _messageText = messageText;
        _developerText = developerText;
        _disagreeText = disagreeText;
        _agreeText = agreeText;
    }

    public bool IsSelected => _isSelected;

    public void SetText(string messageText, string developerText)
    {
        if (_messageText != null)
        {
            _messageText.Text = messageText;
        }
        if (_developerText != null)
        {
            _developerText.Text = developerText;
        }
        // Other languages keep the captions the template gave the buttons.
        if (LaunchPlatform.IsJapanese(Host))
        {
            if (_disagreeText != null)
            {
                _disagreeText.Text = DisagreeCaptionJapanese;
            }
            if (_agreeText != null)
            {
                _agreeText.Text = AgreeCaptionJapanese;
            }
        }
    }

    public async Task<bool> WaitConsent()
    {
        // Polls with no timeout of its own; a second tap before the next poll replaces the first
        // answer.
        while (!_isSelected)
        {
            await Host.MainThread.Delay(LaunchWaits.PollSec);
        }
        return _isAgree;
    }

    public void OnAgree()
    {
        _isSelected = true;
        _isAgree = true;
    }

    public void OnDisagree()
    {
        _isSelected = true;
        _isAgree = false;
    }
}
