using System.Globalization;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Presentation;

namespace DuelField.Game;

// State entry, the panel layout of setStatus, and the announcement logos.
public sealed partial class MainProcessCode
{
    public void initConnect() => enter(STATE_CONNECT, 0);

    public void initIntro()
    {
        setupAd();
        enter(STATE_INTRO, 0);
    }

    public void initTournament() { }

    public void initPlay() => enter(STATE_PLAY, 0);
    public void initDead() => enter(STATE_DEAD, 0);
    public void initClear() => enter(STATE_CLEAR, 1.0f);
    public void initGameover() => enter(STATE_GAMEOVER, 0);
    public void initNextEnemy() => enter(STATE_NEXT_ENEMY, 0);
    public void initFinishMove() => enter(STATE_FINISH_MOVE, 0);
    public void initResult() => enter(STATE_RESULT, 0);
    public void initNewChara()
    {
        enter(STATE_NEW_CHARA, 0);
        sound(Sound.GameSounds.NewChara);
    }

    private void enter(int newState, float timer)
    {
        state = newState;
        sub = 0;
        sub_timer = timer;
    }

    /// <summary>Stage type of a stage: 4 on a bonus stage, else the tuning table's ground.</summary>
    public int getStageType(int index) => getBonusStage(index) == 1 ? 4 : dataCode!.STAGE_TYPE[index];

    public int getBonusStage(int index) => dataCode!.BONUS_STAGE[index];

    /// <summary>Shows the panel of the current state, hides the others and lays the interface out for the screen.</summary>
    public void setStatus()
    {
        var S = FixAspectFor2DCamera.camera_orthographic_size;
        var W = FixAspectFor2DCamera.camera_orthographic_size_width;
        var ui = Host.Scenes;

        layOutForScreen(S);

        var tutorial = ui.FindRequired("UI/tutorial_attack");
        if (stage_num != 0 || current_enemy != 0)
        {
            hideTutorial(tutorial);
        }
        else
        {
            placeTutorial(tutorial, S);
            chooseTutorialGauge(tutorial, getStageType(0));
        }

        switch (state)
        {
            case STATE_CONNECT:
                showPanels(objectUIConnect);
                objectCanvas!.SetActive(false);
                break;
            case STATE_INTRO:
                showPanels(objectUIIntro);
                layOutTitle(tutorial, S, W);
                break;
            case STATE_PLAY:
                showPanels(objectUIPlay);
                objectUIIntro!.FindRequired("setting").SetActive(false);
                objectCanvas!.SetActive(false);
                objectUIIntro.FindRequired("base/INPUT_BUTTON_START").SetActive(false);
                break;
            case STATE_DEAD:
                showPanels(objectUIDead);
                hideTutorial(tutorial);
                break;
            case STATE_CLEAR:
                showPanels(objectUIClear);
                hideTutorial(tutorial);
                break;
            case STATE_GAMEOVER:
                showPanels(objectUIGameover);
                hideTutorial(tutorial);
                break;
            case STATE_NEXT_ENEMY:
            case STATE_FINISH_MOVE:
                hideTutorial(tutorial);
                break;
            case STATE_RESULT:
                showPanels(objectUIResult);
                setWorldY(objectUIResult!, popup_sift == 1 ? 2.0f : 0.5f);
                hideTutorial(tutorial);
                break;
            case STATE_NEW_CHARA:
                showPanels(objectUINewChara);
                setWorldX(objectUINewChara!, 0);
                hideTutorial(tutorial);
                objectUINewChara!.FindRequired("anim/base/INPUT_BUTTON_REWARD").SetActive(true);
                objectUINewChara.FindRequired("anim/base/INPUT_BUTTON_FREE").SetActive(false);
                break;
        }

        var enemies = dataCode!.STAGE_ENEMY_MAX[stage_num];
        setText(ui.FindRequired("UI/Gauge/base/gauge_circle_0/text"), (stage_num + 1).ToString(CultureInfo.InvariantCulture));
        setText(ui.FindRequired("UI/Gauge/base/gauge_circle_1/text"), (stage_num + 2).ToString(CultureInfo.InvariantCulture));
        var top = ui.FindRequired("UI/Gauge/base/gauge_top").Transform;
        top.LocalScale = top.LocalScale with { X = 1f / enemies * win_count };
        for (var n = 1; n <= 10; n++)
        {
            ui.FindRequired("UI/Gauge/base/line" + n + "man").SetActive(false);
        }
        ui.Find("UI/Gauge/base/line" + enemies + "man")?.SetActive(true);

        setText(ui.FindRequired("UI/Gauge/base/text_coin"), data_coin.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The heights that follow the UI camera's fitted size (setStatus and every re-fit).</summary>
    private void layOutForScreen(float S)
    {
        var ui = Host.Scenes;
        setWorldY(ui.FindRequired("UI/Gauge"), S / 100f * 80f);
        setWorldY(ui.FindRequired("UI/Counter"), S / 100f * 50f);
        setWorldY(ui.FindRequired("UI/Round"), S / 100f * 60f);
        setWorldY(ui.FindRequired("UI/Lose"), S / 100f * 60f);
        setWorldY(ui.FindRequired("UI/Win"), S / 100f * 50f);
    }

    /// <summary>
    /// The window's size changed: everything placed from the fitted size moves with it, in whatever state the match
    /// is — panels, pop-ups and what they show stay as they are.
    /// </summary>
    public void refitLayout()
    {
        if (objectUIIntro == null)
        {
            return;
        }
        var S = FixAspectFor2DCamera.camera_orthographic_size;
        var W = FixAspectFor2DCamera.camera_orthographic_size_width;
        layOutForScreen(S);
        // The title and its settings pop-up (with the link under it) follow the new size, open or not.
        liftTitleClearOfBanner(objectUIIntro, S, W);
        placeSettingButton(S, W);
        var tutorial = Host.Scenes.FindRequired("UI/tutorial_attack");
        if (tutorial.Transform.Position.X != 1000)
        {
            placeTutorial(tutorial, S);
        }
    }

    private void placeSettingButton(float S, float W)
    {
        var setting = objectUIIntro!.FindRequired("base/INPUT_BUTTON_SETTING");
        setWorldX(setting, W / 100f * -85f);
        setWorldY(setting, S / 100f * 90f);
    }

    /// <summary>The panel table: exactly one of the five main panels on, the pop-ups off unless listed.</summary>
    private void showPanels(SceneObject? shown)
    {
        objectUIConnect!.SetActive(shown == objectUIConnect);
        objectUIIntro!.SetActive(shown == objectUIIntro);
        objectUITournament!.SetActive(false);
        objectUIPlay!.SetActive(shown == objectUIPlay);
        objectUIDead!.SetActive(shown == objectUIDead);
        objectUIClear!.SetActive(shown == objectUIClear);
        objectUIGameover!.SetActive(shown == objectUIGameover);
        objectUIResult!.SetActive(shown == objectUIResult);
        objectUINewChara!.SetActive(shown == objectUINewChara);
        if (shown != objectUINewChara)
        {
            setWorldX(objectUINewChara, 100);
        }
    }

    private void layOutTitle(SceneObject tutorial, float S, float W)
    {
        var intro = objectUIIntro!;
        // First, so the gear placed below keeps its height from the top.
        liftTitleClearOfBanner(intro, S, W);
        intro.FindRequired("setting").SetActive(false);
        objectCanvas!.SetActive(false);
        intro.FindRequired("base/INPUT_BUTTON_START").SetActive(true);
        placeSettingButton(S, W);
        chooseTutorialGauge(tutorial, getStageType(stage_num));
        placeTutorial(tutorial, S);

        var sprite = intro.FindRequired("base/cc/sprite").GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Sprite = spriteCharas[chara_show];
        }
        var owned = data_open[chara_show] == 1;
        intro.FindRequired("base/cc/INPUT_BUTTON_USE").SetActive(owned);
        intro.FindRequired("base/cc/INPUT_BUTTON_GET").SetActive(!owned);
        if (!owned)
        {
            setText(intro.FindRequired("base/cc/INPUT_BUTTON_GET/text"),
                dataCode!.OPEN_COINS[chara_show].ToString("#,0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Height of the bottom banner in density-independent units of a 360 × 640 screen.</summary>
    public const float BANNER_HEIGHT_DP = 50f;

    /// <summary>The banner's height in UI units: 50 units of the smaller of width ÷ 360 and height ÷ 640.</summary>
    public static float bannerHeightWorld(float S, float W) =>
        MathF.Min(2f * S * BANNER_HEIGHT_DP / 640f, 2f * W * BANNER_HEIGHT_DP / 360f);

    /// <summary>
    /// The title's buttons and character panel sit at fixed heights; where the screen is short for them (4:3,
    /// landscape, 9:16) the whole title moves up until the panel clears the banner. On a tall screen the logo
    /// moves up into the room above the fighters, so the subtitle stays clear of their name tags.
    /// </summary>
    private void liftTitleClearOfBanner(SceneObject intro, float S, float W)
    {
        const float panelBottom = -3.55f - 1.75f / 2f;
        const float gap = 0.12f;
        var lift = MathF.Max(0f, -S + bannerHeightWorld(S, W) + gap - panelBottom);
        var bases = intro.FindRequired("base").Transform;
        bases.LocalPosition = bases.LocalPosition with { Y = lift };
        // The settings pop-up moves with the title, so its buttons keep clear of the ones beneath.
        var setting = intro.FindRequired("setting").Transform;
        setting.LocalPosition = setting.LocalPosition with { Y = TITLE_SETTING_Y + lift };
        if (objectCanvas?.Find("DataPrivacyButton") is { } link)
        {
            setWorldY(link, setting.Position.Y + Scenes.GameUi.SettingsLinkY);
        }
        var logo = intro.FindRequired("base/logo").Transform;
        logo.LocalPosition = logo.LocalPosition with { Y = TITLE_LOGO_Y + MathF.Max(0f, S - 5f) * 0.7f };
        if (videoCode != null && videoCode.SceneObject.Transform.Parent is { } video)
        {
            video.Position = video.Position with { Y = TITLE_VIDEO_Y + lift };
        }
    }

    public const float TITLE_LOGO_Y = 2.85f;
    public const float TITLE_VIDEO_Y = -2.3f;
    public const float TITLE_SETTING_Y = 0.2f;

    private void placeTutorial(SceneObject tutorial, float S)
    {
        setWorldX(tutorial, 0);
        setWorldY(tutorial, -(S / 100f) * percent_tutorial_attack);
    }

    private static void hideTutorial(SceneObject tutorial) => setWorldX(tutorial, 1000);

    private static void chooseTutorialGauge(SceneObject tutorial, int stageType)
    {
        var bonus = stageType == 4;
        tutorial.FindRequired("gauge/gauge_attack").SetActive(!bonus);
        tutorial.FindRequired("gauge/gauge_attack_bonus").SetActive(bonus);
    }

    /// <summary>The attack tutorial shown before a later opponent of a tutorial stage.</summary>
    private void showAttackTutorial()
    {
        var tutorial = Host.Scenes.FindRequired("UI/tutorial_attack");
        tutorial.FindRequired("gauge/gauge_attack").SetActive(true);
        tutorial.FindRequired("gauge/gauge_attack_bonus").SetActive(false);
        placeTutorial(tutorial, FixAspectFor2DCamera.camera_orthographic_size);
    }

    private static void setWorldX(SceneObject o, float x)
    {
        var p = o.Transform.Position;
        o.Transform.Position = p with { X = x };
    }

    private static void setWorldY(SceneObject o, float y)
    {
        var p = o.Transform.Position;
        o.Transform.Position = p with { Y = y };
    }

    /// <summary>Sets the text of a label, whichever kind of text it carries.</summary>
    public static void setText(SceneObject label, string text)
    {
        if (label.GetComponent<UiText>() is { } ui)
        {
            ui.Text = text;
        }
        else if (label.GetComponent<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
        else
        {
            throw new InvalidOperationException($"'{SceneObject.PathOf(label)}' carries no text.");
        }
    }

    /// <summary>Plays clip <paramref name="anim_str"/> from its start at speed 1.</summary>
    public void setAnimation(ClipPlayer anim, string anim_str)
    {
        var clip = anim[anim_str];
        clip.Speed = 1;
        clip.Time = 0;
        anim.Play(anim_str);
    }

    private void playClip(string playerPath, string clip) =>
        setAnimation(Host.Scenes.FindRequired(playerPath).GetRequiredComponent<ClipPlayer>(), clip);

    private void playClip(SceneObject panel, string clip) =>
        setAnimation(panel.FindRequired("anim").GetRequiredComponent<ClipPlayer>(), clip);

    /// <summary>Plays one of the announcements; any other text does nothing.</summary>
    public void showLogo(string str)
    {
        switch (str)
        {
            case "round":
                setText(Host.Scenes.FindRequired("UI/Round/anim/base/round/text"), (stage_num + 1).ToString(CultureInfo.InvariantCulture));
                playClip("UI/Round/anim", "logo_round");
                break;
            case "lose":
                playClip("UI/Lose/anim", "logo_lose");
                break;
            case "win":
                playClip("UI/Win/anim", "logo_win");
                break;
            case "finish":
                Host.Scenes.FindRequired("UI/Finish/clear0").GetRequiredComponent<ParticleEffect>().Play();
                Host.Scenes.FindRequired("UI/Finish/clear1").GetRequiredComponent<ParticleEffect>().Play();
                break;
            case "niarmiss":
                playClip("UI/Niarmiss/anim", "logo_niarmiss");
                break;
            case "counter":
                playClip("UI/Counter/anim", "logo_counter");
                break;
        }
    }

    public void invoke_late_result_open() => playClip(objectUIResult!, "result_open");

    public void invoke_late_add_coin() =>
        objectUIResult!.FindRequired("anim/base/objectAddCoin").GetRequiredComponent<ParticleEffect>().Play();

    public void invoke_showLogo_niarmiss() => showLogo("niarmiss");

    /// <summary>The result pop-up's coin text: "+" and the coins not yet counted in.</summary>
    private void setResultCoinText() =>
        setText(objectUIResult!.FindRequired("anim/base/text_coin"), "+" + get_coin.ToString(CultureInfo.InvariantCulture));
}
