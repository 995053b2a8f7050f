using System.Text.Json;
using System.Text.Json.Serialization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Json;
using DuelField.Game;

namespace DuelField.Operator;

/// <summary>
/// One moment of the match flow, written as one JSON line. Times are scaled game seconds. Which fields are set
/// depends on <see cref="Ev"/>: "title" (the title screen first came), "bout" (a duel ended: won, seconds, dies,
/// fire, hits), "result" (coins shown before a bonus and banked after it), "clear" (a stage's row beaten: seconds
/// since its first bout), "bonus_lost", "give_up" (next-stage button), "buy", "offer", "end".
/// </summary>
public sealed record TraceEvent
{
    public string Ev { get; init; } = "";
    public double T { get; init; }
    public long F { get; init; }
    public int? Stage { get; init; }
    public int? Enemy { get; init; }
    public bool? Boss { get; init; }
    public bool? Won { get; init; }
    public double? Secs { get; init; }
    public int? Dies { get; init; }
    public bool? Fire { get; init; }
    public int? Hits { get; init; }
    public int? Base { get; init; }
    public int? Banked { get; init; }
    public bool? Finish { get; init; }
    public int? Coins { get; init; }
    public int? Chara { get; init; }
    public int? Price { get; init; }
    public bool? Taken { get; init; }

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>One line as <see cref="ToJson"/> writes it; <see cref="FormatException"/> names what is wrong with any other.</summary>
    public static TraceEvent Parse(string line) =>
        TryParse(line, out var e, out var error) ? e! : throw new FormatException("not a trace line: " + error);

    /// <summary>
    /// Reads a line through the checked JSON layer: an object with a text "ev"; every other known field absent,
    /// null, or a value of its kind (whole numbers for counts, frames and stages; numbers for times; true or false).
    /// Unknown fields are passed over, as a newer writer may add some.
    /// </summary>
    public static bool TryParse(string line, out TraceEvent? e, out string? error)
    {
        e = null;
        if (!JsonInput.TryParse(line, 4, out var document, out var damage))
        {
            error = damage!.ToString();
            return false;
        }
        using (document)
        {
            var root = document!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "a JSON object is expected";
                return false;
            }
            if (!root.TryGetText("ev", out var ev))
            {
                error = "no text under 'ev'";
                return false;
            }
            var reader = new FieldReader(root);
            var parsed = new TraceEvent
            {
                Ev = ev,
                T = reader.Double("t") ?? 0,
                F = reader.Long("f") ?? 0,
                Stage = reader.Int("stage"),
                Enemy = reader.Int("enemy"),
                Boss = reader.Bool("boss"),
                Won = reader.Bool("won"),
                Secs = reader.Double("secs"),
                Dies = reader.Int("dies"),
                Fire = reader.Bool("fire"),
                Hits = reader.Int("hits"),
                Base = reader.Int("base"),
                Banked = reader.Int("banked"),
                Finish = reader.Bool("finish"),
                Coins = reader.Int("coins"),
                Chara = reader.Int("chara"),
                Price = reader.Int("price"),
                Taken = reader.Bool("taken"),
            };
            error = reader.Error;
            if (error != null)
            {
                return false;
            }
            e = parsed;
            return true;
        }
    }

    /// <summary>Reads optional fields by kind and keeps the first that has the wrong one.</summary>
    private sealed class FieldReader(JsonElement root)
    {
        public string? Error { get; private set; }

        public int? Int(string key) => Read(key, "a whole number", (JsonElement v, out int x) => v.TryGetInt(out x));

        public long? Long(string key) => Read(key, "a whole number", (JsonElement v, out long x) => v.TryGetWholeNumber(out x));

        public double? Double(string key) => Read(key, "a number", (JsonElement v, out double x) => v.TryGetFiniteDouble(out x));

        public bool? Bool(string key) => Read(key, "true or false", (JsonElement v, out bool x) =>
        {
            x = v.ValueKind == JsonValueKind.True;
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
        });

        private delegate bool Getter<T>(JsonElement value, out T result);

        private T? Read<T>(string key, string kind, Getter<T> get) where T : struct
        {
            if (!root.TryGetMember(key, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (get(value, out var result))
            {
                return result;
            }
            Error ??= $"'{key}' is not {kind}";
            return null;
        }
    }
}

/// <summary>
/// Watches the match flow from outside the controller: at the end of every frame it reads the controller's public
/// fields, notices the moments that matter to an operator (a bout ended, coins banked, a stage cleared, a character
/// bought) and reports each as a <see cref="TraceEvent"/>. It changes nothing in the game.
/// </summary>
public sealed class FlowTrace
{
    private readonly GameHost _host;
    private MainProcessCode? _main;
    private int _state = -1;
    private int _sub = -1;
    private double _boutStart;
    private int _boutStage;
    private int _boutEnemy;
    private bool _boutBoss;
    private double? _stageStart;
    private int _resultBase;
    private int _dataStage = -1;
    private int _coins;
    private int[] _open = new int[MainProcessCode.CHARA_MAX];
    private int _offered = -1;
    private bool _titleSeen;

    public FlowTrace(GameHost host)
    {
        _host = host;
        host.AddEndOfFrameHook(Observe);
        host.AddShutdownHook(() => Emit(new TraceEvent
        {
            Ev = "end",
            Stage = _main?.data_stage,
            Coins = _main?.data_coin,
        }));
    }

    public event Action<TraceEvent>? Moment;

    /// <summary>Writes every moment to <paramref name="path"/> as JSON lines (flushed per line, closed at shutdown).</summary>
    public static FlowTrace ToFile(GameHost host, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        var writer = new StreamWriter(path, append: false) { AutoFlush = true, NewLine = "\n" };
        var trace = new FlowTrace(host);
        trace.Moment += e =>
        {
            var json = e.ToJson();
            writer.WriteLine(json);
            // In the log too, so a windowed run can wait for a moment (--screenshot-after).
            host.Log.Debug("trace: " + json);
        };
        host.AddAfterShutdownHook(writer.Dispose);
        return trace;
    }

    /// <summary>Adds a moment noticed outside the flow (the balance run giving up on the last stage).</summary>
    public void Record(TraceEvent e) => Emit(e);

    private void Emit(TraceEvent e) => Moment?.Invoke(e with { T = Math.Round(_host.Clock.Time, 3), F = _host.Clock.FrameCount });

    private void Observe()
    {
        if (_main == null || _main.SceneObject.IsDestroyed)
        {
            _main = _host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
            if (_main == null)
            {
                return;
            }
        }
        var m = _main;
        if (!m.StartedUp)
        {
            return;
        }
        var entered = m.state != _state;
        var subChanged = entered || m.sub != _sub;
        var now = _host.Clock.Time;

        if (entered && m.state == MainProcessCode.STATE_INTRO && !_titleSeen)
        {
            _titleSeen = true;
            Emit(new TraceEvent { Ev = "title", Stage = m.data_stage, Coins = m.data_coin });
            SyncSaved(m);
        }
        if (_titleSeen)
        {
            WatchTitle(m);
        }

        if (entered)
        {
            switch (m.state)
            {
                case MainProcessCode.STATE_PLAY:
                    _boutStart = now;
                    _boutStage = m.stage_num;
                    _boutEnemy = m.current_enemy;
                    _boutBoss = m.current_enemy < m.bosss.Length && m.bosss[m.current_enemy] == 1;
                    _stageStart ??= now;
                    break;
                case MainProcessCode.STATE_GAMEOVER when m.getStageType(m.stage_num) == 4:
                    Emit(new TraceEvent { Ev = "bonus_lost", Stage = m.stage_num, Secs = Elapsed(now) });
                    _stageStart = null;
                    break;
                case MainProcessCode.STATE_RESULT:
                    _resultBase = m.get_coin;
                    break;
                case MainProcessCode.STATE_NEW_CHARA:
                    _offered = m.new_chara_index;
                    Emit(new TraceEvent { Ev = "offer", Stage = m.stage_num, Chara = _offered });
                    break;
            }
            if (_state == MainProcessCode.STATE_NEW_CHARA && _offered >= 0)
            {
                var taken = m.data_open[_offered] == 1;
                Emit(new TraceEvent { Ev = "offer_end", Chara = _offered, Taken = taken });
                _offered = -1;
                SyncSaved(m);
            }
        }
        if (subChanged && m.state == MainProcessCode.STATE_DEAD && m.sub == 1)
        {
            // After the knock-out's first tick: the chain is decided and a full gauge not yet spent.
            var won = m.enemy_dead && !m.player_dead;
            Emit(new TraceEvent
            {
                Ev = "bout",
                Stage = _boutStage,
                Enemy = _boutEnemy,
                Boss = _boutBoss,
                Won = won,
                Secs = Math.Round(now - _boutStart, 3),
                Dies = won ? m.dies : 0,
                Fire = m.energy >= 1f,
                Hits = m.player_dead_count,
            });
        }
        if (subChanged && m.state == MainProcessCode.STATE_RESULT)
        {
            if (m.sub == 3)
            {
                Emit(new TraceEvent
                {
                    Ev = "result",
                    Stage = m.stage_num,
                    Base = _resultBase,
                    Banked = m.keep_get_coin,
                    Finish = m.finish,
                });
            }
            else if (m.sub == 5 && m.finish)
            {
                Emit(new TraceEvent { Ev = "clear", Stage = m.stage_num, Secs = Elapsed(now), Coins = m.data_coin });
                _stageStart = null;
                SyncSaved(m);
            }
        }
        _state = m.state;
        _sub = m.sub;
    }

    /// <summary>On the title screen: a bought character, or a stage skipped with the next-stage button.</summary>
    private void WatchTitle(MainProcessCode m)
    {
        if (m.state == MainProcessCode.STATE_INTRO)
        {
            for (var i = 0; i < MainProcessCode.CHARA_MAX; i++)
            {
                if (_open[i] == 0 && m.data_open[i] == 1)
                {
                    Emit(new TraceEvent { Ev = "buy", Stage = m.stage_num, Chara = i, Price = _coins - m.data_coin, Coins = m.data_coin });
                }
            }
            if (m.data_stage != _dataStage && _dataStage >= 0 && _state == MainProcessCode.STATE_INTRO)
            {
                Emit(new TraceEvent { Ev = "give_up", Stage = _dataStage, Secs = Elapsed(_host.Clock.Time) });
                _stageStart = null;
            }
        }
        SyncSaved(m);
    }

    private void SyncSaved(MainProcessCode m)
    {
        _dataStage = m.data_stage;
        _coins = m.data_coin;
        Array.Copy(m.data_open, _open, _open.Length);
    }

    private double? Elapsed(double now) => _stageStart is { } start ? Math.Round(now - start, 3) : null;
}
