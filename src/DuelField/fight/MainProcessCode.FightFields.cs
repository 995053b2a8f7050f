/*
 * Holds the constants, scene-assigned assets and run-time state that the fight's methods share
 * through this one class. Coins, treasure coins and water drops are each kept as parallel arrays
 * sized by one constant, so a single index reaches an object, its on mark and its timer.
 * setEnemyObject fills objectEnemy and bosss by the same index, and reset returns both fighters'
 * status, position and death fields to their starting values. The links at the end throw when
 * start-up left them unset, so a missing one fails by name.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Input;
using DuelField.Tuning;

namespace DuelField.Game;

// Fields of the fight: stage set-up, duel, camera, coins and drops, and the scene-assigned assets they read.
public sealed partial class MainProcessCode
{
    /// <summary>
    /// Half the gap between two fighters: for bout k, reset puts the player at stand X + 7k - 5 and
    /// the opponent at stand X + 7k + 5.
    /// </summary>
    public const float DISTANCE = 5.0f;
    public const int WATER_DROPS_MAX = 2;
    public const int COIN_MAX = 16;
    public const int TRESURE_COIN_MAX = 32;
    public const int COIN_COUNT = 60;
    public const float PLAYER_REPAIR_SPEED = 0.5f;
    public const float ENEMY_REPAIR_SPEED = 0.5f;

    // Fighter statuses.
    public const int STATUS_NORMAL = 0;
    public const int STATUS_FREE = 500;
    public const int STATUS_AVOID = 1000;
    public const int STATUS_ATTACK = 2000;
    public const int STATUS_DAMAGE = 3000;

    // Assets assigned in the scene.
    public Template? templateWaterDrops;
    public Template? templateCoin;
    public Template? templateTresureCoin;
    /// <summary>
    /// Indexed by character number, 0 to 17, as data_open and new_chara_index are. Character 0's
    /// inner model is already called "player"; the others' is called "enemy".
    /// </summary>
    public Template[] templateEnemys = new Template[18];
    public Template? templateNormalEnemy;
    public Sprite?[] spriteFlags = new Sprite?[10];
    public Sprite?[] spriteCharas = new Sprite?[18];
    public Sprite?[] spriteFukidasis = new Sprite?[3];
    public Material?[] materialBodys = new Material?[8];
    /// <summary>
    /// Only stage types 3 and 4 read this, at the stage type less 3.
    /// </summary>
    public SkyMaterial?[] materialSkyBoxs = new SkyMaterial?[2];
    public float percent_tutorial_attack = 5f;

    // Run-time objects.
    public SceneObject? objectPlayer;
    public SceneObject?[] objectEnemy = new SceneObject?[10];
    public SceneObject? objectNewChara;
    public SceneObject? objectNewCharaSpin;
    public SceneObject?[] objectWaterDrops = new SceneObject?[WATER_DROPS_MAX];
    public SceneObject?[] objectCoins = new SceneObject?[COIN_MAX];
    public SceneObject?[] objectTresureCoins = new SceneObject?[TRESURE_COIN_MAX];

    /// <summary>
    /// 1 marks a slot of objectEnemy that gets a boss.
    /// </summary>
    public int[] bosss = new int[64];
    /// <summary>
    /// -1 means no character is on offer.
    /// </summary>
    public int new_chara_index = -1;

    // Touch and camera.
    public int touch;
    public float touch_origin_x;
    public float camera_vib_timer;
    public float camera_vib_size;
    public int camera_speed = 10;
    public Vector3 camera_default_pos = Vector3.Zero;
    public Vector3 velocity_for_camera_position = Vector3.Zero;

    // Coins and drops.
    public int[] coin_on = new int[COIN_MAX];
    public Vector3[] coin_pos = new Vector3[COIN_MAX];
    public int[] coin_status = new int[COIN_MAX];
    public float[] coin_timer = new float[COIN_MAX];
    public int[] tresure_coin_on = new int[TRESURE_COIN_MAX];
    public int[] tresure_coin_status = new int[TRESURE_COIN_MAX];
    public float[] tresure_coin_timer = new float[TRESURE_COIN_MAX];
    public int[] water_drops_on = new int[WATER_DROPS_MAX];
    public float[] water_drops_timer = new float[WATER_DROPS_MAX];

    // Fighters.
    public int player_status;
    public float player_normal_pos = 0.5f;
    public bool player_dead;
    public int player_dead_count;
    public int enemy_status;
    public int enemy_sub;
    public float enemy_timer;
    public float enemy_normal_pos = 0.5f;
    public bool enemy_dead;
    public int enemy_dead_count;
    public float enemy_avoid_timer;
    public float enemy_free_timer;

    // The links the fight reads every frame; start-up sets them before the first tick.
    private DataCode fightData => dataCode ?? throw new InvalidOperationException("The tuning table is not linked.");
    private InputCode fightInput => inputCode ?? throw new InvalidOperationException("The input component is not linked.");
    private SceneObject fightCamera => objectCamera ?? throw new InvalidOperationException("The main camera is not linked.");
}
