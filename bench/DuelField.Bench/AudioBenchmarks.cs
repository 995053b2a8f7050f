using BenchmarkDotNet.Attributes;
using DuelField.Engine.Audio;
using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;
using DuelField.Sound;

namespace DuelField.Bench;

/// <summary>Plays ten of the game's cues in its frame tick, as a busy moment of a match does.</summary>
public sealed class TenCuesComponent : Component
{
    private static readonly string[] Names =
    {
        GameSounds.Thud, GameSounds.Grunt, GameSounds.Coin, GameSounds.Coin, GameSounds.CoinTick,
        GameSounds.KnockOff, GameSounds.Explosion, GameSounds.Thrust, GameSounds.Coin, GameSounds.CoinTick,
    };

    public AudioMixer? Mixer;

    protected internal override void Update()
    {
        for (var i = 0; i < Names.Length; i++)
        {
            Mixer!.Play(Names[i], 0.9f, 1.05f);
        }
    }
}

/// <summary>What sound costs: a whole host frame that starts ten cues, and making every sound and music loop.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var audio = GameAudio.Install(_host, mute: false, logPath: null);
        _host.Scenes.Register("bench", scene => scene.CreateObject("cues").AddComponent<TenCuesComponent>().Mixer = audio.Mixer);
        _host.Scenes.LoadImmediately("bench");
        for (var i = 0; i < 100; i++)
        {
            _host.RunFrame(1.0 / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark]
    public void FrameWithTenCues() => _host.RunFrame(1.0 / 60);

    [Benchmark]
    public int SynthesiseAllSounds() => GameSounds.MakeAll().Length + GameMusic.MakeAll().Length;

    [Benchmark]
    public int SynthesiseEffects() => GameSounds.MakeAll().Length;
}
