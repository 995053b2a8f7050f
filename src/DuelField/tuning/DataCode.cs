using DuelField.Engine.Scenes;

namespace DuelField.Tuning;

/// <summary>
/// The tuning table on "System/DataCode": per-stage difficulty, coin rewards, prices, bosses, tutorials, bonus
/// stages, new-character offers and advertising pacing. Built-in values are filled when the component starts;
/// the tuning download overwrites the rest in place (arrays keep their identity and length). Read-only after
/// the first successful download.
/// </summary>
public sealed class DataCode : Component
{
    public const int STAGE_MAX = 45;
    public const int ENEMY_MAX = 10;
    public const int COIN_LIMIT = 99999;
    public const int BOSS_MAX = 17;

    public string NAMES = "";
    public float[] LEVEL_DESIGN_TIMER = new float[STAGE_MAX];
    public float[] LEVEL_DESIGN_PUSH_SPEED = new float[STAGE_MAX];
    public int[] LEVEL_DESIGN_ENEMY_PLAYER_COUNT = new int[STAGE_MAX];
    public int[] LEVEL_DESIGN_ENEMY_DEAD_COUNT = new int[STAGE_MAX];
    public float IGNORE_INTERSTITIAL_TIME;
    public int NORMAL_ENEMY_COIN;
    public int BOSS_ENEMY_COIN;
    public int TRESURE_COIN;
    public int[] OPEN_COINS = new int[64];
    public int[] STAGE_ENEMY_MAX = new int[STAGE_MAX];
    public int[] ENEMYS_BOSS3 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS4 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS5 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS6 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS7 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS8 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS9 = new int[ENEMY_MAX];
    public int[] ENEMYS_BOSS10 = new int[ENEMY_MAX];
    public int[] CLEAR_TO_REVIEW_STAGES = new int[STAGE_MAX];
    public int[] CLEAR_TO_NEW_CHARA_STAGES = new int[STAGE_MAX];
    public int[] TUTO_SHOWS = new int[STAGE_MAX];
    public int[] STAGE_TYPE = new int[STAGE_MAX];
    public int[] BONUS_STAGE = new int[STAGE_MAX];
    public float BONUS_COIN_RATE;
    public int ADMOB_RECTANGLE;
    public int CONTROLL_TYPE;
    public int TRAP_COUNT;
    public float TRAP_TIMING;
    public string NORMAL_RECTANGLE_PERCENT = "";
    public string TRAP_RECTANGLE_PERCENT = "";
    public int ATT_DIALOG;

    /// <summary>The boss list for a row of <paramref name="count"/> opponents (3..10), or null outside that range.</summary>
    public int[]? EnemysBossFor(int count) => count switch
    {
        3 => ENEMYS_BOSS3,
        4 => ENEMYS_BOSS4,
        5 => ENEMYS_BOSS5,
        6 => ENEMYS_BOSS6,
        7 => ENEMYS_BOSS7,
        8 => ENEMYS_BOSS8,
        9 => ENEMYS_BOSS9,
        10 => ENEMYS_BOSS10,
        _ => null,
    };

    protected override void Start() => FillBuiltIn();

    /// <summary>The built-in difficulty curve and name pool. Filled in place so every reader keeps the same arrays.</summary>
    public void FillBuiltIn()
    {
        NAMES = BuiltInNames.Joined;
        for (var i = 0; i < STAGE_MAX; i++)
        {
            LEVEL_DESIGN_TIMER[i] = i switch
            {
                < 10 => 6.0f,
                < 20 => 5.0f,
                < 30 => 4.0f,
                _ => 3.0f,
            };
            LEVEL_DESIGN_PUSH_SPEED[i] = i switch
            {
                < 15 => 0.5f,
                < 30 => 1.0f,
                _ => 1.5f,
            };
            LEVEL_DESIGN_ENEMY_PLAYER_COUNT[i] = i switch
            {
                < 20 => 3,
                < 35 => 2,
                _ => 1,
            };
            LEVEL_DESIGN_ENEMY_DEAD_COUNT[i] = i switch
            {
                < 20 => 1,
                < 35 => 2,
                _ => 3,
            };
            STAGE_ENEMY_MAX[i] = 3;
        }
    }
}
