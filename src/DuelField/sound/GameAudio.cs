using DuelField.Engine.Audio;
using DuelField.Engine.Hosting;
using DuelField.Services.StandIns.Ads;
using DuelField.Game;

namespace DuelField.Sound;

/// <summary>
/// The game's sound on a host: a mixer holding every cue (silent until a window's audio device is attached), the
/// music of the ground on show, and ducking: silent while a full-screen advertisement covers the game, lowered while
/// the window has lost focus. Runs once per frame at the end of the frame.
/// </summary>
public sealed class GameAudio
{
    /// <summary>Level while the window has lost focus.</summary>
    public const float UnfocusedLevel = 0.25f;

    private readonly GameHost _host;
    private MainProcessCode? _main;
    private double _madeMilliseconds = -1;

    private GameAudio(GameHost host, AudioMixer mixer)
    {
        _host = host;
        Mixer = mixer;
    }

    public AudioMixer Mixer { get; }

    public static GameAudio Install(GameHost host, bool mute, string? logPath)
    {
        var mixer = new AudioMixer(host.Clock, host.Rng.Seed);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var cue in GameSounds.Cues)
        {
            mixer.Add(cue);
        }
        mixer.Muted = mute;
        var audio = new GameAudio(host, mixer) { _madeMilliseconds = watch.Elapsed.TotalMilliseconds };
        host.Services.Register(mixer);
        host.Services.Register(audio);
        if (logPath != null)
        {
            var log = new AudioLogWriter(mixer, logPath);
            host.AddAfterShutdownHook(log.Dispose);
        }
        host.AddEndOfFrameHook(audio.Frame);
        host.AddShutdownHook(mixer.Dispose);
        return audio;
    }

    private void Frame()
    {
        if (_madeMilliseconds >= 0)
        {
            // Said in the first frame: the run's log sinks are attached by then.
            _host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"audio: {Mixer.Cues.Count} sounds ready ({_madeMilliseconds:0.0} ms to make), {Mixer.Backend.Name} output"));
            _madeMilliseconds = -1;
        }
        var ads = _host.Services.TryGet<AdOverlay>();
        if (ads is { CoversScreen: true })
        {
            // A full-screen advertisement has the screen: the game is silent at once, not faded.
            Mixer.DuckTarget = 0;
            Mixer.DuckNow();
        }
        else
        {
            // Lowered from losing focus until play continues after the pause.
            Mixer.DuckTarget = _host.IsPaused || _host.PlayPaused ? UnfocusedLevel : 1f;
        }
        Mixer.PlayMusic(CurrentMusic());
        Mixer.Update((float)_host.Clock.RealDeltaSeconds);
    }

    /// <summary>The loop of the ground the match shows, or none outside the game scene.</summary>
    private SoundClip? CurrentMusic()
    {
        if (_main == null || _main.SceneObject.IsDestroyed)
        {
            _main = _host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
        }
        if (_main is not { StartedUp: true } m || m.state == MainProcessCode.STATE_NULL || m.state == MainProcessCode.STATE_CONNECT)
        {
            return null;
        }
        return GameMusic.For(m.getStageType(m.stage_num));
    }
}
