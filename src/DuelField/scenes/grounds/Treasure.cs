/*
 * Builds the closed and the open treasure as two sibling objects on the same spot of the goal's
 * walkway, both from the shape helpers of Grounds.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using static DuelField.Scenes.Grounds;

namespace DuelField.Scenes;

/// <summary>The goal's treasure pair: "chest_close"/"chest_open", or a wooden crate "box_close"/"box_open" on the mesa.</summary>
public static class Treasure
{
    public static void Build(SceneObject goal, string word, bool crate, GroundTheme theme)
    {
        // With a name and a colour, Solid makes a material; around a Box below, it adds a
        // collider.
        var wood = Solid("chest-wood", crate ? Color.FromBytes(190, 140, 80) : Color.FromBytes(150, 70, 40));
        var band = Solid("chest-band", crate ? Color.FromBytes(120, 80, 40) : Color.FromBytes(250, 200, 50));
        var gold = Solid("chest-gold", Color.FromBytes(255, 215, 60), unlit: true);
        var y = DeckTop;

        var closed = goal.CreateChild(word + "_close");
        Solid(Box(closed, "body", new Vector3(0, y + 1.1f, 0), new Vector3(3.2f, 2.2f, 2.2f), wood));
        // Spans y + 2.15 to y + 2.95, sinking 0.05 into the body so no gap shows.
        Solid(Box(closed, "lid", new Vector3(0, y + 2.55f, 0), new Vector3(3.3f, 0.8f, 2.3f), wood));
        Box(closed, "band", new Vector3(0, y + 1.6f, -1.12f), new Vector3(3.3f, 0.3f, 0.06f), band);
        Box(closed, "lock", new Vector3(0, y + 2.1f, -1.2f), new Vector3(0.5f, 0.6f, 0.1f), gold);

        var open = goal.CreateChild(word + "_open");
        Solid(Box(open, "body", new Vector3(0, y + 1.1f, 0), new Vector3(3.2f, 2.2f, 2.2f), wood));
        // Drawn only: unlike the closed lid it gets no collider.
        var lid = Box(open, "lid", new Vector3(0, y + 3.1f, 1.35f), new Vector3(3.3f, 0.3f, 2.3f), wood);
        lid.Transform.LocalRotation = Engine.Scenes.Transform.Euler(-70, 0, 0);
        Box(open, "band", new Vector3(0, y + 1.6f, -1.12f), new Vector3(3.3f, 0.3f, 0.06f), band);
        // The body is a full block, not hollow, so the gold must rise past its top at y + 2.2:
        // this slab ends at y + 2.35.
        Box(open, "treasure", new Vector3(0, y + 2.25f, 0), new Vector3(2.9f, 0.2f, 1.9f), gold);
        for (var i = 0; i < 3; i++)
        {
            Sphere(open, "coins" + i, new Vector3(-0.9f + i * 0.9f, y + 2.4f, 0), new Vector3(0.9f, 0.5f, 0.9f), gold);
        }
        // Both bodies fill the same space, so just the closed one starts active.
        open.SetActive(false);
    }
}
