using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>Shows the consent dialog from its template and waits for the player's answer.</summary>
public sealed class ConsentDialogPresenter
{
    private readonly Template? _consentDialogTemplate;
    private readonly GameHost _host;

    public ConsentDialogPresenter(Template? consentDialogTemplate, GameHost host)
    {
        _consentDialogTemplate = consentDialogTemplate;
        _host = host;
    }

    /// <summary>Instantiates the dialog in the current scene and completes with true when the player agreed.
    /// The dialog stays until its scene is unloaded.</summary>
    public async Task<bool> ShowDialog(string text, string developerText)
    {
        var template = _consentDialogTemplate ?? throw new InvalidOperationException("No consent dialog template is set on the launcher.");
        var root = _host.Scenes.Current.Instantiate(template);
        var dialog = root.GetComponentInChildren<IDialog>(includeInactive: true)
            ?? throw new InvalidOperationException($"The consent dialog template '{template.Name}' has no IDialog component.");
        dialog.SetText(text, developerText);
        return await dialog.WaitConsent();
    }
}
