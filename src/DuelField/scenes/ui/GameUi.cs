using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Presentation;
using static DuelField.Scenes.UiKit;

namespace DuelField.Scenes;

/// <summary>
/// The interface of the scene "game": every panel under "UI" with the children the controller looks up, and the
/// "Canvas" overlay of the settings panel. Panels sit at z = 1000 in front of the UI camera at z = 970; the
/// controller moves them in x and y (setStatus) from the camera size the screen fitting publishes.
/// </summary>
public static class GameUi
{
    public const float Z = 1000f;

    private const float OfferZ = Z - 0.72f;

    /// <summary>World z of the new-character offer's ribbon: nearer the UI camera (z 970) than the offered fighter.</summary>
    public const float OfferRibbonZ = 976f;

    // The captions of the scene being built; the builders below run on one thread, one scene at a time.
    [ThreadStatic]
    private static Captions? _captions;

    private static string Cap(string key) => (_captions ?? throw new InvalidOperationException("captions read outside Build"))[key];

    public static void Build(Scene scene)
    {
        _captions = Captions.For(scene.Host);
        try
        {
            BuildAll(scene);
        }
        finally
        {
            _captions = null;
        }
    }

    private static void BuildAll(Scene scene)
    {
        var ui = scene.CreateObject("UI");
        ui.Layer = Camera.UiLayer;

        BuildConnect(ui);
        BuildIntro(ui);
        BuildTournament(ui);
        Node(ui, "Play", 0, 0, Z).Also(p => Label(p, "hint", Cap("play.hint"), 0.24f, Color.White.WithAlpha(0.85f), 0, -3.7f));
        Node(ui, "Dead", 0, 0, Z);
        Node(ui, "Clear", 0, 0, Z);
        Node(ui, "Gameover", 0, 0, Z);
        BuildResult(ui);
        BuildNewChara(ui);
        BuildTrap(ui);
        BuildGauge(ui);
        BuildLogos(ui);
        BuildTutorial(ui);
        QuitPrompt.Build(ui);

        var energy = Label(ui, "energy", "", 0.22f, UiArt.Gold, 0, 3.42f, 3f);
        energy.Transform.LocalPosition = new Vector3(0, 3.42f, Z - 0.1f);

        var finger = Image(ui, "finger_demo", UiArt.Finger(0.9f), 0.9f, 0.9f, 0.6f, -1.2f);
        finger.Transform.LocalPosition = new Vector3(0.6f, -1.2f, Z - 0.3f);

        BuildCanvas(scene);
    }

    /// <summary>
    /// The download splash: in front of everything but the trap, so the gauge and the attack tutorial that the
    /// layout places in every state stay behind it until the title screen.
    /// </summary>
    private static void BuildConnect(SceneObject ui)
    {
        var panel = Node(ui, "Connect", 0, 0, Z - 0.7f);
        var sky = Texture.Generate("connect-sky", 4, 64, (_, y) => Color.Lerp(Color.FromBytes(90, 200, 255), Color.FromBytes(30, 110, 220), y / 63f));
        var bg = Image(panel, "background", new Sprite("connect-sky", sky), 12f, 12f);
        bg.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        TitleLogo(panel, 2.2f);

        var anim = Node(panel, "anim");
        var bases = Node(anim, "base", 0, -0.6f);
        Panel(bases, "card", 4.4f, 1.9f, UiArt.Paper);

        var connect = Node(bases, "connect", 0, 0, Front * 2);
        Label(connect, "text", Cap("connect.connecting"), 0.4f, UiArt.Ink, 0, 0.25f);
        for (var i = 0; i < 3; i++)
        {
            Image(connect, "dot" + i, UiArt.Circle(0.22f, UiArt.Orange), 0.22f, 0.22f, -0.4f + i * 0.4f, -0.4f);
        }

        var error = Node(bases, "error", 0, 0, Front * 2);
        Image(error, "icon", UiArt.Circle(0.5f, UiArt.Red), 0.5f, 0.5f, -1.55f, 0.2f);
        Label(error, "mark", "!", 0.4f, Color.White, -1.55f, 0.22f, 0.5f);
        Label(error, "text", Cap("connect.error"), 0.36f, UiArt.Red, 0.3f, 0.25f, 3.4f);
        Label(error, "retry", Cap("connect.retry"), 0.22f, UiArt.Grey, 0, -0.42f, 4f);
        error.SetActive(false);
    }

    private static void TitleLogo(SceneObject parent, float y)
    {
        var logo = Node(parent, "logo", 0, y, Front);
        Label(logo, "shadow", "DUEL FIELD", 0.78f, UiArt.Shade(UiArt.Ink, 0.8f), 0.05f, -0.07f, 5.4f);
        var title = Label(logo, "title", "DUEL FIELD", 0.78f, UiArt.Gold, 0, 0, 5.4f);
        title.Transform.LocalPosition += new Vector3(0, 0, Front);
        Label(logo, "subtitle", Cap("title.subtitle"), 0.24f, Color.White, 0, -0.62f, 5f);
    }

    private static void BuildIntro(SceneObject ui)
    {
        var intro = Node(ui, "Intro", 0, 0, Z);
        var bases = Node(intro, "base");
        TitleLogo(bases, 2.85f);

        var start = Button(bases, "INPUT_BUTTON_START", 2.8f, 0.85f, UiArt.Green, Cap("title.start"), 0, -1.55f, 0.46f);
        start.Transform.LocalScale = Vector3.One;
        Button(bases, "INPUT_BUTTON_NEXT", 1.7f, 0.42f, UiArt.Grey, Cap("title.next_stage"), -0.35f, -2.3f, 0.2f);
        var setting = IconButton(bases, "INPUT_BUTTON_SETTING", UiArt.Gear(0.62f, Color.White), 0.62f, -2.38f, 4.5f);
        setting.Transform.LocalPosition += new Vector3(0, 0, -0.05f);
        var single = Button(bases, "INPUT_BUTTON_TOURNAMENT", 1.15f, 0.42f, UiArt.Purple, Cap("title.single"), -2.05f, -2.3f, 0.2f);
        single.SetActive(false);

        var cc = Node(bases, "cc", 0, -3.55f);
        Panel(cc, "card", 5.3f, 1.75f, UiArt.Paper, 0, 0, 0.34f);
        Image(cc, "frame", UiArt.RoundedRect(1.45f, 1.45f, 0.22f, UiArt.Blue), 1.45f, 1.45f, -1.78f, 0.02f);
        var portrait = Image(cc, "sprite", Portraits.Sprites[0], 1.28f, 1.28f, -1.78f, 0.04f);
        portrait.Transform.LocalPosition += new Vector3(0, 0, Front);
        IconButton(cc, "INPUT_BUTTON_LEFT", UiArt.Arrow(0.6f, UiArt.Ink, left: true), 0.6f, -0.62f, 0.28f);
        IconButton(cc, "INPUT_BUTTON_RIGHT", UiArt.Arrow(0.6f, UiArt.Ink, left: false), 0.6f, 0.22f, 0.28f);
        Label(cc, "caption", Cap("title.fighter"), 0.22f, UiArt.Grey, -0.2f, -0.42f, 1.6f);
        Button(cc, "INPUT_BUTTON_USE", 1.6f, 0.7f, UiArt.Blue, Cap("title.use"), 1.55f, 0.02f, 0.34f);
        var get = Button(cc, "INPUT_BUTTON_GET", 1.6f, 0.7f, UiArt.Orange, null, 1.55f, 0.02f);
        Image(get, "coin", UiArt.Coin(0.34f), 0.34f, 0.34f, -0.5f, 0.03f);
        Label(get, "text", "0", 0.3f, Color.White, 0.18f, 0.03f, 1.2f);
        get.SetActive(false);

        BuildSettings(intro);

        for (var i = 0; i <= 5; i++)
        {
            Button(intro, "INPUT_BUTTON_DEBUG" + i, 0.5f, 0.3f, UiArt.Grey, "D" + i, -2.2f + i * 0.6f, -4.6f, 0.16f);
        }
    }

    private static void BuildSettings(SceneObject intro)
    {
        // In front of the attack tutorial (z 999.8), which the title keeps on screen under the pop-up. The sound row
        // sits above the privacy buttons, so nothing of the panel lies over the title's START. The analytics link
        // ("Canvas/DataPrivacyButton") has its row on the card under DATA PRIVACY, and the controls card hangs below
        // the card, clear of the character panel. Nothing tappable lies on the middle of START or NEXT beneath.
        var setting = Node(intro, "setting", 0, MainProcessCode.TITLE_SETTING_Y, -0.35f);
        Panel(setting, "card", 4.6f, 4.61f, UiArt.Paper, 0, 0.545f, 0.36f);
        var header = Panel(setting, "header", 3.2f, 0.7f, UiArt.Blue, 0, 2.7f, 0.3f);
        Label(header, "text", Cap("settings.title"), 0.36f, Color.White, 0, 0.03f, 3f);
        BuildSoundRow(setting, 1.95f);
        Button(setting, "INPUT_BUTTON_PP", 3.6f, SettingsRowHeight, UiArt.Blue, Cap("settings.privacy_policy"), 0, 1.19f, 0.3f);
        Button(setting, "INPUT_BUTTON_CCPA", 3.6f, SettingsRowHeight, UiArt.Purple, Cap("settings.data_privacy"), 0, 0.45f, 0.3f);
        // The tracking switch shows only for players whose choice was settled for a consent region.
        Launch.ApproveTrackingButton.Build(setting, 0, -0.6f, 3.6f, 0.68f);
        Button(setting, "INPUT_BUTTON_CLOSE", 2.4f, SettingsRowHeight, UiArt.Red, Cap("settings.close"), 0, -1.3f, 0.32f);
        BuildControlsCard(setting);
        setting.SetActive(false);
    }

    private const float SettingsRowHeight = 0.64f;

    /// <summary>Height of the analytics data-privacy link under the settings panel's point: its row under DATA PRIVACY.</summary>
    public const float SettingsLinkY = -0.05f;

    /// <summary>
    /// The sound switch (SOUND ON shows while the sound is off, SOUND OFF while it is on) and the volume bar, whose
    /// child "fill" is stretched to the volume; the controller lays both out from the saved volume.
    /// </summary>
    private static void BuildSoundRow(SceneObject setting, float y)
    {
        Button(setting, "INPUT_BUTTON_SOUND_OFF", 1.3f, 0.6f, UiArt.Green, Cap("settings.sound"), -1.15f, y, 0.26f);
        Button(setting, "INPUT_BUTTON_SOUND_ON", 1.3f, 0.6f, UiArt.Grey, Cap("settings.muted"), -1.15f, y, 0.26f).SetActive(false);
        var bar = Button(setting, "INPUT_BUTTON_VOLUME", VolumeBarWidth, 0.5f, UiArt.Grey, null, 0.75f, y);
        var fill = Panel(bar, "fill", VolumeBarWidth, 0.5f, UiArt.Gold, 0, 0, 0.25f);
        fill.Transform.LocalPosition += new Vector3(0, 0, -0.01f);
        Label(bar, "text", "100%", 0.24f, Color.White, 0, 0.02f, VolumeBarWidth).Transform.LocalPosition += new Vector3(0, 0, -0.02f);
    }

    /// <summary>Width of the volume bar in the panel's units.</summary>
    public const float VolumeBarWidth = 2.1f;

    /// <summary>How to play without a mouse, on the dim below the card: one line for the keyboard, one for a gamepad.</summary>
    private static void BuildControlsCard(SceneObject setting)
    {
        var card = Node(setting, "controls", 0, -2.22f);
        Panel(card, "card", 4.6f, 0.72f, UiArt.Ink.WithAlpha(0.8f), 0, 0, 0.2f);
        var lines = Cap("settings.controls").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            Label(card, "line" + i, lines[i], 0.15f, Color.White, 0, 0.15f - i * 0.3f, 4.4f);
        }
    }

    private static void BuildTournament(SceneObject ui)
    {
        var panel = Node(ui, "Tournament", 0, 0, Z);
        Button(panel, "INPUT_BUTTON_TOURNAMENT_START", 2.4f, 0.7f, UiArt.Green, Cap("tournament.fight"), 0, -1.6f);
        Button(panel, "INPUT_BUTTON_TOURNAMENT_QUIT", 2.4f, 0.6f, UiArt.Grey, Cap("tournament.quit"), 0, -2.5f, 0.28f);
        panel.SetActive(false);
    }

    private static void BuildResult(SceneObject ui)
    {
        // In front of the announcements (z - 0.6): the win logo still fades out while the result pops open.
        var panel = Node(ui, "Result", 0, 0.5f, Z - 0.65f);
        var anim = Node(panel, "anim");
        var bases = Node(anim, "base");
        // Hung below the panel's point: raised to 2.0 over a bottom rectangle, the ribbon still clears the gauge's
        // stage circles (their lower edge is at 3.65 on the narrowest fitted screen).
        const float drop = -0.6f;
        Panel(bases, "card", 4.6f, 3.7f, UiArt.Paper, 0, drop, 0.4f);
        var ribbon = Panel(bases, "ribbon", 3.6f, 0.8f, UiArt.Orange, 0, 1.72f + drop, 0.3f);
        Label(ribbon, "text", Cap("result.victory"), 0.44f, Color.White, 0, 0.04f, 3.4f);
        Image(bases, "coin", UiArt.Coin(0.8f), 0.8f, 0.8f, -1.05f, 0.72f + drop);
        Label(bases, "text_coin", "+0", 0.62f, UiArt.Ink, 0.45f, 0.72f + drop, 2.6f);
        var burst = Node(bases, "objectAddCoin", -1.05f, 0.72f + drop, Front * 3);
        var effect = burst.AddComponent<ParticleEffect>();
        effect.Preset = ParticlePreset.DiscBurst;
        effect.StartColor = UiArt.Gold;
        effect.Scale = 0.5f;

        var reward = Button(bases, "INPUT_BUTTON_REWARD", 3.6f, 0.78f, UiArt.Orange, null, 0, -0.3f + drop);
        Image(reward, "ad", UiArt.AdBadge(0.46f), 0.46f, 0.46f, -1.35f, 0.03f);
        Label(reward, "text", Cap("result.reward"), 0.32f, Color.White, 0.25f, 0.03f, 2.8f);
        Button(bases, "INPUT_BUTTON_NEXT", 2.4f, 0.62f, UiArt.Green, Cap("result.next"), 0, -1.25f + drop, 0.3f);
        bases.Transform.LocalScale = new Vector3(0, 0, 1);

        UiKit.Clips(anim, PopOpen("result_open"), PopClose("result_close"));
        panel.SetActive(false);
    }

    private static void BuildNewChara(SceneObject ui)
    {
        // In front of the announcements too, and still behind the turning fighter (z 980).
        var panel = Node(ui, "NewChara", 100, 0, OfferZ);
        var anim = Node(panel, "anim");
        var bases = Node(anim, "base");
        // The offered character turns at (0.15, -2, 980), feet about 2 below the middle: the buttons sit under it.
        var card = Panel(bases, "card", 4.8f, 6.9f, UiArt.Paper, 0, -0.2f, 0.42f);
        card.Transform.LocalPosition += new Vector3(0, 0, 0.05f);
        var halo = UiArt.Tint(UiArt.Gold, 0.55f).WithAlpha(0.6f);
        var glow = Image(bases, "glow", UiArt.Circle(3.0f, halo, halo), 3.0f, 3.0f, 0, 0.5f);
        glow.Transform.LocalPosition += new Vector3(0, 0, 0.02f);
        // In front of the turning fighter (world z 980, about 1.5 deep at its scale): raised fists, tall hats and
        // plumes pass behind the ribbon instead of over its caption.
        var ribbon = Panel(bases, "ribbon", 3.8f, 0.85f, UiArt.Purple, 0, 3.15f, 0.3f);
        ribbon.Transform.LocalPosition += new Vector3(0, 0, OfferRibbonZ - OfferZ);
        Label(ribbon, "text", Cap("offer.title"), 0.42f, Color.White, 0, 0.04f, 3.6f);

        var reward = Button(bases, "INPUT_BUTTON_REWARD", 3.6f, 0.8f, UiArt.Orange, null, 0, -2.5f);
        Image(reward, "ad", UiArt.AdBadge(0.46f), 0.46f, 0.46f, -1.3f, 0.03f);
        Label(reward, "text", Cap("offer.unlock"), 0.36f, Color.White, 0.25f, 0.03f, 2.6f);
        var free = Button(bases, "INPUT_BUTTON_FREE", 3.6f, 0.8f, UiArt.Green, Cap("offer.unlock_free"), 0, -2.5f, 0.34f);
        free.SetActive(false);
        Button(bases, "INPUT_BUTTON_NEXT", 2.8f, 0.5f, UiArt.Grey, Cap("offer.decline"), 0, -3.25f, 0.22f);
        bases.Transform.LocalScale = new Vector3(0, 0, 1);

        UiKit.Clips(anim, PopOpen("new_chara_open"), PopClose("new_chara_close"));
        panel.SetActive(false);
    }

    private static void BuildTrap(SceneObject ui)
    {
        var panel = Node(ui, "Trap", 0, 0, Z - 0.8f);
        Dim(panel, "dim", 0.6f);
        Panel(panel, "card", 4.4f, 4.4f, UiArt.Paper, 0, 0.1f, 0.36f);
        Label(panel, "label", Cap("trap.label"), 0.2f, UiArt.Grey, 0, 1.95f, 3f);
        Panel(panel, "slot", 3.3f, 2.8f, UiArt.Tint(UiArt.Grey, 0.6f), 0, 0.1f, 0.1f);
        var close = Button(panel, "INPUT_BUTTON_CLOSE", 0.7f, 0.7f, UiArt.Red, "\u00D7", 2.05f, 2.15f, 0.5f);
        close.Transform.LocalPosition += new Vector3(0, 0, Front * 2);
    }

    private static void BuildGauge(SceneObject ui)
    {
        var gauge = Node(ui, "Gauge", 0, 4.0f, Z);
        var bases = Node(gauge, "base");
        const float barWidth = 3.0f;
        const float left = -barWidth / 2f;
        Image(bases, "gauge_bg", UiArt.RoundedRect(barWidth + 0.1f, 0.4f, 0.2f, UiArt.Shade(UiArt.Ink, 0.9f), UiArt.Ink, 0.04f, false), barWidth + 0.1f, 0.4f);
        var top = Node(bases, "gauge_top", left, 0, Front);
        top.Transform.LocalScale = new Vector3(0, 1, 1);
        Image(top, "fill", UiArt.RoundedRect(barWidth, 0.3f, 0.15f, UiArt.Green, UiArt.Shade(UiArt.Green, 0.8f), 0.03f, false), barWidth, 0.3f, barWidth / 2f, 0);

        for (var n = 1; n <= 10; n++)
        {
            var line = Node(bases, "line" + n + "man", 0, 0, Front * 2);
            for (var i = 1; i < n; i++)
            {
                Image(line, "line" + i, UiArt.RoundedRect(0.05f, 0.36f, 0.02f, Color.White, Color.White, 0.01f, false), 0.05f, 0.36f, left + barWidth * i / n, 0);
            }
            for (var i = 0; i < n; i++)
            {
                Image(line, "man" + i, UiArt.Circle(0.14f, Color.White.WithAlpha(0.85f), UiArt.Ink), 0.14f, 0.14f, left + barWidth * (i + 0.5f) / n, 0.3f);
            }
            line.SetActive(n == 3);
        }

        GaugeCircle(bases, "gauge_circle_0", -barWidth / 2f - 0.38f, UiArt.Orange, "1");
        GaugeCircle(bases, "gauge_circle_1", barWidth / 2f + 0.38f, UiArt.Grey, "2");

        var coins = Node(bases, "coins", 1.55f, 0.62f, Front);
        Panel(coins, "pill", 1.9f, 0.46f, UiArt.Shade(UiArt.Ink, 0.9f), 0, 0, 0.23f);
        Image(coins, "coin", UiArt.Coin(0.42f), 0.42f, 0.42f, -0.78f, 0);
        var text = Label(bases, "text_coin", "0", 0.28f, Color.White, 1.72f, 0.62f, 1.4f);
        text.Transform.LocalPosition += new Vector3(0, 0, Front * 2);
    }

    private static void GaugeCircle(SceneObject parent, string name, float x, Color fill, string number)
    {
        var c = Image(parent, name, UiArt.Circle(0.7f, fill, Color.White, 0.07f), 0.7f, 0.7f, x, 0);
        c.Transform.LocalPosition += new Vector3(0, 0, Front * 2);
        Label(c, "text", number, 0.3f, Color.White, 0, 0.02f, 0.7f);
    }

    private static void BuildLogos(SceneObject ui)
    {
        var round = LogoPanel(ui, "Round", 3.0f, "logo_round");
        var banner = Panel(round, "banner", 3.8f, 1.2f, UiArt.Blue, 0, 0, 0.4f);
        Label(banner, "label", Cap("logo.stage"), 0.34f, Color.White, -0.55f, 0.02f, 2f);
        var number = Node(round, "round", 0.9f, 0, Front * 3);
        Label(number, "text", "1", 0.66f, UiArt.Gold, 0, 0.02f, 1.4f);

        Label(LogoPanel(ui, "Lose", 3.0f, "logo_lose"), "text", Cap("logo.lose"), 0.8f, UiArt.Red, 0, 0, 5.5f);
        Label(LogoPanel(ui, "Win", 2.5f, "logo_win"), "text", Cap("logo.win"), 1.0f, UiArt.Gold, 0, 0, 5.5f);
        Label(LogoPanel(ui, "Counter", 2.5f, "logo_counter"), "text", Cap("logo.counter"), 0.7f, UiArt.Orange, 0, 0, 5.5f);
        Label(LogoPanel(ui, "Niarmiss", 1.5f, "logo_niarmiss"), "text", Cap("logo.near_miss"), 0.6f, UiArt.Blue, 0, 0, 5.5f);

        var finish = Node(ui, "Finish", 0, 1.0f, Z - 0.5f);
        foreach (var (name, x) in new[] { ("clear0", -1.6f), ("clear1", 1.6f) })
        {
            var fx = Node(finish, name, x, 0);
            var effect = fx.AddComponent<ParticleEffect>();
            effect.Preset = ParticlePreset.Confetti;
            effect.StartColor = UiArt.Gold;
        }
    }

    /// <summary>An announcement: "anim" (the clip player) over "base", which starts invisible.</summary>
    private static SceneObject LogoPanel(SceneObject ui, string name, float y, string clip)
    {
        var panel = Node(ui, name, 0, y, Z - 0.6f);
        var anim = Node(panel, "anim");
        var bases = Node(anim, "base");
        bases.Transform.LocalScale = Vector3.Zero;
        UiKit.Clips(anim, Logo(clip));
        return bases;
    }

    private static void BuildTutorial(SceneObject ui)
    {
        var tutorial = Node(ui, "tutorial_attack", 1000, -0.25f, Z - 0.2f);
        var gauge = Node(tutorial, "gauge");
        TutorialBar(gauge, "gauge_attack", Cap("tutorial.attack"), UiArt.Green);
        TutorialBar(gauge, "gauge_attack_bonus", Cap("tutorial.bonus"), UiArt.Gold).SetActive(false);
    }

    private static SceneObject TutorialBar(SceneObject parent, string name, string text, Color accent)
    {
        // Compact and see-through: it sits over the fighters while they stand ready.
        var bar = Node(parent, name);
        Panel(bar, "card", 3.9f, 0.84f, UiArt.Ink.WithAlpha(0.55f), 0, 0, 0.28f);
        Image(bar, "track", UiArt.RoundedRect(2.6f, 0.18f, 0.09f, UiArt.Grey, UiArt.Shade(UiArt.Grey, 0.8f), 0.02f, false), 2.6f, 0.18f, 0, -0.17f);
        Image(bar, "sweet", UiArt.RoundedRect(0.52f, 0.18f, 0.09f, accent, accent, 0.02f, false), 0.52f, 0.18f, 0, -0.17f).Transform.LocalPosition += new Vector3(0, 0, Front);
        Image(bar, "finger", UiArt.Finger(0.5f), 0.5f, 0.5f, 0.75f, -0.28f).Transform.LocalPosition += new Vector3(0, 0, Front * 2);
        Label(bar, "text", text, 0.21f, Color.White, 0, 0.17f, 3.8f);
        return bar;
    }

    private static void BuildCanvas(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = Camera.UiLayer;
        // Between the title (and its tutorial card) and the settings pop-up, so it dims everything but the pop-up.
        canvas.Transform.LocalPosition = new Vector3(0, 0, Z - 0.3f);
        Dim(canvas, "backdrop", 0.55f);
        // On the settings card (in front of it: the card is at z 999.63); the title's layout moves it with the panel.
        var button = Node(canvas, "DataPrivacyButton", 0, MainProcessCode.TITLE_SETTING_Y + SettingsLinkY, -0.2f);
        var privacy = button.AddComponent<DataPrivacyButton>();
        // Link-coloured and a little larger: it reads on the white card.
        Label(button, "text", Cap("canvas.data_privacy"), 0.2f, UiArt.Shade(UiArt.Blue, 0.8f), 0, 0, 3.6f);
        // A link as well as a caption: the mouse and the keyboard's focus both reach it.
        button.AddComponent<Engine.Physics.HitShape2D>().Size = new Vector2(3.6f, 0.32f);
        button.AddComponent<Launch.UiTapButton>().Clicked = privacy.OnClick;
        canvas.SetActive(false);
    }

    private static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
