using System.Text.Json;
using DuelField.Engine.Audio;
using DuelField.Engine.Hosting;
using DuelField.Tests.Hosting;
using DuelField.Services.StandIns.Ads;
using DuelField.Game;
using DuelField.Operator;
using DuelField.Sound;
using static DuelField.Game.MainProcessCode;

namespace DuelField.Tests.Sound;

/// <summary>
/// The autoplay player plays three stages headless with the audio log on; an observer reads the match's state at
/// the end of every frame and notes each moment a player should hear. The log must hold those cues, in those frames.
/// </summary>
public sealed class AudioLogPlayThroughTests
{
    private sealed record Logged(long Frame, string Cue, float Volume, float Pitch);

    /// <summary>Moments seen from outside the game, frame by frame.</summary>
    private sealed class Observer
    {
        private int _state = -1, _sub = -1, _playerStatus, _enemyStatus, _playerCount, _enemyCount;
        private float _energy;
        private bool _finish;
        private int _playerFlinches;
        private int[] _coinStatus = Array.Empty<int>(), _tresureStatus = Array.Empty<int>(), _drops = Array.Empty<int>();

        public readonly List<(long Frame, string Cue)> Expected = new();
        public int CoinTicksDue;
        public int Clears;
        public int CoveredFrames;
        public readonly List<long> CoveredFrameNumbers = new();

        public void See(MainProcessCode m, long frame, bool adCovers)
        {
            if (adCovers)
            {
                CoveredFrames++;
                CoveredFrameNumbers.Add(frame);
            }
            if (_state < 0)
            {
                Sync(m);
                return;
            }
            // What the physics saw this frame ran under the state the last frame ended in.
            if (_state == STATE_PLAY)
            {
                // A hit on a fighter already near its rest ends its recoil, counted, within the same frame.
                if (_enemyStatus != STATUS_DAMAGE && (m.enemy_status == STATUS_DAMAGE || m.enemy_dead_count > _enemyCount))
                {
                    Expected.Add((frame, "thud:enemy"));
                }
                // The player's own fast touch can end its recoil, uncounted, in the frame the hit landed: the flinch shows it.
                if (_playerStatus != STATUS_DAMAGE && (m.player_status == STATUS_DAMAGE || m.player_dead_count > _playerCount || PlayerFlinches(m) > _playerFlinches))
                {
                    Expected.Add((frame, "thud:player"));
                }
                if (m.energy == 1 && _energy < 1)
                {
                    Expected.Add((frame, GameSounds.Ignite));
                }
            }
            for (var i = 0; i < m.enemy_dead_count - _enemyCount; i++)
            {
                Expected.Add((frame, GameSounds.Grunt));
            }
            for (var i = 0; i < m.player_dead_count - _playerCount; i++)
            {
                Expected.Add((frame, GameSounds.Grunt));
            }
            if (m.state == STATE_DEAD && _energy == 1 && m.energy == 0)
            {
                Expected.Add((frame, GameSounds.Explosion));
            }
            if (m.state == STATE_DEAD && m.sub == 1 && _sub == 0 && m.enemy_dead && !m.player_dead)
            {
                CoinTicksDue += 10 * m.dies;
            }
            if (m.state == STATE_DEAD && _state == STATE_PLAY && m.player_dead)
            {
                Expected.Add((frame, GameSounds.Defeat));
            }
            if (m.state == STATE_RESULT && _state == STATE_CLEAR)
            {
                Expected.Add((frame, GameSounds.Victory));
            }
            if (m.state == STATE_RESULT && m.sub == 3 && _sub == 2)
            {
                CoinTicksDue += 15;
            }
            if (m.state == STATE_FINISH_MOVE && m.sub == 5 && _sub == 4)
            {
                CoinTicksDue += 45;
            }
            if (m.finish && !_finish)
            {
                Expected.Add((frame, GameSounds.Fanfare));
                Clears++;
            }
            if (m.state == STATE_NEW_CHARA && _state != STATE_NEW_CHARA)
            {
                Expected.Add((frame, GameSounds.NewChara));
            }
            if (m.state == STATE_PLAY && m.sub == 1 && _sub == 0)
            {
                Expected.Add((frame, GameSounds.Round));
            }
            // A coin is out of its slot while it is on with status 1 (the status stays 1 after the slot empties).
            Rising(Flying(m.coin_on, m.coin_status), _coinStatus, frame, GameSounds.Coin);
            Rising(Flying(m.tresure_coin_on, m.tresure_coin_status), _tresureStatus, frame, GameSounds.Coin);
            Rising(m.water_drops_on, _drops, frame, GameSounds.Splash);
            Sync(m);
        }

        private void Rising(int[] now, int[] before, long frame, string cue)
        {
            for (var i = 0; i < now.Length; i++)
            {
                if (now[i] == 1 && before[i] == 0)
                {
                    Expected.Add((frame, cue));
                }
            }
        }

        private static int[] Flying(int[] on, int[] status) => on.Select((o, i) => o == 1 && status[i] == 1 ? 1 : 0).ToArray();

        private void Sync(MainProcessCode m)
        {
            (_state, _sub, _playerStatus, _enemyStatus) = (m.state, m.sub, m.player_status, m.enemy_status);
            (_playerCount, _enemyCount, _energy, _finish) = (m.player_dead_count, m.enemy_dead_count, m.energy, m.finish);
            _coinStatus = Flying(m.coin_on, m.coin_status);
            _tresureStatus = Flying(m.tresure_coin_on, m.tresure_coin_status);
            _drops = (int[])m.water_drops_on.Clone();
            _playerFlinches = PlayerFlinches(m);
        }

        private static int PlayerFlinches(MainProcessCode m) =>
            m.objectPlayer?.GetComponentInChildren<DuelField.Fight.FighterLife>()?.Flinches ?? 0;
    }

    [Fact]
    public void Three_stages_of_autoplay_log_one_cue_for_every_moment_in_its_frame()
    {
        using var folder = new TempDir();
        var logPath = folder.File("audio.jsonl");
        var host = GameApp.CreateHost(new GameOptions
        {
            Headless = true,
            Lang = "en",
            DataDir = folder.Path,
            AudioLogPath = logPath,
            // Advertisements fill quickly: full-screen ones show and must silence the game.
            Ads = AdStandInSettings.Default with { Latency = 0.1 },
        });
        var observer = new Observer();
        try
        {
            var player = new AutoplayPlayer(host, 0.4, 5);
            var overlay = host.Services.Get<AdOverlay>();
            host.TouchSource = overlay.Gate(player);
            var mixer = host.Services.Get<AudioMixer>();
            var silentWhenCovered = true;
            MainProcessCode? main = null;
            host.AddEndOfFrameHook(() =>
            {
                main ??= host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
                if (main is { StartedUp: true })
                {
                    var covers = overlay.CoversScreen;
                    observer.See(main, host.Clock.FrameCount, covers);
                    silentWhenCovered &= !covers || mixer.OutputVolume == 0;
                }
            });
            host.Scenes.LoadScene("game");
            long? doneAt = null;
            for (var f = 0; f < 20000 && (doneAt == null || host.Clock.FrameCount < doneAt + 300); f++)
            {
                host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
                if (doneAt == null && observer.Clears >= 3)
                {
                    doneAt = host.Clock.FrameCount;
                }
            }
            Assert.True(observer.Clears >= 3, $"only {observer.Clears} stages cleared");
            Assert.True(silentWhenCovered, "a full-screen advertisement showed over sound");
        }
        finally
        {
            host.Shutdown();
        }

        var log = File.ReadLines(logPath).Select(l => JsonSerializer.Deserialize<Logged>(l, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!).ToList();
        // The opponent's hit on the player sounds lower than the player's hit; variation keeps the two apart.
        string Name(Logged l) => l.Cue == GameSounds.Thud ? (l.Pitch < 0.9f ? "thud:player" : "thud:enemy") : l.Cue;
        foreach (var cue in observer.Expected.Select(e => e.Cue).Distinct())
        {
            var want = observer.Expected.Where(e => e.Cue == cue).Select(e => e.Frame).ToList();
            var got = log.Where(l => Name(l) == cue).Select(l => l.Frame).ToList();
            Assert.True(want.SequenceEqual(got), $"{cue}: expected frames [{string.Join(",", want)}], logged [{string.Join(",", got)}]");
        }
        Assert.Equal(observer.CoinTicksDue, log.Count(l => l.Cue == GameSounds.CoinTick));
        Assert.Equal(observer.Clears, log.Count(l => l.Cue == GameSounds.Chest));
        Assert.Equal(observer.Clears, log.Count(l => l.Cue == GameSounds.Fanfare));

        // The whole vocabulary of a match was heard, not only what this observer can time.
        string[] heard = [GameSounds.Thrust, GameSounds.Thud, GameSounds.Lunge, GameSounds.Grunt, GameSounds.KnockOff, GameSounds.Fall,
            GameSounds.Coin, GameSounds.CoinTick, GameSounds.Chest, GameSounds.Ignite, GameSounds.Explosion, GameSounds.Button,
            GameSounds.Victory, GameSounds.Fanfare, GameSounds.Round];
        Assert.All(heard, cue => Assert.Contains(log, l => l.Cue == cue));
        Assert.Contains(log, l => l.Cue.StartsWith("music/", StringComparison.Ordinal));
        // A count-up's ticks climb: some tick is played well above the first.
        Assert.Contains(log, l => l.Cue == GameSounds.CoinTick && l.Pitch > 1.2f);
        Assert.True(observer.CoveredFrames > 0, "no full-screen advertisement showed in three stages");
        // A cue started while an advertisement already covered the screen (from the frame before) is silent.
        var covered = observer.CoveredFrameNumbers.ToHashSet();
        Assert.All(log.Where(l => covered.Contains(l.Frame - 1)), l => Assert.True(l.Volume == 0, $"{l.Cue} at frame {l.Frame} under an advertisement, volume {l.Volume}"));
        Assert.All(log, l => Assert.InRange(l.Volume, 0f, 1f));
    }
}
