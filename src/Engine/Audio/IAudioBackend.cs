namespace DuelField.Engine.Audio;

/// <summary>
/// Where the mixer's decisions become sound. The mixer keeps all bookkeeping (voices, volumes, the log), so a backend
/// only loads clips and starts, stops and sets what it is told. Cue ids are the mixer's indices; voices 0..MaxVoices−1.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Short description for the log ("silent", "raylib").</summary>
    string Name { get; }

    void Load(int cue, SoundClip clip, int voices);

    /// <summary>Starts voice <paramref name="voice"/> of <paramref name="cue"/> from its beginning, cutting off what it was playing.</summary>
    void Play(int cue, int voice, float volume, float pitch);

    /// <summary>Loops <paramref name="clip"/> as background music from its beginning; null stops the music.</summary>
    void PlayMusic(SoundClip? clip);

    void SetMusicVolume(float volume);

    /// <summary>Volume of everything the backend outputs, 0..1.</summary>
    void SetOutputVolume(float volume);

    /// <summary>Once per frame: keep streams fed.</summary>
    void Update();
}
