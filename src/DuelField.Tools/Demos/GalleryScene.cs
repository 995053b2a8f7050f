/*
 * Builds a static line-up for viewing the fighter templates side by side. Build sets the gravity,
 * camera and floor, then creates one fighter per character plus the ordinary opponent and places
 * them in centred rows. Each fighter's name tag is turned and filled in, and its bubble is hidden.
 */
using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Scenes.Fighters;
using DuelField.Scenes;

namespace DuelField.Tools.Demos;

/// <summary>
/// The scene "gallery": the eighteen characters and the ordinary opponent standing in their resting stance on one
/// floor, facing the camera, each with its name on its tag. A look at every template at once (<c>duelfield-tools demo gallery</c>).
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    public const int Columns = 4;
    public const float Spacing = 7.5f;
    public const float RowDepth = 10f;

    public static void Build(Scene scene)
    {
        PhysicsWorld.Of(scene).Gravity = new Vector3(0, -49.05f, 0);

        var camera = scene.CreateObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 400f;
        cam.BackgroundColor = Color.FromBytes(150, 210, 240);
        camera.Transform.Position = new Vector3(0f, 53f, -45f);
        camera.Transform.LookAt(new Vector3(0f, 2f, 21f), Vector3.UnitY);

        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -2.3f, 20f);
        // The depth allows five rows of RowDepth plus a margin. For a unit box the top lies at
        // -2.3 + 4 / 2 = -0.3, the height the fighters are placed at.
        floor.Transform.LocalScale = new Vector3(Columns * Spacing + 8f, 4f, 5 * RowDepth + 10f);
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("gallery floor") { Color = Color.FromBytes(120, 170, 110) };

        var count = FighterTemplates.CharacterCount + 1;
        for (var i = 0; i < count; i++)
        {
            // The one index past the characters stands for the ordinary opponent, so it comes
            // last.
            var character = i < FighterTemplates.CharacterCount ? i : FighterTemplates.NormalEnemyIndex;
            var fighter = scene.Instantiate(character == FighterTemplates.NormalEnemyIndex ? FighterTemplates.NormalEnemy : FighterTemplates.Character(character));
            var row = i / Columns;
            var column = i % Columns;
            // A short last row is centred by its own count: three fighters stand at x = -7.5, 0
            // and 7.5, while four stand at -11.25, -3.75, 3.75 and 11.25.
            var inRow = Math.Min(Columns, count - row * Columns);
            fighter.Transform.Position = new Vector3((column - (inRow - 1) / 2f) * Spacing, -0.3f, row * RowDepth);
            // Facing the camera, a little turned so the lunge reads.
            fighter.Transform.LocalEulerAngles = new Vector3(0f, 160f, 0f);

            var model = fighter.FindRequired(FighterTemplates.ModelName(character));
            var tag = model.FindRequired(FighterTemplates.SkeletonHeadPath + "/" + FighterTemplates.NameTagName);
            // The fighter's 160 degrees and these 200 make a full turn, so the text lines up with
            // the world axes again as long as the nodes between add no yaw.
            tag.Transform.LocalEulerAngles = new Vector3(0f, 200f, 0f);
            tag.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            tag.FindRequired(FighterTemplates.NameTextName).GetComponent<TextMesh>()!.Text =
                character == FighterTemplates.NormalEnemyIndex ? "Rival" : $"{character}: {FighterTemplates.DisplayName(character)}";
            model.FindRequired(FighterTemplates.SkeletonHeadPath + "/" + FighterTemplates.BubbleName).SetActive(false);
            if (character == FighterTemplates.NormalEnemyIndex)
            {
                // Body and head are separate renderers, so both need the material or the opponent
                // would show two different ones.
                model.FindRequired("body").GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = FighterAssets.BodyMaterials[1];
                model.FindRequired("head").GetComponent<SkinnedMeshRenderer>()!.SharedMaterial = FighterAssets.BodyMaterials[1];
            }
        }
    }
}
