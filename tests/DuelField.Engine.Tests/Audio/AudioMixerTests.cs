/*
 * Checks how AudioMixer shares voices, varies and scales volume, ducks, hands over between
 * backends and plays without allocating. Tests get their mixer from Setup, which starts a clock
 * frame, adds the cues and then attaches a RecordingBackend, so no sound device is needed. Time
 * passes for the mixer in two ways: the shared Clock, moved by BeginFrame, decides which voices
 * still sound, while the seconds passed to Update drive the duck. Assertions then read the
 * backend's lists and fields or the mixer's own state.
 */
using DuelField.Engine.Audio;
using DuelField.Engine.Timing;

namespace DuelField.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>Remembers what the mixer asked of it.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(int Cue, int Voice, float Volume, float Pitch)> Plays = new();
        public readonly List<int> Loaded = new();
        /// <summary>
        /// Starts at -1, which none of the expected volumes equals, so an output of 0 in a test
        /// proves the mixer really set it.
        /// </summary>
        public float Output = -1;
        public SoundClip? Music;
        public bool Disposed;

        public string Name => "recording";
        public void Load(int cue, SoundClip clip, int voices) => Loaded.Add(cue);
        public void Play(int cue, int voice, float volume, float pitch) => Plays.Add((cue, voice, volume, pitch));
        public void PlayMusic(SoundClip? clip) => Music = clip;
        public void SetMusicVolume(float volume) { }
        public void SetOutputVolume(float volume) => Output = volume;
        public void Update() { }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.01 s gives 10
    /// samples. The samples are silent, since only the length matters here.
    /// </summary>
    private static SoundClip Clip(string name, double seconds) => new(name, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Cue numbers follow the order of the arguments, so the first cue is 0 in calls such as
    /// Play(0). The seed is fixed at 7, which makes two mixers built here draw the same variations.
    /// </summary>
    private static (Clock Clock, AudioMixer Mixer, RecordingBackend Backend) Setup(params SoundCue[] cues)
    {
        var clock = new Clock();
        clock.BeginFrame(1.0 / 60);
        var mixer = new AudioMixer(clock, 7);
        foreach (var cue in cues)
        {
            mixer.Add(cue);
        }
        var backend = new RecordingBackend();
        mixer.UseBackend(backend);
        return (clock, mixer, backend);
    }

    [Fact]
    public void When_every_voice_is_sounding_the_oldest_is_stolen_and_a_finished_one_is_reused_first()
    {
        // The timings below count on each play lasting the clip's full 1.0 s, hence no pitch
        // variation.
        var (clock, mixer, backend) = Setup(new SoundCue("hit", Clip("hit", 1.0)) { MaxVoices = 2, PitchVariation = 0 });

        // The four plays start at 0, 0.1, 0.2 and 0.3 s on the test's own count. The third
        // restarts voice 0 and the fourth voice 1, so from there voice 0 ends at 1.2 s and voice 1
        // at 1.3 s.
        var voices = new List<int> { mixer.Play(0) };
        clock.BeginFrame(0.1);
        voices.Add(mixer.Play(0));
        clock.BeginFrame(0.1);
        voices.Add(mixer.Play(0)); // both sounding: voice 0 started first
        clock.BeginFrame(0.1);
        voices.Add(mixer.Play(0)); // now voice 1 is the oldest
        Assert.Equal(new[] { 0, 1, 0, 1 }, voices);
        Assert.Equal(2, mixer.VoicesSounding(0));

        clock.BeginFrame(0.25);
        clock.BeginFrame(0.25);
        clock.BeginFrame(0.25);
        clock.BeginFrame(0.2); // 1.05 s after voice 0's restart: it has ended; voice 1, restarted 0.1 s later, has not
        Assert.Equal(1, mixer.VoicesSounding(0));
        Assert.Equal(0, mixer.Play(0));
        // A stolen voice still means a new Play on the backend: four plays above and one just now
        // make five.
        Assert.Equal(voices.Count + 1, backend.Plays.Count);
    }

    [Fact]
    public void Variation_stays_within_its_fraction_differs_between_plays_and_repeats_for_the_same_seed()
    {
        List<(float, float)> Run()
        {
            // A fresh mixer for each run restarts the random sequence from the seed; reusing one
            // mixer would continue it and break the equality check at the end.
            var (_, mixer, backend) = Setup(new SoundCue("tick", Clip("tick", 0.01)) { Volume = 0.5f, VolumeVariation = 0.2f, PitchVariation = 0.1f });
            for (var i = 0; i < 50; i++)
            {
                mixer.Play(0, 1f, 2f);
            }
            return backend.Plays.Select(p => (p.Volume, p.Pitch)).ToList();
        }

        var first = Run();
        Assert.All(first, p => Assert.InRange(p.Item1, 0.5f * 0.8f, 0.5f * 1.2f));
        Assert.All(first, p => Assert.InRange(p.Item2, 2f * 0.9f, 2f * 1.1f));
        // Asks for more than 40 distinct pitches out of 50 rather than all 50, so a few equal
        // draws do not fail the test.
        Assert.True(first.Select(p => p.Item2).Distinct().Count() > 40);
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// With the effects bus at 0.5, a master of 0.4 gives 0.5 × 0.4 = 0.2. A master of 3 counts as
    /// 1 and gives 0.5, and NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.5f)]
    [InlineData(0.4f, false, 0.2f)]
    [InlineData(1.0f, true, 0f)]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(3f, false, 0.5f)]
    public void The_log_carries_the_volume_heard_after_master_bus_and_mute(float master, bool muted, float heard)
    {
        var (_, mixer, backend) = Setup(new SoundCue("blip", Clip("blip", 0.1)) { VolumeVariation = 0, PitchVariation = 0 });
        mixer.EffectsVolume = 0.5f;
        mixer.MasterVolume = master;
        mixer.Muted = muted;
        var log = new List<CuePlay>();
        mixer.Played += log.Add;

        Assert.True(mixer.Play("blip"));
        // An unknown name returns false and must leave no log entry, or Assert.Single below would
        // fail.
        Assert.False(mixer.Play("no such cue"));
        mixer.Update(1f / 60);

        var play = Assert.Single(log);
        Assert.Equal("blip", play.Cue);
        Assert.Equal(heard, play.Volume, 4);
        // The bus is applied per sound, master and mute on the whole output.
        Assert.Equal(0.5f, backend.Plays[0].Volume, 4);
        Assert.Equal(heard / 0.5f, backend.Output, 4);
    }

    /// <summary>
    /// The figures only work for a DuckRate of about 3.75 to 7.5 per second: one step of 0.1 s must
    /// not pass 0.25 on the way down from 1, and two steps must reach it.
    /// </summary>
    [Fact]
    public void Ducking_moves_toward_its_target_at_its_rate_and_can_jump_there()
    {
        var (clock, mixer, backend) = Setup();
        mixer.DuckTarget = 0.25f;
        mixer.Update(0.1f);
        Assert.Equal(1f - AudioMixer.DuckRate * 0.1f, mixer.Duck, 4);
        mixer.Update(0.1f);
        Assert.Equal(0.25f, mixer.Duck, 4); // never past the target

        mixer.DuckTarget = 0;
        // No Update follows, so DuckNow itself has to pass the new level on to the backend.
        mixer.DuckNow();
        Assert.Equal(0f, backend.Output);
    }

    [Fact]
    public void A_new_backend_gets_every_cue_and_the_music_and_the_old_one_is_disposed()
    {
        var (_, mixer, first) = Setup(new SoundCue("a", Clip("a", 0.1)), new SoundCue("b", Clip("b", 0.1)));
        var loop = Clip("loop", 2);
        mixer.PlayMusic(loop);
        var second = new RecordingBackend();
        mixer.UseBackend(second);

        Assert.True(first.Disposed);
        Assert.Equal(new[] { 0, 1 }, second.Loaded);
        Assert.Same(loop, second.Music);
        // Cue names must be unique within a mixer, since Play can look a cue up by name.
        Assert.Throws<ArgumentException>(() => mixer.Add(new SoundCue("a", Clip("a", 0.1))));
    }

    [Fact]
    public void Playing_cues_allocates_nothing_once_warm()
    {
        var (_, mixer, _) = Setup(new SoundCue("a", Clip("a", 0.5)) { MaxVoices = 3 }, new SoundCue("b", Clip("b", 0.5)));
        mixer.Played += _ => { };
        // The 40 warm-up plays also grow the backend's own Plays list to a capacity of 64. The 10
        // measured plays bring it to 50, so the list does not grow while allocations are counted;
        // many more measured plays would make the test's own list allocate.
        for (var i = 0; i < 20; i++)
        {
            mixer.Play("a");
            mixer.Play(1);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            mixer.Play(i % 2 == 0 ? "a" : "b", 0.8f, 1.1f);
        }
        mixer.Update(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
