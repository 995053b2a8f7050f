using DuelField.Engine.Timing;

namespace DuelField.Engine.Audio;

/// <summary>
/// Plays cues by name through one backend: master volume, a music and an effects bus, mute, ducking, voice limits
/// (the oldest voice of a cue is stolen) and a little volume and pitch variation per play from its own seeded
/// source (so game randomness is untouched). All bookkeeping happens here, so a silent run logs exactly what a
/// windowed one plays. <see cref="Play(int, float, float)"/> allocates nothing.
/// <para>Time is real (unscaled) seconds from <see cref="Clock.RealTimeSinceStartup"/>; call <see cref="Update"/> once per frame.</para>
/// </summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>How fast ducking moves toward its target, in volume per real second.</summary>
    public const float DuckRate = 4f;

    private readonly IClock _clock;
    private readonly Rng _rng;
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<SoundCue> _cues = new();
    private readonly List<double[]> _voiceStart = new();
    private readonly List<double[]> _voiceEnd = new();
    private IAudioBackend _backend = SilentAudioBackend.Instance;
    private SoundClip? _music;
    private float _duck = 1f;
    private float _duckTarget = 1f;
    private float _appliedOutput = -1f;
    private float _appliedMusic = -1f;

    public AudioMixer(IClock clock, ulong seed)
    {
        _clock = clock;
        _rng = new Rng(seed ^ 0xA0D1_0C0E_5EED_0001UL);
    }

    /// <summary>Raised for every cue started, after its volume and pitch are chosen.</summary>
    public event Action<CuePlay>? Played;

    public IAudioBackend Backend => _backend;

    /// <summary>The player's volume, 0..1, over both buses.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    private float _master = 1f;

    public float MusicVolume { get; set; } = 0.5f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Silences everything (the command line's mute); cues are still chosen and logged, at volume 0.</summary>
    public bool Muted { get; set; }

    /// <summary>The level ducking moves toward: 1 = not ducked, 0 = silent. Reached at <see cref="DuckRate"/>.</summary>
    public float DuckTarget { get => _duckTarget; set => _duckTarget = Math.Clamp(value, 0f, 1f); }

    /// <summary>Jumps to the ducking target at once instead of moving toward it.</summary>
    public void DuckNow()
    {
        _duck = _duckTarget;
        ApplyVolumes();
    }

    /// <summary>The ducking level applied now.</summary>
    public float Duck => _duck;

    public IReadOnlyList<SoundCue> Cues => _cues;
    public SoundClip? Music => _music;

    /// <summary>The volume everything is multiplied by now: master, mute and ducking.</summary>
    public float OutputVolume => Muted ? 0f : _master * _duck;

    /// <summary>Adds a cue; its id is its index. A name may be added once.</summary>
    public int Add(SoundCue cue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cue.MaxVoices, 1);
        if (_ids.ContainsKey(cue.Name))
        {
            throw new ArgumentException($"a cue named '{cue.Name}' is already added", nameof(cue));
        }
        var id = _cues.Count;
        _ids.Add(cue.Name, id);
        _cues.Add(cue);
        _voiceStart.Add(new double[cue.MaxVoices]);
        var ends = new double[cue.MaxVoices];
        Array.Fill(ends, double.NegativeInfinity);
        _voiceEnd.Add(ends);
        _backend.Load(id, cue.Clip, cue.MaxVoices);
        return id;
    }

    /// <summary>The id of a cue, or −1.</summary>
    public int IdOf(string name) => _ids.TryGetValue(name, out var id) ? id : -1;

    /// <summary>Moves to another backend: every cue is loaded into it and the music restarts there. The old one is disposed.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        var old = _backend;
        _backend = backend;
        for (var i = 0; i < _cues.Count; i++)
        {
            backend.Load(i, _cues[i].Clip, _cues[i].MaxVoices);
        }
        _appliedOutput = _appliedMusic = -1f;
        ApplyVolumes();
        backend.PlayMusic(_music);
        if (!ReferenceEquals(old, backend))
        {
            old.Dispose();
        }
    }

    /// <summary>Plays a cue by name; an unknown name returns false (and plays nothing).</summary>
    public bool Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!_ids.TryGetValue(name, out var id))
        {
            return false;
        }
        Play(id, volume, pitch);
        return true;
    }

    /// <summary>
    /// Starts a cue at its own volume × <paramref name="volume"/> and pitch × <paramref name="pitch"/>, each varied by
    /// the cue's variation; returns the voice used (the oldest one when all are sounding).
    /// </summary>
    public int Play(int id, float volume = 1f, float pitch = 1f)
    {
        var cue = _cues[id];
        var starts = _voiceStart[id];
        var ends = _voiceEnd[id];
        var now = _clock.RealTimeSinceStartup;
        var voice = 0;
        for (var v = 0; v < ends.Length; v++)
        {
            if (ends[v] <= now)
            {
                voice = v;
                break;
            }
            if (starts[v] < starts[voice])
            {
                voice = v;
            }
        }
        var p = Math.Max(0.05f, pitch * Vary(cue.PitchVariation));
        var v0 = Math.Clamp(cue.Volume * volume * Vary(cue.VolumeVariation), 0f, 1f);
        starts[voice] = now;
        ends[voice] = now + cue.Clip.Duration / p;
        var bus = cue.Bus == SoundBus.Music ? MusicVolume : EffectsVolume;
        _backend.Play(id, voice, v0 * bus, p);
        Played?.Invoke(new CuePlay(_clock.FrameCount, cue.Name, v0 * bus * OutputVolume, p));
        return voice;
    }

    /// <summary>How many voices of a cue are sounding now.</summary>
    public int VoicesSounding(int id)
    {
        var now = _clock.RealTimeSinceStartup;
        var n = 0;
        foreach (var end in _voiceEnd[id])
        {
            if (end > now)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Loops <paramref name="clip"/> as music (null stops it); the same clip again keeps playing.</summary>
    public void PlayMusic(SoundClip? clip)
    {
        if (ReferenceEquals(clip, _music))
        {
            return;
        }
        _music = clip;
        _backend.PlayMusic(clip);
        if (clip != null)
        {
            Played?.Invoke(new CuePlay(_clock.FrameCount, clip.Name, MusicVolume * OutputVolume, 1f));
        }
    }

    /// <summary>
    /// Once per frame, with the frame's real seconds (which run on while the game's clock is frozen by a pause):
    /// moves ducking toward its target, applies volumes, lets the backend feed its streams.
    /// </summary>
    public void Update(float realSeconds)
    {
        var step = DuckRate * Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, 0.25f);
        _duck = _duck < _duckTarget ? Math.Min(_duckTarget, _duck + step) : Math.Max(_duckTarget, _duck - step);
        ApplyVolumes();
        _backend.Update();
    }

    private void ApplyVolumes()
    {
        var output = OutputVolume;
        if (output != _appliedOutput)
        {
            _appliedOutput = output;
            _backend.SetOutputVolume(output);
        }
        if (MusicVolume != _appliedMusic)
        {
            _appliedMusic = MusicVolume;
            _backend.SetMusicVolume(MusicVolume);
        }
    }

    private float Vary(float fraction) => fraction <= 0 ? 1f : 1f + _rng.Range(-fraction, fraction);

    public void Dispose()
    {
        _backend.Dispose();
        _backend = SilentAudioBackend.Instance;
    }
}
