using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes;

/// <summary>
/// The five stage grounds (0 water pier, 1 floating meadow, 2 city rooftops, 3 desert mesa under a sky box,
/// 4 the golden bonus stage) and the unused tournament ring, under "grounds". Each holds its stand
/// "objectStand0" at x = 0: the camera point, the coin point, eleven stage markers with their energy gauges and
/// the goal with its treasure pair.
/// </summary>
/// <remarks>
/// The fights of a row are 7 units apart along +x; the goal sits at marker <c>current_max</c> plus the stage
/// type's goal offset. The stand is scaled along x by 27 / offset and the markers and goal undo that scale, so on
/// every ground the fight positions stay 7 units apart and the chest lands 27 units past the last marker, right
/// where the finish move stops the player and the camera.
/// </remarks>
public static class Grounds
{
    public static readonly float[] GoalOffsets = [37.7f, 27f, 49.4f, 27f, 49.4f];

    /// <summary>Top of the walkway the fighters stand on.</summary>
    public const float DeckTop = -0.3f;

    public const float DeckDepth = 4f;

    /// <summary>Where the camera watches a fight from: far enough that both 12-unit fighters fit between the title and the buttons.</summary>
    public const float CameraHeight = 9f;

    public const float CameraDistance = -36f;

    /// <summary>The main camera's downward tilt in degrees: the fighters' feet sit just above the start button.</summary>
    public const float CameraPitch = 6.5f;

    public static void Build(Scene scene)
    {
        var grounds = scene.CreateObject("grounds");
        for (var t = 0; t < 5; t++)
        {
            BuildGround(grounds, t);
        }
        BuildTournament(grounds);
    }

    private static void BuildGround(SceneObject grounds, int type)
    {
        var theme = GroundTheme.Of(type);
        var ground = grounds.CreateChild("Ground" + type);
        var scale = 27f / GoalOffsets[type];
        var stand = ground.CreateChild("objectStand0");
        stand.Transform.LocalScale = new Vector3(scale, 1, 1);

        var cameraTarget = stand.CreateChild("CameraTarget");
        cameraTarget.Transform.LocalPosition = new Vector3(0, CameraHeight, CameraDistance);
        var lookAt = stand.CreateChild("LookAtTarget");
        lookAt.Transform.LocalPosition = new Vector3(0, 4f, 0);

        var gaugeTexture = GaugeTexture(theme.Gauge);
        // The water stage's pier gives way under a beaten fighter: its walkway is laid plank by plank.
        var pier = type == 0 ? ground.AddComponent<PierTrapdoors>() : null;
        for (var m = 0; m <= 10; m++)
        {
            var marker = stand.CreateChild("objectStage" + m);
            marker.Transform.LocalPosition = new Vector3(7f * m / scale, 0, 0);
            marker.Transform.LocalScale = new Vector3(1f / scale, 1, 1);
            var from = m == 0 ? -12f : -3.5f;
            if (pier != null)
            {
                pier.Lay(marker, from, 3.5f, theme, 7f * m, PierTrapdoors.Joints, 7f);
            }
            else
            {
                Deck(marker, "deck", from, 3.5f, theme);
            }

            var gauge = marker.CreateChild("gauge");
            gauge.Transform.LocalPosition = new Vector3(0, DeckTop + 1.4f, -DeckDepth / 2f - 0.3f);
            Box(gauge, "frame", Vector3.Zero, new Vector3(0.55f, 2.6f, 0.12f), Solid("gauge-frame", UiArtColors.Frame));
            var fill = Box(gauge, "gauge_in", new Vector3(0, 0, -0.08f), new Vector3(0.4f, 2.4f, 0.05f), new Material("gauge_in")
            {
                MainTexture = gaugeTexture,
                Unlit = true,
                MainTextureOffset = new Vector2(0, 1),
            });
            fill.GetComponent<MeshRenderer>()!.CastShadows = false;
            theme.Decorate(marker, m);
        }

        var goal = stand.CreateChild("goal");
        goal.Transform.LocalPosition = new Vector3(7f * 3 / scale + GoalOffsets[type], 0, 0);
        goal.Transform.LocalScale = new Vector3(1f / scale, 1, 1);
        Deck(goal, "deck", -23.5f, 14f, theme);
        var word = type == 3 ? "box" : "chest";
        Treasure.Build(goal, word, type == 3, theme);
        theme.DecorateGoal(goal);

        theme.Environment(ground);
        ground.SetActive(type == 1);
    }

    private static void BuildTournament(SceneObject grounds)
    {
        var ground = grounds.CreateChild("GroundTournament");
        var theme = GroundTheme.Of(1);
        var stand = ground.CreateChild("objectStand0");
        stand.CreateChild("CameraTarget").Transform.LocalPosition = new Vector3(0, CameraHeight, CameraDistance);
        stand.CreateChild("LookAtTarget").Transform.LocalPosition = new Vector3(0, 4f, 0);
        var ring = Cylinder(stand, "ring", new Vector3(0, DeckTop - 1f, 0), new Vector3(22f, 1f, 22f), Solid("ring", Color.FromBytes(200, 60, 60)));
        ring.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
        theme.Environment(ground);
        ground.SetActive(false);
    }

    /// <summary>A walkway piece from local x <paramref name="from"/> to <paramref name="to"/>, its top at <see cref="DeckTop"/>.</summary>
    private static void Deck(SceneObject parent, string name, float from, float to, GroundTheme theme)
    {
        var width = to - from;
        var centre = (from + to) / 2f;
        Solid(Box(parent, name, new Vector3(centre, DeckTop - theme.DeckThickness / 2f, 0), new Vector3(width, theme.DeckThickness, DeckDepth), theme.Deck));
        Box(parent, name + "_trim", new Vector3(centre, DeckTop - 0.08f, -DeckDepth / 2f - 0.06f), new Vector3(width, 0.16f, 0.12f), theme.Trim);
    }

    /// <summary>
    /// The energy gauge picture: the fill colour everywhere except a dark first and last row. Sampled with the
    /// main texture offset (0, 1 − gauge) and clamped, the bar shows exactly the share <c>gauge</c> filled.
    /// </summary>
    private static Texture GaugeTexture(Color fill) => Texture.Generate("gauge", 8, 64, (_, y) =>
        y == 0 || y == 63 ? UiArtColors.Frame : Color.Lerp(fill, Color.White, 0.25f * (1f - y / 63f)));

    public static Material Solid(string name, Color color, bool unlit = false) => new(name) { Color = color, Unlit = unlit };

    /// <summary>Makes a box shape solid for bodies and coins: a static collider of the box's own size.</summary>
    public static SceneObject Solid(SceneObject box)
    {
        box.AddComponent<BoxCollider>();
        return box;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, name, Mesh.Box, position, size, material);

    public static SceneObject Cylinder(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, name, Mesh.Cylinder, position, size, material);

    public static SceneObject Sphere(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, name, Mesh.Sphere, position, size, material);

    public static SceneObject Cone(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, name, Mesh.Cone, position, size, material);

    public static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }
}

internal static class UiArtColors
{
    public static readonly Color Frame = Color.FromBytes(36, 40, 56);
}
