/*
 * Checks the mixer of a game that Flow.Title has brought to the title screen: its duck level while
 * the host is paused and after, the music playing there, and the cue names it can resolve.
 */
using DuelField.Engine.Audio;
using DuelField.Sound;
using DuelField.Tests.Support;

namespace DuelField.Tests.Sound;

public sealed class GameAudioTests
{
    [Fact]
    public void Losing_focus_lowers_the_sound_until_play_continues()
    {
        using var game = Support.Flow.Title();
        var mixer = game.Host.Services.Get<AudioMixer>();
        Assert.Equal(1f, mixer.Duck);

        game.Host.SetPaused(true);
        // The level is read only after 30 frames, so the test fixes where the duck ends, not how
        // fast it gets there.
        game.Frames(30);
        Assert.Equal(GameAudio.UnfocusedLevel, mixer.Duck, 3);

        // Back in focus the game stays paused, and quiet, until a click continues it.
        game.Host.SetPaused(false);
        game.Frames(30);
        Assert.Equal(GameAudio.UnfocusedLevel, mixer.Duck, 3);
        game.TapEmpty();
        game.Frames(30);
        Assert.Equal(1f, mixer.Duck, 3);
    }

    [Fact]
    public void The_title_plays_the_music_of_its_ground_and_a_cue_name_the_game_uses_is_always_known()
    {
        using var game = Support.Flow.Title();
        var mixer = game.Host.Services.Get<AudioMixer>();
        var c = game.Controller;
        Assert.Same(GameMusic.For(c.getStageType(c.stage_num)), mixer.Music);
        // Reflection keeps the public constants, so a newly added cue name is checked without a
        // change here.
        foreach (var name in typeof(GameSounds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!))
        {
            Assert.True(mixer.IdOf(name) >= 0, name);
        }
    }
}
