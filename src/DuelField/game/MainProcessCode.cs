using DuelField.Ads;
using DuelField.Engine.Scenes;
using DuelField.Input;
using DuelField.Presentation;
using DuelField.Tuning;

namespace DuelField.Game;

/// <summary>
/// The component that owns a match, on "System/MainProcessCode" of the scene "game". One component, split
/// into partial files by subsystem: game/ (state machine, flow, saved progress), fight/ (stage set-up, duel,
/// camera, coins), ads/ (advertising pacing).
/// </summary>
public sealed partial class MainProcessCode : Component
{
    // Game states.
    public const int STATE_NULL = 0;
    public const int STATE_CONNECT = 500;
    public const int STATE_INTRO = 1000;
    public const int STATE_TOURNAMENT = 1500;
    public const int STATE_PLAY = 2000;
    public const int STATE_DEAD = 3000;
    public const int STATE_CLEAR = 4000;
    public const int STATE_GAMEOVER = 5000;
    public const int STATE_NEXT_ENEMY = 6000;
    public const int STATE_FINISH_MOVE = 6500;
    public const int STATE_RESULT = 8000;
    public const int STATE_NEW_CHARA = 9000;

    public const int CHARA_MAX = 18;
    public const int GROUND_MAX = 5;

    // Component links, found by scene path at start-up.
    public FixAspectFor2DCamera? fixAspectFor2DCamera;
    public ConnectionCode? connectionCode;
    public VideoCode? videoCode;
    public DataCode? dataCode;
    public InputCode? inputCode;
    public MaxCode? maxCode;
    public AdMobRectangleBannerCode? adMobRectangleBannerCode;

    // Interface panels and fixed scene objects.
    public SceneObject? objectCamera;
    public SceneObject? objectUIConnect;
    public SceneObject? objectUIIntro;
    public SceneObject? objectUITournament;
    public SceneObject? objectUIPlay;
    public SceneObject? objectUIDead;
    public SceneObject? objectUIClear;
    public SceneObject? objectUIGameover;
    public SceneObject? objectUIResult;
    public SceneObject? objectUINewChara;
    public SceneObject? objectCanvas;
    public SceneObject? objectTrap;
    public SceneObject?[] objectGrounds = new SceneObject?[GROUND_MAX];
    public SceneObject? objectGroundTournament;
    public SceneObject? objectExplosion;
    public SceneObject? objectFingerDemo;

    // State machine.
    public int state = STATE_NULL;
    public int sub;
    public float sub_timer;
    public int sub_count;

    // Stage progress.
    public int stage_num;
    public int enemy_num;
    public int current_enemy;
    public int current_enemy_max;
    public int win_count;
    public int get_coin;
    public bool finish;
    public float energy;
    public int dies;
    public int chara_show;

    // Result count-up.
    public float one_coin;
    public int keep_get_coin;
    public int keep_data_coin;

    // Flags.
    public bool japanese;
    public int popup_sift;
    public bool setting_mode;

    // Saved progress.
    public float data_volume;
    public int data_vib;
    public int data_stage;
    public int data_coin;
    public int[] data_open = new int[CHARA_MAX];
    public int data_chara;

    /// <summary>True once start-up found everything; a failed start-up leaves the tick idle until "launcher" loads.</summary>
    public bool StartedUp { get; private set; }

    /// <summary>Creation: the engine settings every scaled time of the game relies on.</summary>
    protected override void Awake()
    {
        Host.Clock.TimeScale = 1.5f;
        Host.Clock.TargetFrameRate = 60;
        Host.Clock.VSyncCount = 0;
        applyGravity();
    }

    /// <summary>Start-up, once before the first frame. Any failure hands over to the scene "launcher".</summary>
    protected override void Start()
    {
        try
        {
            startUp();
            StartedUp = true;
            registerStatus();
        }
        catch (Exception ex)
        {
            startUpFailed(ex.Message);
        }
    }

    /// <summary>Back to the launcher for another try, logged once per reason; after the last try the error card stays.</summary>
    private void startUpFailed(string reason)
    {
        var failures = StartUpFailures.Of(Host);
        failures.Count++;
        var retry = failures.Count < StartUpFailures.Attempts;
        if (reason != failures.LastReason)
        {
            Host.Log.Error($"### start-up failed, {(retry ? "back to launcher" : "giving up")}: {reason}");
            failures.LastReason = reason;
        }
        if (retry)
        {
            Host.Scenes.LoadScene("launcher");
            return;
        }
        Host.Log.Error($"### start-up failed {failures.Count} times: the error card stays on screen");
        StartUpErrorCard.Show(Host, reason, failures.Count);
    }

    private void startUp()
    {
        var scenes = Host.Scenes;
        fixAspectFor2DCamera = componentAt<FixAspectFor2DCamera>("System/UI Camera");
        fixAspectFor2DCamera.Refitted += refitLayout;
        connectionCode = componentAt<ConnectionCode>("System/ConnectionCode");
        videoCode = componentAt<VideoCode>("video_base/VideoCode");
        dataCode = componentAt<DataCode>("System/DataCode");
        inputCode = componentAt<InputCode>("System/InputCode");
        maxCode = componentAt<MaxCode>("MaxCode");
        adMobRectangleBannerCode = componentAt<AdMobRectangleBannerCode>("AdMobRectangleBannerCode");

        objectCamera = scenes.FindRequired("Main Camera");
        objectUIConnect = scenes.FindRequired("UI/Connect");
        objectUIIntro = scenes.FindRequired("UI/Intro");
        objectUITournament = scenes.FindRequired("UI/Tournament");
        objectUIPlay = scenes.FindRequired("UI/Play");
        objectUIDead = scenes.FindRequired("UI/Dead");
        objectUIClear = scenes.FindRequired("UI/Clear");
        objectUIGameover = scenes.FindRequired("UI/Gameover");
        objectUIResult = scenes.FindRequired("UI/Result");
        objectUINewChara = scenes.FindRequired("UI/NewChara");
        objectCanvas = scenes.FindRequired("Canvas");
        objectTrap = scenes.FindRequired("UI/Trap");
        objectTrap.SetActive(false);
        for (var i = 0; i < GROUND_MAX; i++)
        {
            objectGrounds[i] = scenes.FindRequired("grounds/Ground" + i);
        }
        objectGroundTournament = scenes.FindRequired("grounds/GroundTournament");
        objectExplosion = scenes.FindRequired("Explosion");
        objectFingerDemo = scenes.FindRequired("UI/finger_demo");

        var finger = objectFingerDemo.Transform.LocalPosition;
        objectFingerDemo.Transform.LocalPosition = finger with { X = 1000 };

        for (var i = 0; i <= 5; i++)
        {
            objectUIIntro.FindRequired("INPUT_BUTTON_DEBUG" + i).SetActive(false);
        }

        loadData();
        applyVolume();
        if (data_open[0] == 0)
        {
            Array.Clear(data_open);
            data_open[0] = 1;
        }
        repairChosenCharacter();
        saveData();
        hookProgressSaves();

        camera_default_pos = standChild(getStageType(stage_num), "/CameraTarget").Transform.Position;
        camera_speed = 0;

        japanese = SystemLanguageQuery.IsJapanese(Host);
    }

    private T componentAt<T>(string path) where T : class =>
        Host.Scenes.FindRequired(path).GetComponent<T>()
        ?? throw new SceneLookupException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The child "objectStand0" + <paramref name="rest"/> of the ground of stage type <paramref name="type"/>.</summary>
    public SceneObject standChild(int type, string rest) =>
        ground(type).FindRequired("objectStand" + "0" + rest);

    private SceneObject ground(int type) =>
        objectGrounds[type] ?? throw new InvalidOperationException($"Ground {type} is not found yet.");

    /// <summary>The late frame tick: advertising gate, coins, drops and camera, the state's step, then the input is cleared.</summary>
    protected override void LateUpdate()
    {
        if (!StartedUp)
        {
            return;
        }
        if (runAdvertisingGate())
        {
            return;
        }
        updateWaterDrops();
        runCoin();
        runTresureCoin();
        updateCamera();

        var stepped = state;
        switch (state)
        {
            case STATE_NULL:
                runNull();
                break;
            case STATE_CONNECT:
                runConnect();
                break;
            case STATE_INTRO:
                runIntro();
                break;
            case STATE_PLAY:
                runPlay();
                break;
            case STATE_DEAD:
                runDead();
                break;
            case STATE_CLEAR:
                runClear();
                break;
            case STATE_GAMEOVER:
                runGameover();
                break;
            case STATE_NEXT_ENEMY:
                runNextEnemy();
                break;
            case STATE_FINISH_MOVE:
                runFinishMove();
                break;
            case STATE_RESULT:
                runResult();
                break;
            case STATE_NEW_CHARA:
                runNewChara();
                break;
        }
        if (stepped is STATE_CLEAR or STATE_GAMEOVER or STATE_RESULT)
        {
            resetEnemyPoses();
        }
        inputCode!.clearInput();
    }

    /// <summary>Opponents 0, 1 and 2 back to the resting stance of their frozen push pose.</summary>
    private void resetEnemyPoses()
    {
        for (var i = 0; i < 3; i++)
        {
            var animator = objectEnemy[i]?.Find("enemy")?.GetComponent<Engine.Animation.StateAnimator>();
            animator?.SetNormalizedTime(0.5f);
        }
    }

    /// <summary>Subtracts the frame's scaled time from <see cref="sub_timer"/>; true once it has run out.</summary>
    private bool waitSubTimer()
    {
        sub_timer -= Host.Clock.DeltaTime;
        return sub_timer <= 0;
    }
}
