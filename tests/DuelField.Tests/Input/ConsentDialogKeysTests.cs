/*
 * Answers the launcher's consent dialog from scripted keys. The script feeds a ControlTouchSource,
 * which has to be set as the host's touch source before the scene loads, and the test then runs as
 * many frames as it has queued samples.
 */
using DuelField.Engine.Input;
using DuelField.Input;
using DuelField.Launch;
using DuelField.Tests.Support;

namespace DuelField.Tests.Input;

public sealed class ConsentDialogKeysTests
{
    [Fact]
    public void Escape_leaves_the_consent_dialog_up_and_the_keys_answer_it()
    {
        var keys = new ScriptedControlSource();
        ControlTouchSource? source = null;
        using var game = new TestGame(scene: "launcher", beforeLoad: host =>
        {
            // Makes the launcher ask for consent, so there is a dialog to test.
            host.Services.Register(new LaunchSettings { ConsentRegion = true });
            source = new ControlTouchSource(null, keys, new GameControlSurface(host), host.Clock);
            host.TouchSource = source;
        });
        game.RunUntil(() => game.Host.Components.OfType<DefaultDialog>().Any(d => d.IsActiveAndEnabled), 600, "the consent dialog");
        var dialog = game.Host.Components.OfType<DefaultDialog>().First();

        // One Back and two idle samples, used up by the three frames below; the dialog must stay
        // open and unanswered.
        keys.Then(new ControlSample(Back: true)).Idle(2);
        game.Frames(3);
        Assert.True(dialog.IsActiveAndEnabled);
        Assert.False(dialog.IsSelected);

        // No answer is preferred: the focus starts on the first in reading order, Disagree; Tab goes to Agree.
        keys.Idle(1);
        game.Frames(1);
        Assert.Equal("DisagreeButton", source!.Focus.Focused?.Name);
        // Tab, Press and two idle samples make the four frames that follow.
        keys.Then(new ControlSample(Move: FocusMove.Next)).Then(new ControlSample(Press: true)).Idle(2);
        game.Frames(4);
        Assert.True(dialog.IsSelected);
    }
}
