using DuelField.Engine.Audio;
using DuelField.Sound;
using static DuelField.Input.InputCode;

namespace DuelField.Game;

// Sound cues at the moments of the match, and the player's volume. A host without a mixer (tools, some tests) plays nothing.
public sealed partial class MainProcessCode
{
    /// <summary>Coin ticks closer together than this (real seconds) are one run, each a little higher than the last.</summary>
    public const double COIN_TICK_RUN_GAP = 0.3;
    public const float COIN_TICK_PITCH_STEP = 0.02f;
    public const float COIN_TICK_PITCH_MAX = 2f;

    private AudioMixer? _mixer;
    private bool _mixerLooked;
    private double _lastCoinTick = double.NegativeInfinity;
    private int _coinTickRun;

    private AudioMixer? mixer()
    {
        if (!_mixerLooked)
        {
            _mixer = Host.Services.TryGet<AudioMixer>();
            _mixerLooked = true;
        }
        return _mixer;
    }

    private void sound(string cue, float volume = 1f, float pitch = 1f) => mixer()?.Play(cue, volume, pitch);

    /// <summary>The saved volume to the mixer; called at start-up and whenever the settings change it.</summary>
    public void applyVolume()
    {
        if (mixer() is { } m)
        {
            m.MasterVolume = data_volume;
        }
    }

    /// <summary>A contact that counts in the duel (flying bodies after the knock-out are silent); the opponent's hit on the player sounds lower.</summary>
    private void soundHit(bool onPlayer)
    {
        if (state == STATE_PLAY)
        {
            sound(GameSounds.Thud, 1f, onPlayer ? 0.8f : 1f);
        }
    }

    /// <summary>A pushed-back fighter's hit is counted as it comes back to rest.</summary>
    private void soundRecoilCounted(bool player) => sound(GameSounds.Grunt, 0.9f, player ? 0.85f : 1.15f);

    /// <summary>The push position crossed into hitting range going forward: a whoosh pitched by the thrust's speed.</summary>
    private void soundThrust(float before, float after, float dt)
    {
        if (before < 0.6f && after >= 0.6f && dt > 0)
        {
            var speed = (after - before) / dt;
            // The drag moves the push at most 5 per second.
            sound(GameSounds.Thrust, 1f, 0.7f + 0.12f * Math.Clamp(speed, 0f, 5f));
        }
    }

    /// <summary>One coin counted into the purse; ticks in a run climb in pitch.</summary>
    private void soundCoinTick()
    {
        var now = Host.Clock.RealTimeSinceStartup;
        _coinTickRun = now - _lastCoinTick <= COIN_TICK_RUN_GAP ? _coinTickRun + 1 : 0;
        _lastCoinTick = now;
        sound(GameSounds.CoinTick, 1f, Math.Min(1f + COIN_TICK_PITCH_STEP * _coinTickRun, COIN_TICK_PITCH_MAX));
    }

    /// <summary>Volume the sound switch brings back when the saved volume is 0.</summary>
    public const float SOUND_ON_VOLUME = 1f;

    private float _volumeBeforeOff = SOUND_ON_VOLUME;

    /// <summary>The settings panel's sound switch and volume bar; a change is saved at once.</summary>
    private void runSoundSettings()
    {
        var volume = data_volume;
        if (checkInput(INPUT_BUTTON_SOUND_OFF))
        {
            _volumeBeforeOff = data_volume > 0 ? data_volume : SOUND_ON_VOLUME;
            volume = 0;
        }
        else if (checkInput(INPUT_BUTTON_SOUND_ON))
        {
            volume = _volumeBeforeOff > 0 ? _volumeBeforeOff : SOUND_ON_VOLUME;
        }
        else if (checkInput(INPUT_BUTTON_VOLUME) && volumeAt(inputCode!.input_world_up_x[0]) is { } picked)
        {
            volume = picked;
        }
        if (volume != data_volume)
        {
            data_volume = volume;
            applyVolume();
            saveData();
            showSoundSettings();
        }
    }

    /// <summary>The volume in tenths where a release at world x lands on the bar, or null when the bar is missing.</summary>
    private float? volumeAt(float worldX)
    {
        var bar = objectUIIntro?.Find("setting/INPUT_BUTTON_VOLUME");
        if (bar == null)
        {
            return null;
        }
        var width = Scenes.GameUi.VolumeBarWidth * bar.Transform.LossyScale.X;
        var share = (worldX - (bar.Transform.Position.X - width / 2)) / width;
        return MathF.Round(Math.Clamp(share, 0f, 1f) * 10f) / 10f;
    }

    /// <summary>Shows the switch that fits the volume and stretches the bar's fill to it.</summary>
    private void showSoundSettings()
    {
        var setting = objectUIIntro?.Find("setting");
        if (setting == null)
        {
            return;
        }
        setting.Find("INPUT_BUTTON_SOUND_OFF")?.SetActive(data_volume > 0);
        setting.Find("INPUT_BUTTON_SOUND_ON")?.SetActive(data_volume <= 0);
        if (setting.Find("INPUT_BUTTON_VOLUME/fill") is { } fill && fill.GetComponent<Engine.Rendering.SpriteRenderer>() is { } sprite)
        {
            var w = Scenes.GameUi.VolumeBarWidth * Math.Clamp(data_volume, 0f, 1f);
            sprite.Size = sprite.Size with { X = w };
            var p = fill.Transform.LocalPosition;
            fill.Transform.LocalPosition = p with { X = (w - Scenes.GameUi.VolumeBarWidth) / 2 };
            fill.SetActive(w > 0.01f);
        }
        if (setting.Find("INPUT_BUTTON_VOLUME/text") is { } text)
        {
            setText(text, ((int)MathF.Round(Math.Clamp(data_volume, 0f, 1f) * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        }
    }
}
