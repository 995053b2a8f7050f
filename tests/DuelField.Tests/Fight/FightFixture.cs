/*
 * Builds the scene, data and templates a bout needs and wires them into the main process by hand.
 * The constructor creates host, camera, grounds and labels first, then the data, input and main
 * components, and last the templates and sprites. A test then calls StartBout once, and after that
 * alternates Frame with the operation it checks. The arrays and components exposed here are the
 * ones the main process uses, so a test can change a table or move an object directly. Disposing
 * the fixture disposes the host.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Input;
using DuelField.Tuning;

namespace DuelField.Tests.Fight;

/// <summary>
/// A small stage for the fight's rules: five grounds with their stands, markers, gauges and treasures, the main
/// camera, the labels the fight writes, and fighter templates that carry only the paths the fight looks up (no
/// physics). Frames are driven by hand: <see cref="Frame"/> starts a frame of the given scaled length and the test
/// calls the operation under test, as the controller's late tick would.
/// </summary>
internal sealed class FightFixture : IDisposable
{
    /// <summary>
    /// One frame in scaled seconds. At a time scale of 1.5 this is 1/60 s of real time, and 40
    /// frames make one scaled second.
    /// </summary>
    public const float Dt = 0.025f;
    /// <summary>
    /// Relative to the inner model, not to the fighter's root. The name tag and the speech bubble
    /// hang at its end.
    /// </summary>
    public const string SpinePath = "metarig/spine/spine.001/spine.002/spine.003/spine.004/spine.005";

    public FightFixture(ulong seed = 7)
    {
        // Lets an exception thrown inside a component reach the test and fail it.
        Host = new GameHost(seed) { RethrowComponentExceptions = true };
        Scene = Host.Scenes.Current;

        Camera = Scene.CreateObject("Main Camera");
        Camera.AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 10, -40);

        var grounds = Scene.CreateObject("grounds");
        for (var t = 0; t < 5; t++)
        {
            Grounds[t] = BuildGround(grounds, "Ground" + t, standX: 0);
        }
        // Unlike the five numbered grounds, this one is a bare object without a stand, so Stand
        // cannot be used on it.
        Tournament = grounds.CreateChild("GroundTournament");

        var ui = Scene.CreateObject("UI");
        EnergyLabel = ui.CreateChild("energy").AddComponent<TextMesh>();
        // The main process is given no reference to the labels, so keep these names and this
        // nesting when changing the scene.
        CoinCounter = ui.CreateChild("Gauge").CreateChild("base").CreateChild("text_coin");
        CoinCounter.AddComponent<TextMesh>();

        var system = Scene.CreateObject("System");
        Data = system.CreateChild("DataCode").AddComponent<DataCode>();
        // Fills the tables with the built-in values before a test runs; tests overwrite single
        // entries afterwards, such as a stage's type or its bonus mark.
        Data.FillBuiltIn();
        Input = system.CreateChild("InputCode").AddComponent<InputCode>();
        Main = system.CreateChild("MainProcessCode").AddComponent<MainProcessCode>();
        Main.dataCode = Data;
        Main.inputCode = Input;
        Main.objectCamera = Camera;
        for (var t = 0; t < 5; t++)
        {
            Main.objectGrounds[t] = Grounds[t];
        }
        Main.objectGroundTournament = Tournament;

        for (var c = 0; c < 18; c++)
        {
            // Only character 0 has an inner model called "player"; the others have "enemy". Tests
            // that look up "player" under the player's object therefore need a bout with character
            // 0.
            Main.templateEnemys[c] = StubFighter("chara" + c, c, c == 0 ? "player" : "enemy");
        }
        Main.templateNormalEnemy = StubFighter("normal", 0, "enemy");
        for (var i = 0; i < 10; i++)
        {
            Main.spriteFlags[i] = new Sprite("flag" + i, Texture.Generate("flag" + i, 2, 2, (_, _) => Color.White));
        }
        for (var i = 0; i < 3; i++)
        {
            Main.spriteFukidasis[i] = new Sprite("bubble" + i, Texture.Generate("bubble" + i, 2, 2, (_, _) => Color.White));
        }
        for (var i = 0; i < 8; i++)
        {
            Main.materialBodys[i] = new Material("body" + i);
        }
        Main.materialSkyBoxs[0] = new SkyMaterial("sky3", Color.White, Color.White, Color.White);
        Main.materialSkyBoxs[1] = new SkyMaterial("sky4", Color.White, Color.White, Color.White);
        // Empty on purpose: without a body or mesh a coin stays exactly where it is created, so
        // tests can compare positions. Tests of flight replace these two templates.
        Main.templateCoin = new Template("coin", _ => { });
        Main.templateTresureCoin = new Template("tresure coin", _ => { });
        // The height of -12 lets a test see that a splash keeps the template's y and takes only x
        // and z from the fighter.
        Main.templateWaterDrops = new Template("water drops", root => root.Transform.Position = new Vector3(0, -12, 0));
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Camera { get; }
    public SceneObject[] Grounds { get; } = new SceneObject[5];
    public SceneObject Tournament { get; }
    public TextMesh EnergyLabel { get; }
    public SceneObject CoinCounter { get; }
    public DataCode Data { get; }
    public InputCode Input { get; }
    public MainProcessCode Main { get; }

    public SceneObject Stand(int type) => Grounds[type].FindRequired("objectStand0");

    /// <summary>Starts a frame of <paramref name="scaledDt"/> scaled seconds (the controller runs time 1.5× real).</summary>
    public void Frame(float scaledDt = Dt) => Host.Clock.BeginFrame(scaledDt / Host.Clock.TimeScale);

    /// <summary>A bout against opponent <paramref name="current"/> of a row of <paramref name="max"/> on <paramref name="stage"/>.</summary>
    public void StartBout(int stage = 1, int current = 0, int max = 3, int chara = 0)
    {
        // All of these are set before the objects are built and the bout is reset. The opponents
        // left follow from the row: with 3 in a row and current 1, two remain.
        Main.stage_num = stage;
        Main.data_stage = stage;
        Main.current_enemy = current;
        Main.current_enemy_max = max;
        Main.enemy_num = max - current;
        Main.data_chara = chara;
        // A frame of zero length gives the setup a current frame without letting any time pass, so
        // timers start from their full values.
        Frame(0);
        Main.setPlayerObject(chara);
        Main.setEnemyObject(max);
        // Comes last, once the player and the opponents exist. Tests must therefore make their own
        // changes to statuses and positions after StartBout, not before.
        Main.reset(current, max, false, true);
    }

    /// <summary>The input record as InputCode leaves it for this frame: a phase in slot 0 and the finger's world x.</summary>
    public void Finger(int phase, float worldX)
    {
        // Writes the record directly, with no device behind it. It stays as set until the next
        // call or ClearInput, so a held finger needs no renewal.
        Input.input_status[0] = phase;
        Input.input_world_now_x[0] = worldX;
    }

    public void ClearInput() => Input.clearInput();

    private static SceneObject BuildGround(SceneObject parent, string name, float standX)
    {
        var ground = parent.CreateChild(name);
        var stand = ground.CreateChild("objectStand0");
        stand.Transform.LocalPosition = new Vector3(standX, 0, 0);
        stand.CreateChild("CameraTarget").Transform.LocalPosition = new Vector3(0, 10, -40);
        stand.CreateChild("LookAtTarget").Transform.LocalPosition = new Vector3(0, 6, 0);
        var goal = stand.CreateChild("goal");
        goal.Transform.LocalPosition = new Vector3(0, 0, 2);
        // Every ground gets both kinds of treasure, all active, so one ground serves any stage
        // type. The open one sits 1 above the closed one, at (0, 1, 2) from the stand.
        foreach (var word in new[] { "chest", "box" })
        {
            goal.CreateChild(word + "_close");
            goal.CreateChild(word + "_open").Transform.LocalPosition = new Vector3(0, 1, 0);
        }
        // Eleven markers, 7 apart like the columns of opponents: marker 3 stands at x = 21.
        for (var m = 0; m <= 10; m++)
        {
            var marker = stand.CreateChild("objectStage" + m);
            marker.Transform.LocalPosition = new Vector3(7 * m, 0, -3);
            var gauge = marker.CreateChild("gauge").CreateChild("gauge_in");
            // One material per gauge, because the fight scrolls the texture offset on the shared
            // material; with a common one, filling a gauge would move them all.
            gauge.AddComponent<MeshRenderer>().SharedMaterial = new Material($"{name} gauge {m}");
        }
        return ground;
    }

    /// <summary>A fighter with the fight's paths: inner model with a pose animator, name tag and text, bubble, body, head, rig and fire.</summary>
    public static Template StubFighter(string name, int chara, string inner) => new(name, root =>
    {
        var model = root.CreateChild(inner);
        var animator = model.AddComponent<StateAnimator>();
        animator.AddState("Attack", 1);
        animator.AddState("Get", 1);
        animator.AddState("Jump", 1);
        animator.Play("Attack");
        // Built before the fire paths, so that a fire path running through the same bones joins
        // this skeleton.
        var spine = CreatePath(model, SpinePath);
        var tag = spine.CreateChild("ic");
        tag.AddComponent<SpriteRenderer>();
        tag.CreateChild("text").AddComponent<TextMesh>();
        spine.CreateChild("fukidasi").AddComponent<SpriteRenderer>();
        model.CreateChild("body").AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(name + " body");
        model.CreateChild("head").AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(name + " head");
        // The paths depend on the character and start at the fighter's root. Both fire objects are
        // left active here, so finding them dark after StartBout is the bout's own doing.
        var (left, right) = MainProcessCode.firePaths(chara);
        foreach (var fire in new[] { left, right })
        {
            var effect = CreatePath(root, fire).AddComponent<ParticleEffect>();
            effect.Preset = ParticlePreset.Fire;
            effect.Looping = true;
        }
        root.Transform.Position = new Vector3(0, -0.3f, 0);
    });

    /// <summary>
    /// Walks the path one name at a time, reusing a child that exists and creating one that does
    /// not. Two paths with a common beginning therefore share those objects instead of producing
    /// duplicates that a later lookup could confuse.
    /// </summary>
    private static SceneObject CreatePath(SceneObject from, string path)
    {
        var at = from;
        foreach (var segment in path.Split('/'))
        {
            at = at.Find(segment) ?? at.CreateChild(segment);
        }
        return at;
    }

    public void Dispose() => Host.Dispose();
}
