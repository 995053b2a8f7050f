using System.Runtime.InteropServices;
using DuelField.Engine.Audio;
using DuelField.Engine.Hosting;
using Raylib_cs;

namespace DuelField.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device (miniaudio). Each cue is one sound made from its samples plus aliases for its
/// other voices (aliases share the samples); the music loop is fed to an audio stream a buffer at a time from
/// <see cref="Update"/>. Open it with <see cref="TryOpen"/>: where no device opens, the caller keeps the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 0.19 s at 22 050 Hz, so a 60 fps frame loop refills long before it runs dry.</summary>
    public const int StreamFrames = 4096;

    private readonly GameLog _log;
    private readonly List<Sound[]> _voices = new();
    private readonly short[] _chunk = new short[StreamFrames];
    private AudioStream _stream;
    private bool _streamOpen;
    private short[]? _music;
    private int _musicRate;
    private int _musicPosition;
    private float _musicVolume = 1f;
    private bool _disposed;

    private RaylibAudioBackend(GameLog log) => _log = log;

    public string Name => "raylib";

    /// <summary>Opens the default output device; null (with one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(GameLog log)
    {
        RaylibLog.Route(log);
        AlsaMessages.Quiet();
        var before = AlsaMessages.Count;
        Raylib_cs.Raylib.InitAudioDevice();
        if (AlsaMessages.Count > before)
        {
            log.Debug($"audio: ALSA reported {AlsaMessages.Count - before} configuration problems while looking for a device");
        }
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no output device could be opened: sound is off");
            return null;
        }
        log.Info("audio: output device open");
        return new RaylibAudioBackend(log);
    }

    public void Load(int cue, SoundClip clip, int voices)
    {
        while (_voices.Count <= cue)
        {
            _voices.Add(Array.Empty<Sound>());
        }
        Unload(_voices[cue]);
        var pcm = ToPcm(clip.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The device converts the samples into its own buffer: ours may go after this call.
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        var set = new Sound[voices];
        set[0] = sound;
        for (var v = 1; v < voices; v++)
        {
            set[v] = Raylib_cs.Raylib.LoadSoundAlias(sound);
        }
        _voices[cue] = set;
    }

    public void Play(int cue, int voice, float volume, float pitch)
    {
        var sound = _voices[cue][voice];
        Raylib_cs.Raylib.StopSound(sound);
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void PlayMusic(SoundClip? clip)
    {
        CloseStream();
        if (clip == null || clip.Samples.Length == 0)
        {
            _music = null;
            return;
        }
        _music = ToPcm(clip.Samples);
        _musicRate = clip.SampleRate;
        _musicPosition = 0;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream((uint)_musicRate, 16, 1);
        _streamOpen = true;
        Raylib_cs.Raylib.SetAudioStreamVolume(_stream, _musicVolume);
        Feed();
        Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = volume;
        if (_streamOpen)
        {
            Raylib_cs.Raylib.SetAudioStreamVolume(_stream, volume);
        }
    }

    public void SetOutputVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(volume);

    public void Update()
    {
        if (_streamOpen)
        {
            Feed();
        }
    }

    /// <summary>Refills every buffer the stream has played, wrapping around the loop.</summary>
    private void Feed()
    {
        var music = _music!;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = music[_musicPosition];
                if (++_musicPosition >= music.Length)
                {
                    _musicPosition = 0;
                }
            }
            fixed (short* data = _chunk)
            {
                Raylib_cs.Raylib.UpdateAudioStream(_stream, data, _chunk.Length);
            }
        }
    }

    private void CloseStream()
    {
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
    }

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = WaveFile.ToPcm16(samples[i]);
        }
        return pcm;
    }

    private static void Unload(Sound[] set)
    {
        for (var v = set.Length - 1; v >= 1; v--)
        {
            Raylib_cs.Raylib.UnloadSoundAlias(set[v]);
        }
        if (set.Length > 0)
        {
            Raylib_cs.Raylib.UnloadSound(set[0]);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        CloseStream();
        foreach (var set in _voices)
        {
            Unload(set);
        }
        _voices.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _log.Info("audio: output device closed");
    }
}
