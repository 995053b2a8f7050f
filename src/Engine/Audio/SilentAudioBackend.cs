namespace DuelField.Engine.Audio;

/// <summary>The backend of runs without sound (headless, tests, no audio device): every call does nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public string Name => "silent";
    public void Load(int cue, SoundClip clip, int voices) { }
    public void Play(int cue, int voice, float volume, float pitch) { }
    public void PlayMusic(SoundClip? clip) { }
    public void SetMusicVolume(float volume) { }
    public void SetOutputVolume(float volume) { }
    public void Update() { }
    public void Dispose() { }
}
