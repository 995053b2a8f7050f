/*
 * Works the sound settings by touch and compares the places that hold the volume: the controller's
 * data_volume, the saved preference and the mixer's master volume. SettingsOpen supplies a
 * title-screen game with a given volume and the panel open. Of the two switch buttons, SOUND_OFF
 * shows while the volume is above 0 and SOUND_ON while it is 0. The last test leaves the panel out
 * and starts two games in turn on one data folder.
 */
using DuelField.Engine.Audio;
using DuelField.Engine.Input;
using DuelField.Tests.Support;
using static DuelField.Input.InputCode;

namespace DuelField.Tests.Sound;

public sealed class SoundSettingsTests
{
    private static TestGame SettingsOpen(float savedVolume)
    {
        var game = Support.Flow.Title();
        // The volume goes straight into the running controller before the panel opens, with no
        // restart to load it.
        game.Controller.data_volume = savedVolume;
        game.Controller.applyVolume();
        game.Tap(INPUT_BUTTON_SETTING);
        Assert.True(game.Controller.setting_mode);
        return game;
    }

    private static float Master(TestGame game) => game.Host.Services.Get<AudioMixer>().MasterVolume;

    [Fact]
    public void The_switch_turns_the_sound_off_and_back_to_the_volume_it_had_saving_each_change()
    {
        using var game = SettingsOpen(0.7f);
        Assert.True(game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_OFF").ActiveSelf);
        Assert.False(game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_ON").ActiveSelf);

        game.Tap(INPUT_BUTTON_SOUND_OFF);
        Assert.Equal((0f, 0f, 0f), (game.Controller.data_volume, game.Host.Prefs!.GetFloat("data_volume"), Master(game)));
        Assert.True(game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_ON").ActiveSelf);
        Assert.False(game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_OFF").ActiveSelf);
        Assert.Equal("0%", game.Find("UI/Intro/setting/INPUT_BUTTON_VOLUME/text").GetRequiredComponent<Engine.Rendering.UiText>().Text);

        game.Tap(INPUT_BUTTON_SOUND_ON);
        // By now all three places have held 0, so the 0.7 has to come from a level remembered
        // apart from them.
        Assert.Equal((0.7f, 0.7f, 0.7f), (game.Controller.data_volume, game.Host.Prefs!.GetFloat("data_volume"), Master(game)));
    }

    [Fact]
    public void Sound_on_after_a_saved_volume_of_0_comes_back_at_full_volume()
    {
        using var game = SettingsOpen(0f);
        Assert.True(game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_ON").ActiveSelf);
        game.Tap(INPUT_BUTTON_SOUND_ON);
        Assert.Equal(1f, game.Controller.data_volume);
    }

    /// <summary>
    /// The cases fit rounding to the nearest tenth: 0.26 of the bar is 2.6 tenths, which gives 3
    /// and so 0.3, while 0.02 drops to 0 and 0.98 reaches 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0.26f, 0.3f)]
    [InlineData(0.98f, 1f)]
    public void A_tap_along_the_volume_bar_sets_the_volume_in_tenths(float along, float volume)
    {
        using var game = SettingsOpen(1f);
        var bar = game.Button("INPUT_BUTTON_VOLUME");
        var x = bar.x + along * bar.width;
        var touches = new ScriptedTouchSource();
        // A scripted source replaces the game's own so that the touch lands at a chosen x;
        // TapButton is given only a name.
        game.Host.TouchSource = touches;
        touches.Then(TouchPhase.Began, x, bar.center_y).Then(TouchPhase.Ended, x, bar.center_y);
        game.Frames(3);

        Assert.Equal(volume, game.Controller.data_volume, 3);
        Assert.Equal(volume, game.Host.Prefs!.GetFloat("data_volume"), 3);
        Assert.Equal(volume, Master(game), 3);
        Assert.Equal(volume > 0, game.Find("UI/Intro/setting/INPUT_BUTTON_SOUND_OFF").ActiveSelf);
    }

    [Fact]
    public void The_saved_volume_is_the_mixers_from_the_start()
    {
        using var folder = new Hosting.TempDir();
        // The inner block disposes the first game before the second opens the same folder, which
        // is declared outside both and so is removed last.
        using (var first = new TestGame(dataDir: folder.Path, ownDataDir: false))
        {
            first.ToTitle();
            first.Controller.data_volume = 0.4f;
            first.Controller.saveData();
        }
        using var second = new TestGame(dataDir: folder.Path, ownDataDir: false);
        second.ToTitle();
        Assert.Equal(0.4f, Master(second), 3);
    }
}
