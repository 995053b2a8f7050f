/*
 * Holds the sound effects as data and turns them into playable cues. Each entry of the design
 * table pairs a name with tone layers and playback limits; MakeAll sends the layers through the
 * synthesizer and copies the limits onto a cue. Cues runs that once, on first access, and
 * GameAudio.Install then adds the same cue objects to the mixer of each host. Notes and Concat are
 * helpers for the table, building melodies out of layers that start at different delays. To add a
 * sound, give it a name constant and a table entry; the rendering loop picks it up by itself.
 */
using DuelField.Engine.Audio;

namespace DuelField.Sound;

/// <summary>
/// Every sound of the game, made from tone layers at start-up (nothing is read from files), with the cue names the
/// game plays them by. The clips are made once per process and shared: they never change.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Each name here is the first argument of one entry in Designs and becomes the name of both
    /// its clip and its cue. Keep the values distinct, because a cue is identified by this text,
    /// and use the constants rather than literals when playing.
    /// </summary>
    public const string Thrust = "thrust";
    public const string Thud = "thud";
    public const string Lunge = "lunge";
    public const string Grunt = "grunt";
    public const string KnockOff = "knock_off";
    public const string Fall = "fall";
    public const string Splash = "splash";
    public const string Coin = "coin";
    public const string CoinTick = "coin_tick";
    public const string Chest = "chest";
    public const string Ignite = "ignite";
    public const string Explosion = "explosion";
    public const string Button = "button";
    public const string Purchase = "purchase";
    public const string NewChara = "new_chara";
    public const string Round = "round";
    public const string Victory = "victory";
    public const string Defeat = "defeat";
    public const string Fanfare = "fanfare";

    /// <summary>A cue's design: its layers, how many copies may overlap, how much each play varies, and what it is.</summary>
    public sealed record Design(string Name, ToneLayer[] Layers, string Description)
    {
        /// <summary>
        /// These four defaults hold for any entry that sets nothing in its initializer: Thrust, for
        /// example, sets only MaxVoices = 2 and so keeps the variations 0.1 and 0.05. The long
        /// melodic stings use 1, so that two copies of a tune are not laid over each other.
        /// </summary>
        public int MaxVoices { get; init; } = 4;
        /// <summary>
        /// Level of the whole cue, on top of the Volume each layer has for its balance against the
        /// other layers.
        /// </summary>
        public float Volume { get; init; } = 1f;
        /// <summary>
        /// Zero makes every play equally loud, as the stings want; repeated effects such as Coin
        /// take more (0.15) so that a burst sounds less mechanical.
        /// </summary>
        public float VolumeVariation { get; init; } = 0.1f;
        /// <summary>
        /// Cues with a recognisable melody set 0, because a random shift would put the tune in a
        /// different key at each play. Body hits and grunts go the other way, up to 0.1.
        /// </summary>
        public float PitchVariation { get; init; } = 0.05f;
    }

    /// <summary>
    /// Short form that keeps the table readable. Twelve steps make an octave, so C5 - 24 is note
    /// 48, two octaves below C5, and the bare numbers 67 down to 58 in Defeat are notes without a
    /// constant.
    /// </summary>
    private static float N(float midi) => SoundSynth.NoteHz(midi);

    // MIDI notes used below.
    private const int C5 = 72, E5 = 76, G5 = 79, A5 = 81, B5 = 83, C6 = 84, E6 = 88, G6 = 91, C7 = 96;

    /// <summary>
    /// All layers of an entry belong to one clip, and Delay places a layer in seconds from the
    /// clip's start, so sequences are written by adding up times. In Fall the thump waits 0.8,
    /// exactly the whistle's 0.5 sustain plus 0.3 decay; in Fanfare the first C6 starts at 0.33 and
    /// lasts 0.35 + 0.05, ending at 0.73 just before A5 at 0.75. When changing a length, move the
    /// later delays too. Arpeggio ratios multiply the frequency: N(E6) / N(B5) is five semitones,
    /// about 1.335, and 1.5 is a fifth. The table's order is also the order of the cues.
    /// </summary>
    public static readonly Design[] Designs =
    {
        new(Thrust, new[]
        {
            new ToneLayer { Wave = Waveform.Noise, StartHz = 2500, EndHz = 7000, Attack = 0.04f, Sustain = 0.05f, Decay = 0.13f, LowPassHz = 700, LowPassEndHz = 3200, Volume = 0.7f },
        }, "air whoosh, filtered noise opening upward; played higher for a faster thrust") { MaxVoices = 2 },
        new(Thud, new[]
        {
            new ToneLayer { Wave = Waveform.Sine, StartHz = 120, EndHz = 42, Sustain = 0.04f, Decay = 0.16f, Punch = 0.8f, Volume = 0.8f },
            new ToneLayer { Wave = Waveform.Noise, StartHz = 9000, Sustain = 0.015f, Decay = 0.06f, LowPassHz = 1400, LowPassEndHz = 250, Volume = 0.6f },
        }, "body hit: a falling sine kick under a short dull noise slap") { MaxVoices = 3, PitchVariation = 0.08f },
        new(Lunge, new[]
        {
            new ToneLayer { Wave = Waveform.Saw, StartHz = 150, EndHz = 330, Attack = 0.03f, Sustain = 0.08f, Decay = 0.1f, LowPassHz = 900, LowPassEndHz = 1800, Volume = 0.3f },
            new ToneLayer { Wave = Waveform.Noise, StartHz = 3000, Attack = 0.05f, Sustain = 0.04f, Decay = 0.12f, LowPassHz = 600, LowPassEndHz = 2000, Volume = 0.35f },
        }, "the opponent winds up: a rising buzzy saw with a soft whoosh") { MaxVoices = 2 },
        new(Grunt, new[]
        {
            new ToneLayer { Wave = Waveform.Square, StartHz = 230, EndHz = 130, Sustain = 0.06f, Decay = 0.08f, VibratoHz = 30, VibratoDepth = 0.08f, LowPassHz = 1800, Volume = 0.35f },
        }, "recoil grunt: a short low square blip that sags, with a rough flutter") { MaxVoices = 2, PitchVariation = 0.1f },
        new(KnockOff, new[]
        {
            new ToneLayer { Wave = Waveform.Noise, StartHz = 1500, EndHz = 9000, Attack = 0.05f, Sustain = 0.15f, Decay = 0.25f, LowPassHz = 500, LowPassEndHz = 4200, Volume = 0.75f },
            new ToneLayer { Wave = Waveform.Sine, StartHz = 300, EndHz = 950, Attack = 0.05f, Sustain = 0.1f, Decay = 0.15f, Volume = 0.15f },
        }, "knocked off: a long whoosh opening upward with a rising whistle") { MaxVoices = 3 },
        new(Fall, new[]
        {
            new ToneLayer { Wave = Waveform.Triangle, StartHz = 1300, EndHz = 180, Sustain = 0.5f, Decay = 0.3f, LowPassHz = 2200, Volume = 0.25f },
            new ToneLayer { Wave = Waveform.Sine, StartHz = 85, EndHz = 40, Sustain = 0.02f, Decay = 0.12f, Volume = 0.35f, Delay = 0.8f },
        }, "far fall: a descending whistle dropping away, then a faint distant thump") { MaxVoices = 3 },
        new(Splash, new[]
        {
            new ToneLayer { Wave = Waveform.Noise, StartHz = 11000, Attack = 0.01f, Sustain = 0.1f, Decay = 0.5f, Punch = 0.6f, LowPassHz = 6000, LowPassEndHz = 700, Volume = 0.6f },
            new ToneLayer { Wave = Waveform.Sine, StartHz = 700, EndHz = 260, Sustain = 0.03f, Decay = 0.09f, Volume = 0.2f, Delay = 0.02f },
            new ToneLayer { Wave = Waveform.Sine, StartHz = 900, EndHz = 380, Sustain = 0.02f, Decay = 0.07f, Volume = 0.15f, Delay = 0.17f },
        }, "water splash: a bright noise burst closing down, with two bubble blips") { MaxVoices = 3 },
        new(Coin, new[]
        {
            new ToneLayer { Wave = Waveform.Square, StartHz = N(B5), Sustain = 0.12f, Decay = 0.18f, ArpeggioAt = 0.06f, ArpeggioRatio = N(E6) / N(B5), Volume = 0.22f },
        }, "coin burst: two-note square chirp, B5 then up a fourth to E6") { MaxVoices = 4, VolumeVariation = 0.15f, PitchVariation = 0.03f },
        new(CoinTick, new[]
        {
            new ToneLayer { Wave = Waveform.Square, Duty = 0.25f, StartHz = N(G6), Sustain = 0.015f, Decay = 0.035f, Volume = 0.18f },
        }, "coin counted: a tiny thin G6 tick; a run of ticks climbs in pitch") { MaxVoices = 3, PitchVariation = 0.01f },
        new(Chest, new[]
        {
            new ToneLayer { Wave = Waveform.Saw, StartHz = 85, EndHz = 150, Sustain = 0.15f, Decay = 0.1f, VibratoHz = 18, VibratoDepth = 0.1f, LowPassHz = 900, Volume = 0.3f },
            new ToneLayer { Wave = Waveform.Triangle, StartHz = N(C6), Sustain = 0.03f, Decay = 0.15f, Volume = 0.3f, Delay = 0.2f },
            new ToneLayer { Wave = Waveform.Triangle, StartHz = N(E6), Sustain = 0.03f, Decay = 0.15f, Volume = 0.3f, Delay = 0.28f },
            new ToneLayer { Wave = Waveform.Triangle, StartHz = N(G6), Sustain = 0.05f, Decay = 0.25f, Volume = 0.3f, Delay = 0.36f },
        }, "chest opens: a low creak rising, then a sparkle C6-E6-G6") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
        new(Ignite, new[]
        {
            new ToneLayer { Wave = Waveform.Square, Duty = 0.3f, StartHz = 200, EndHz = 1300, Attack = 0.02f, Sustain = 0.25f, Decay = 0.15f, VibratoHz = 14, VibratoDepth = 0.05f, Volume = 0.22f },
            new ToneLayer { Wave = Waveform.Noise, StartHz = 4000, Attack = 0.1f, Sustain = 0.15f, Decay = 0.2f, LowPassHz = 800, LowPassEndHz = 5000, Volume = 0.35f },
        }, "fire gauge full: a sweep rising over two and a half octaves with a roaring noise") { MaxVoices = 1 },
        new(Explosion, new[]
        {
            new ToneLayer { Wave = Waveform.Noise, StartHz = 5000, Sustain = 0.1f, Decay = 0.7f, Punch = 1f, LowPassHz = 4000, LowPassEndHz = 180, Volume = 0.85f },
            new ToneLayer { Wave = Waveform.Sine, StartHz = 95, EndHz = 30, Sustain = 0.05f, Decay = 0.4f, Punch = 0.5f, Volume = 0.6f },
        }, "fire attack: a noise blast closing from bright to rumble over a sinking boom") { MaxVoices = 2 },
        new(Button, new[]
        {
            new ToneLayer { Wave = Waveform.Square, StartHz = 660, Sustain = 0.025f, Decay = 0.04f, ArpeggioAt = 0.02f, ArpeggioRatio = 1.5f, Volume = 0.2f },
        }, "button press: a short blip stepping up a fifth") { MaxVoices = 2, PitchVariation = 0 },
        new(Purchase, Notes(Waveform.Square, 0.25f, 0.07f, 0.05f, 0.24f, C6, E6, G6, C7), "purchase: four quick notes up a C major arpeggio to C7") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
        new(NewChara, Concat(
            Notes(Waveform.Square, 0.5f, 0.08f, 0.04f, 0.18f, G5, C6, E6, G6),
            new[] { new ToneLayer { Wave = Waveform.Triangle, StartHz = N(C7), Sustain = 0.35f, Decay = 0.25f, VibratoHz = 6, VibratoDepth = 0.01f, Volume = 0.3f, Delay = 0.32f } }),
            "new character: arpeggio G5-C6-E6-G6 climbing to a held, wavering C7") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
        new(Round, new[]
        {
            new ToneLayer { Wave = Waveform.Square, StartHz = 880, Sustain = 0.05f, Decay = 0.06f, Volume = 0.2f },
            new ToneLayer { Wave = Waveform.Square, StartHz = 1760, Sustain = 0.08f, Decay = 0.12f, Volume = 0.2f, Delay = 0.14f },
        }, "bout start: two bell blips, A5 then the octave A6") { MaxVoices = 1, PitchVariation = 0 },
        new(Victory, Concat(
            Notes(Waveform.Square, 0.5f, 0.1f, 0.02f, 0.2f, C5, E5, G5),
            new[]
            {
                new ToneLayer { Wave = Waveform.Square, StartHz = N(C6), Sustain = 0.3f, Decay = 0.2f, VibratoHz = 6, VibratoDepth = 0.008f, Volume = 0.2f, Delay = 0.3f },
                new ToneLayer { Wave = Waveform.Triangle, StartHz = N(C5 - 24), Sustain = 0.4f, Decay = 0.2f, Volume = 0.35f, Delay = 0.3f },
            }), "victory sting: C5-E5-G5 and a held C6 over a low C") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
        new(Defeat, new[]
        {
            new ToneLayer { Wave = Waveform.Saw, StartHz = N(67), Sustain = 0.14f, Decay = 0.04f, LowPassHz = 1500, Volume = 0.25f },
            new ToneLayer { Wave = Waveform.Saw, StartHz = N(66), Sustain = 0.14f, Decay = 0.04f, LowPassHz = 1500, Volume = 0.25f, Delay = 0.2f },
            new ToneLayer { Wave = Waveform.Saw, StartHz = N(65), Sustain = 0.14f, Decay = 0.04f, LowPassHz = 1500, Volume = 0.25f, Delay = 0.4f },
            new ToneLayer { Wave = Waveform.Saw, StartHz = N(64), EndHz = N(58), Sustain = 0.4f, Decay = 0.3f, VibratoHz = 5, VibratoDepth = 0.015f, LowPassHz = 1500, LowPassEndHz = 500, Volume = 0.25f, Delay = 0.6f },
        }, "defeat sting: G4-F#4-F4 stepping down, then E4 sagging to A#3 as it fades") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
        new(Fanfare, Concat(
            Notes(Waveform.Square, 0.5f, 0.1f, 0.01f, 0.2f, G5, G5, G5),
            new[]
            {
                new ToneLayer { Wave = Waveform.Square, StartHz = N(C6), Sustain = 0.35f, Decay = 0.05f, Volume = 0.2f, Delay = 0.33f },
                new ToneLayer { Wave = Waveform.Square, StartHz = N(A5), Sustain = 0.1f, Decay = 0.02f, Volume = 0.2f, Delay = 0.75f },
                new ToneLayer { Wave = Waveform.Square, StartHz = N(B5), Sustain = 0.1f, Decay = 0.02f, Volume = 0.2f, Delay = 0.88f },
                new ToneLayer { Wave = Waveform.Square, StartHz = N(C6), Sustain = 0.5f, Decay = 0.35f, VibratoHz = 6, VibratoDepth = 0.008f, Volume = 0.22f, Delay = 1.01f },
                new ToneLayer { Wave = Waveform.Square, Duty = 0.25f, StartHz = N(G5), Sustain = 0.5f, Decay = 0.35f, Volume = 0.12f, Delay = 1.01f },
                new ToneLayer { Wave = Waveform.Triangle, StartHz = N(C5 - 24), Sustain = 0.6f, Decay = 0.3f, Volume = 0.35f, Delay = 1.01f },
            }), "stage clear fanfare: G5 G5 G5 to C6, then A5 B5 and a held C6 chord over a low C") { MaxVoices = 1, VolumeVariation = 0, PitchVariation = 0 },
    };

    /// <summary>
    /// Rendering waits until Cues is first read, so touching the class for a name or a design does
    /// not pay for it. With the default Lazy mode one thread renders while others wait for the same
    /// array; if rendering throws, the exception is kept and thrown again at each later access.
    /// </summary>
    private static readonly Lazy<SoundCue[]> Made = new(() => MakeAll());

    /// <summary>The cues, made on first use and shared by every host of the process.</summary>
    public static IReadOnlyList<SoundCue> Cues => Made.Value;

    /// <summary>Renders every design into a cue (what start-up costs; the benchmark times this).</summary>
    public static SoundCue[] MakeAll()
    {
        // Each call renders a new array and leaves the shared one alone, so timing it does not
        // disturb the cues in use. Game code should go through Cues instead, or it pays for the
        // synthesis again.
        var cues = new SoundCue[Designs.Length];
        for (var i = 0; i < Designs.Length; i++)
        {
            // The design is read at this moment only; changing the table after the shared cues are
            // made has no effect on them.
            var d = Designs[i];
            // The synthesizer sees only the name and layers; the playback settings are copied by
            // hand onto the cue. A new setting on Design therefore needs a line here as well, or
            // it is silently ignored. Description stays behind, as it is only text about the
            // sound.
            cues[i] = new SoundCue(d.Name, SoundSynth.Render(d.Name, d.Layers))
            {
                MaxVoices = d.MaxVoices,
                Volume = d.Volume,
                VolumeVariation = d.VolumeVariation,
                PitchVariation = d.PitchVariation,
            };
        }
        return cues;
    }

    /// <summary>A run of notes one after another, each <paramref name="step"/> seconds apart.</summary>
    private static ToneLayer[] Notes(Waveform wave, float duty, float step, float sustain, float volume, params int[] midi)
    {
        // One layer per note; with no notes the result is an empty array, which Concat accepts.
        var layers = new ToneLayer[midi.Length];
        for (var i = 0; i < midi.Length; i++)
        {
            // Sustain and decay together fill exactly one step, so each note has faded when the
            // next begins. Sustain must be shorter than step, or the decay becomes zero or
            // negative. Purchase, with step 0.07 and sustain 0.05, gets decays of 0.02 and starts
            // at 0, 0.07, 0.14 and 0.21. The run ends at count × step, which is where a following
            // layer can join: four notes of 0.08 in NewChara end at 0.32, the delay of its held
            // C7.
            layers[i] = new ToneLayer { Wave = wave, Duty = duty, StartHz = N(midi[i]), Sustain = sustain, Decay = step - sustain, Volume = volume, Delay = i * step };
        }
        return layers;
    }

    /// <summary>
    /// Joins the lists without shifting any times: the layers of b must already carry the delay at
    /// which they should enter, as Victory's held C6 does with 0.3 after three notes of 0.1. A new
    /// array is returned and both inputs stay as they were.
    /// </summary>
    private static ToneLayer[] Concat(ToneLayer[] a, ToneLayer[] b) => [.. a, .. b];
}
