/*
 * Checks the built scene against what the game's code relies on: paths, components, button names,
 * layers, ground distances and camera settings. All cases share the one TestGame held by the Scene
 * fixture, and nearly all of them only look things up in it. The ground distance test is the
 * exception: it moves each goal and leaves it there, so no other test here may count on a goal's
 * starting position.
 */
using DuelField.Engine.Animation;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Game;
using DuelField.Tests.Support;
using DuelField.Tuning;

namespace DuelField.Tests.Scenes;

/// <summary>Every scene path the game's code looks up resolves in the scene "game", carrying what the code expects there.</summary>
public sealed class GameScenePathTests : IClassFixture<GameScenePathTests.Scene>
{
    /// <summary>
    /// xUnit makes a new test class instance for each case but only one fixture for the class, so
    /// the scene is built once, not again for each of well over a hundred paths, and is disposed
    /// after the last case.
    /// </summary>
    public sealed class Scene : IDisposable
    {
        public TestGame Game { get; } = new();

        public void Dispose() => Game.Dispose();
    }

    private readonly TestGame _game;

    public GameScenePathTests(Scene scene) => _game = scene.Game;

    public static TheoryData<string> Paths()
    {
        var paths = new TheoryData<string>
        {
            "System/MainProcessCode", "System/DataCode", "System/ConnectionCode", "System/InputCode", "System/UI Camera",
            "Main Camera", "MaxCode", "AdMobRectangleBannerCode", "video_base/VideoCode", "video_base/VideoCode/INPUT_BUTTON_VIDEO",
            "UI/Connect", "UI/Connect/anim/base/connect", "UI/Connect/anim/base/error",
            "UI/Intro", "UI/Intro/setting", "UI/Intro/base/INPUT_BUTTON_START", "UI/Intro/base/INPUT_BUTTON_SETTING",
            "UI/Intro/base/INPUT_BUTTON_NEXT", "UI/Intro/base/INPUT_BUTTON_TOURNAMENT",
            "UI/Intro/base/cc/sprite", "UI/Intro/base/cc/INPUT_BUTTON_USE", "UI/Intro/base/cc/INPUT_BUTTON_GET",
            "UI/Intro/base/cc/INPUT_BUTTON_GET/text", "UI/Intro/base/cc/INPUT_BUTTON_LEFT", "UI/Intro/base/cc/INPUT_BUTTON_RIGHT",
            "UI/Intro/setting/INPUT_BUTTON_PP", "UI/Intro/setting/INPUT_BUTTON_CCPA", "UI/Intro/setting/INPUT_BUTTON_CLOSE",
            "UI/Tournament", "UI/Play", "UI/Dead", "UI/Clear", "UI/Gameover",
            "UI/Result", "UI/Result/anim", "UI/Result/anim/base/text_coin", "UI/Result/anim/base/objectAddCoin",
            "UI/Result/anim/base/INPUT_BUTTON_REWARD", "UI/Result/anim/base/INPUT_BUTTON_NEXT",
            "UI/NewChara", "UI/NewChara/anim", "UI/NewChara/anim/base/INPUT_BUTTON_REWARD", "UI/NewChara/anim/base/INPUT_BUTTON_FREE",
            "UI/NewChara/anim/base/INPUT_BUTTON_NEXT",
            "Canvas", "Canvas/DataPrivacyButton", "UI/Trap", "UI/Trap/INPUT_BUTTON_CLOSE", "Explosion", "UI/finger_demo", "UI/energy",
            "grounds/GroundTournament",
            "UI/Gauge", "UI/Counter", "UI/Round", "UI/Lose", "UI/Win", "UI/Niarmiss", "UI/Finish/clear0", "UI/Finish/clear1",
            "UI/tutorial_attack", "UI/tutorial_attack/gauge/gauge_attack", "UI/tutorial_attack/gauge/gauge_attack_bonus",
            "UI/Gauge/base/gauge_circle_0/text", "UI/Gauge/base/gauge_circle_1/text", "UI/Gauge/base/gauge_top", "UI/Gauge/base/text_coin",
            "UI/Round/anim", "UI/Round/anim/base/round/text", "UI/Lose/anim", "UI/Win/anim", "UI/Niarmiss/anim", "UI/Counter/anim",
        };
        for (var i = 0; i <= 5; i++)
        {
            paths.Add("UI/Intro/INPUT_BUTTON_DEBUG" + i);
        }
        // These lines are numbered from 1, unlike the debug buttons above, which start at 0.
        for (var n = 1; n <= 10; n++)
        {
            paths.Add($"UI/Gauge/base/line{n}man");
        }
        // Each ground adds 16 paths, five for the stand and its goal and eleven for the marker
        // gauges, which makes 80 for the five grounds.
        for (var t = 0; t < 5; t++)
        {
            var stand = $"grounds/Ground{t}/objectStand0";
            // Ground 3 has a box where the others have a chest, so its goal must hold box_close
            // and box_open.
            var word = t == 3 ? "box" : "chest";
            paths.Add(stand + "/CameraTarget");
            paths.Add(stand + "/LookAtTarget");
            paths.Add(stand + "/goal");
            paths.Add(stand + "/goal/" + word + "_close");
            paths.Add(stand + "/goal/" + word + "_open");
            for (var m = 0; m <= 10; m++)
            {
                paths.Add(stand + "/objectStage" + m + "/gauge/gauge_in");
            }
        }
        return paths;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_resolves(string path) => Assert.NotNull(_game.Host.Scenes.Find(path));

    /// <summary>
    /// UI/Result/anim and UI/NewChara/anim are listed twice because one player must hold both the
    /// opening and the closing clip.
    /// </summary>
    [Theory]
    [InlineData("UI/Round/anim", "logo_round")]
    [InlineData("UI/Lose/anim", "logo_lose")]
    [InlineData("UI/Win/anim", "logo_win")]
    [InlineData("UI/Niarmiss/anim", "logo_niarmiss")]
    [InlineData("UI/Counter/anim", "logo_counter")]
    [InlineData("UI/Result/anim", "result_open")]
    [InlineData("UI/Result/anim", "result_close")]
    [InlineData("UI/NewChara/anim", "new_chara_open")]
    [InlineData("UI/NewChara/anim", "new_chara_close")]
    public void Clip_players_carry_their_named_clips(string path, string clip) =>
        Assert.True(_game.Find(path).GetRequiredComponent<ClipPlayer>().HasClip(clip));

    /// <summary>
    /// Checks in both directions: every remaining hit shape must bear the name of a constant, and
    /// then each of the 14 names listed at the end must be found on some shape. The first half
    /// catches a misspelt object, the second a missing button.
    /// </summary>
    [Fact]
    public void Every_button_is_a_sprite_with_a_hit_shape_named_after_its_constant()
    {
        // IsLiteral keeps only const fields, and it is the field's name that counts, not its
        // value. Cell constants are left out, so a shape named after one of them would fail.
        var constants = typeof(DuelField.Input.InputCode).GetFields()
            .Where(f => f.IsLiteral && f.Name.StartsWith("INPUT_BUTTON_") && !f.Name.StartsWith("INPUT_BUTTON_CELL_"))
            .Select(f => f.Name).ToHashSet();
        var shapes = new List<HitShape2D>();
        foreach (var root in _game.Host.Scenes.Current.Roots)
        {
            shapes.AddRange(root.GetComponentsInChildren<HitShape2D>());
        }
        Assert.NotEmpty(shapes);
        // The tracking switch is its own tap control, not an input button.
        shapes.RemoveAll(s => s.SceneObject.Transform.Parent?.Parent?.SceneObject.Name == DuelField.Launch.ApproveTrackingButton.ObjectName);
        // So are the quit prompt's answers, and its dim that keeps taps from the title beneath.
        shapes.RemoveAll(s => SceneObject.PathOf(s.SceneObject).StartsWith(DuelField.Scenes.QuitPrompt.Path + "/", StringComparison.Ordinal));
        foreach (var shape in shapes)
        {
            var o = shape.SceneObject;
            Assert.Contains(o.Name, constants);
            Assert.NotNull(o.GetComponent<SpriteRenderer>());
            Assert.Equal(Camera.UiLayer, o.Layer);
        }
        // A set, because several panels have buttons of the same name, such as INPUT_BUTTON_NEXT
        // in Intro, Result and NewChara. One of them is enough to pass here; the separate copies
        // are checked by their full paths in Paths().
        var named = shapes.Select(s => s.SceneObject.Name).ToHashSet();
        foreach (var used in new[] { "START", "NEXT", "LEFT", "RIGHT", "USE", "GET", "REWARD", "FREE", "VIDEO", "PP", "CLOSE", "TOURNAMENT", "CCPA", "SETTING" })
        {
            Assert.Contains("INPUT_BUTTON_" + used, named);
        }
    }

    [Theory]
    [InlineData("UI/Round/anim/base/round/text")]
    [InlineData("UI/Gauge/base/text_coin")]
    [InlineData("UI/Gauge/base/gauge_circle_0/text")]
    [InlineData("UI/Gauge/base/gauge_circle_1/text")]
    [InlineData("UI/Result/anim/base/text_coin")]
    [InlineData("UI/Intro/base/cc/INPUT_BUTTON_GET/text")]
    [InlineData("UI/energy")]
    public void Labels_carry_text(string path)
    {
        var o = _game.Find(path);
        // Either kind of text component will do; the test does not pin which label uses which.
        Assert.True(o.GetComponent<UiText>() != null || o.GetComponent<TextMesh>() != null);
    }

    [Theory]
    [InlineData("UI/Finish/clear0")]
    [InlineData("UI/Finish/clear1")]
    [InlineData("UI/Result/anim/base/objectAddCoin")]
    [InlineData("Explosion")]
    public void Effects_carry_a_particle_effect(string path) => Assert.NotNull(_game.Find(path).GetComponent<ParticleEffect>());

    [Fact]
    public void Every_stage_marker_gauge_has_its_own_material_with_a_texture()
    {
        // Add returns false for a material already seen, so the 55 gauges must bring 55 different
        // ones. If two shared a material, a change made to it for one gauge would show on the
        // other as well.
        var materials = new HashSet<Material>();
        for (var t = 0; t < 5; t++)
        {
            for (var m = 0; m <= 10; m++)
            {
                var r = _game.Find($"grounds/Ground{t}/objectStand0/objectStage{m}/gauge/gauge_in").GetRequiredComponent<MeshRenderer>();
                Assert.NotNull(r.SharedMaterial!.MainTexture);
                Assert.True(materials.Add(r.SharedMaterial));
            }
        }
    }

    [Fact]
    public void On_every_ground_the_fights_are_7_apart_and_the_chest_lands_27_past_the_last_marker()
    {
        for (var t = 0; t < 5; t++)
        {
            var stand = _game.Find($"grounds/Ground{t}/objectStand0");
            // With the stand at x = 0, a marker's world x is simply 7 times its number, from 0 for
            // the first to 70 for marker 10.
            Assert.Equal(0f, stand.Transform.Position.X, 3);
            for (var m = 0; m <= 10; m++)
            {
                Assert.Equal(7f * m, stand.FindRequired("objectStage" + m).Transform.Position.X, 3);
            }
            var goal = stand.FindRequired("goal").Transform;
            var offset = Grounds_GoalOffset(t);
            // Two choices of last marker are tried: marker 3 puts the goal at 21 + 27 = 48, marker
            // 10 at 70 + 27 = 97.
            foreach (var max in new[] { 3, 10 })
            {
                // The offset is added in the stand's local units but the result is checked in
                // world units, so a ground whose scale changes needs a new entry in GoalOffsets.
                // Only x is replaced; y and z stay as the scene set them.
                goal.LocalPosition = goal.LocalPosition with { X = stand.FindRequired("objectStage" + max).Transform.LocalPosition.X + offset };
                Assert.Equal(7f * max + 27f, goal.Position.X, 3);
            }
        }
    }

    private static float Grounds_GoalOffset(int t) => DuelField.Scenes.Grounds.GoalOffsets[t];

    [Fact]
    public void The_cameras_follow_the_layout_convention()
    {
        var ui = _game.Find("System/UI Camera");
        var camera = ui.GetRequiredComponent<Camera>();
        Assert.True(camera.Orthographic);
        Assert.Equal(970f, ui.Transform.Position.Z);
        // The UI camera shows only what lies between 0.3 and 100 units in front of it, so
        // interface objects moved out of that span in depth would vanish.
        Assert.Equal((0.3f, 100f), (camera.NearClip, camera.FarClip));
        Assert.True(camera.Draws(Camera.UiLayer));
        // Exact equality also fails when a further layer is added to the mask, which the Draws
        // check alone would not notice.
        Assert.Equal(Camera.UiCameraCullingMask, camera.CullingMask);
        var main = _game.Find("Main Camera").GetRequiredComponent<Camera>();
        Assert.False(main.Orthographic);
        Assert.True(main.FarClip <= 500f);
        foreach (var root in new[] { "UI", "Canvas", "video_base" })
        {
            // Cameras choose what to draw by layer, so a sprite under these roots on another layer
            // would fall outside what the Draws check above guarantees.
            foreach (var r in _game.Find(root).GetComponentsInChildren<SpriteRenderer>())
            {
                Assert.Equal(Camera.UiLayer, r.SceneObject.Layer);
            }
        }
    }
}
