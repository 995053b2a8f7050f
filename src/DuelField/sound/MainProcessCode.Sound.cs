using DuelField.Engine.Audio;
using DuelField.Sound;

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

    /// <summary>A contact that counts: the opponent's thrust landing on the player sounds a little lower.</summary>
    private void soundHit(bool onPlayer)
    {
        sound(GameSounds.Thud, 1f, onPlayer ? 0.85f : 1f);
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
}
