/*
 * Supplies the materials, colours and scenery that set one kind of ground apart from another.
 * GroundTheme.Of picks a private nested theme, whose constructor passes its deck and trim
 * materials, deck thickness and gauge colour to the base class. The theme then adds objects
 * beneath the scene object it is given: Decorate for a single fight position, Environment for the
 * ground as a whole. Variety comes from remainders of the position or loop index, not from random
 * numbers, so a ground is laid out the same way each time it is built.
 */
using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using static DuelField.Scenes.Grounds;

namespace DuelField.Scenes;

/// <summary>The look of one ground: walkway materials, decoration along the row and the surroundings.</summary>
public abstract class GroundTheme(Material deck, Material trim, float deckThickness, Color gauge)
{
    public Material Deck { get; } = deck;
    public Material Trim { get; } = trim;
    public float DeckThickness { get; } = deckThickness;
    public Color Gauge { get; } = gauge;
    public Color Wood { get; } = Color.FromBytes(150, 92, 48);

    /// <summary>
    /// Builds a new theme on each call. A number outside 0–3, negative ones included, gives
    /// GoldBonus, so an unknown type does not throw.
    /// </summary>
    public static GroundTheme Of(int type) => type switch
    {
        0 => new WaterPier(),
        1 => new Meadow(),
        2 => new Rooftops(),
        3 => new Mesa(),
        _ => new GoldBonus(),
    };

    /// <summary>Decoration that belongs to fight position <paramref name="m"/> (shown while its marker is).</summary>
    public abstract void Decorate(SceneObject marker, int m);

    /// <summary>
    /// Empty rather than abstract, so a theme without goal decoration needs no override.
    /// </summary>
    public virtual void DecorateGoal(SceneObject goal) { }

    /// <summary>What lies around and below the walkway.</summary>
    public abstract void Environment(SceneObject ground);

    /// <summary>A wide plain far below the walkway (water, valley, street…); it casts no shadow onto the scene.</summary>
    private static void Backdrop(SceneObject ground, string name, Vector3 position, Vector3 size, Color color) =>
        Box(ground, name, position, size, Solid(name, color)).GetComponent<MeshRenderer>()!.CastShadows = false;

    private sealed class WaterPier() : GroundTheme(
        Solid("planks", Color.FromBytes(176, 120, 70)), Solid("pier-trim", Color.FromBytes(120, 76, 40)), 0.7f, Color.FromBytes(255, 110, 40))
    {
        private readonly Material _post = Solid("post", Color.FromBytes(110, 70, 40));
        private readonly Material _buoy = Solid("buoy", Color.FromBytes(240, 70, 60));

        public override void Decorate(SceneObject marker, int m)
        {
            Cylinder(marker, "post_front", new Vector3(-3.2f, -6.5f, -1.7f), new Vector3(0.5f, 3.2f, 0.5f), _post);
            Cylinder(marker, "post_back", new Vector3(-3.2f, -6.5f, 1.7f), new Vector3(0.5f, 3.2f, 0.5f), _post);
            // Odd positions only. A negative m would get no buoy, because −1 % 2 is −1 in C#.
            if (m % 2 == 1)
            {
                // The centre is 0.4 above the water's surface at −12, so the buoy sits in the
                // water as long as the marker is at the ground's own height; move the two
                // together.
                Sphere(marker, "buoy", new Vector3(0.5f, -11.6f, -6f), new Vector3(0.9f, 0.9f, 0.9f), _buoy);
            }
        }

        public override void Environment(SceneObject ground)
        {
            // The top face lies at −12.2 + 0.4 / 2 = −12, the level the buoys and islands are
            // placed against.
            Backdrop(ground, "water", new Vector3(40, -12.2f, 60), new Vector3(420, 0.4f, 260), Color.FromBytes(40, 150, 220));
            var island = Solid("island", Color.FromBytes(90, 180, 90));
            var sand = Solid("sand", Color.FromBytes(240, 220, 160));
            for (var i = 0; i < 4; i++)
            {
                var x = -20 + i * 40;
                Sphere(ground, "island_sand" + i, new Vector3(x, -12.5f, 120 + i % 2 * 30), new Vector3(36, 6, 22), sand);
                // Smaller than the sand sphere and centred 3 higher, so a rim of sand stays
                // visible around the green. Both use the same i % 2 * 30 term and so move back
                // together, to z 150 and 154 for odd i.
                Sphere(ground, "island" + i, new Vector3(x, -9.5f, 124 + i % 2 * 30), new Vector3(24, 12, 14), island);
            }
        }
    }

    private sealed class Meadow() : GroundTheme(
        Solid("grass", Color.FromBytes(110, 200, 80)), Solid("grass-edge", Color.FromBytes(80, 160, 60)), 1.0f, Color.FromBytes(255, 150, 30))
    {
        private readonly Material _trunk = Solid("trunk", Color.FromBytes(120, 80, 50));
        private readonly Material _leaves = Solid("leaves", Color.FromBytes(60, 170, 70));
        private readonly Material _dirt = Solid("dirt", Color.FromBytes(150, 100, 60));
        private readonly Material _flower = Solid("flower", Color.FromBytes(255, 230, 80));

        public override void Decorate(SceneObject marker, int m)
        {
            // The half turn about x turns the cone over, so the rock narrows downwards beneath the
            // deck.
            Cone(marker, "rock_under", new Vector3(0, -4.8f, 0), new Vector3(7f, 7f, 4.2f), _dirt).Transform.LocalRotation = Engine.Scenes.Transform.Euler(180, 0, 0);
            if (m % 2 == 0)
            {
                Cylinder(marker, "trunk", new Vector3(1.5f, 1.2f, 4.5f), new Vector3(0.6f, 1.5f, 0.6f), _trunk);
                Sphere(marker, "crown", new Vector3(1.5f, 4.2f, 4.5f), new Vector3(3.2f, 3.2f, 3.2f), _leaves);
            }
            else
            {
                // Measured from DeckTop, so the flower follows the deck's surface if that value
                // changes, unlike the tree, whose heights are fixed numbers.
                Sphere(marker, "flower", new Vector3(-1.5f, DeckTop + 0.2f, 1.4f), new Vector3(0.4f, 0.4f, 0.4f), _flower);
            }
        }

        public override void Environment(SceneObject ground)
        {
            Backdrop(ground, "valley", new Vector3(40, -70, 80), new Vector3(500, 2, 400), Color.FromBytes(70, 150, 80));
            var cloud = Solid("cloud", Color.FromBytes(255, 255, 255));
            for (var i = 0; i < 5; i++)
            {
                // The remainders break up the row: i = 4 gives x 90, y 18 + 1 × 6 = 24 and z 90.
                // Height repeats every three clouds and depth every two.
                Sphere(ground, "cloud" + i, new Vector3(-30 + i * 30, 18 + i % 3 * 6, 90 + i % 2 * 40), new Vector3(18, 6, 8), cloud);
            }
            var hill = Solid("hill", Color.FromBytes(90, 175, 95));
            for (var i = 0; i < 3; i++)
            {
                // Centred 52 above the valley plain at −70, so these hang in the air rather than
                // rest on the valley floor.
                Sphere(ground, "island" + i, new Vector3(-10 + i * 45, -18, 110), new Vector3(30, 20, 20), hill);
            }
        }
    }

    private sealed class Rooftops() : GroundTheme(
        Solid("concrete", Color.FromBytes(170, 172, 178)), Solid("rail", Color.FromBytes(250, 190, 40)), 1.4f, Color.FromBytes(60, 220, 255))
    {
        /// <summary>
        /// Both uses take an index modulo 3, so the array must keep at least three entries; a
        /// fourth would stay unused until those divisors change.
        /// </summary>
        private readonly Material[] _walls =
        [
            Solid("wall-a", Color.FromBytes(120, 140, 170)),
            Solid("wall-b", Color.FromBytes(170, 150, 130)),
            Solid("wall-c", Color.FromBytes(90, 110, 140)),
        ];

        private readonly Material _vent = Solid("vent", Color.FromBytes(200, 205, 210));

        public override void Decorate(SceneObject marker, int m)
        {
            // Box sizes are full extents, so the top is at −22 + 40 / 2 = −2. Here m must not be
            // negative, since a remainder such as −1 is no valid array index.
            Box(marker, "tower", new Vector3(0, -22f, 1f), new Vector3(6.2f, 40f, 6f), _walls[m % 3]);
            // Positions 1, 4, 7 and so on, which are the towers with the second wall material.
            if (m % 3 == 1)
            {
                Box(marker, "vent", new Vector3(2f, DeckTop + 0.5f, 1.5f), new Vector3(1.2f, 1f, 1f), _vent);
            }
        }

        public override void Environment(SceneObject ground)
        {
            Backdrop(ground, "street", new Vector3(40, -90, 60), new Vector3(500, 2, 300), Color.FromBytes(80, 84, 90));
            for (var i = 0; i < 10; i++)
            {
                // The remainder runs 0, 2, 4, 1, 3 and repeats, so the heights are 30, 54, 78, 42
                // and 66: an uneven skyline without random numbers.
                var h = 30 + (i * 37 % 5) * 12;
                // Adding half the height puts each base at −40, so only the tops vary, from −10 to
                // 38.
                Box(ground, "building" + i, new Vector3(-30 + i * 16, -40 + h / 2f, 50 + (i % 3) * 24), new Vector3(12, h, 12), _walls[(i + 1) % 3]);
            }
        }
    }

    private sealed class Mesa() : GroundTheme(
        Solid("sandstone", Color.FromBytes(232, 190, 120)), Solid("sandstone-edge", Color.FromBytes(200, 150, 90)), 1.6f, Color.FromBytes(255, 80, 120))
    {
        private readonly Material _rock = Solid("rock", Color.FromBytes(200, 120, 70));
        private readonly Material _cactus = Solid("cactus", Color.FromBytes(70, 150, 80));

        public override void Decorate(SceneObject marker, int m)
        {
            Box(marker, "pillar", new Vector3(0, -12f, 0.5f), new Vector3(6.6f, 20f, 3.6f), _rock);
            if (m % 2 == 0)
            {
                Cylinder(marker, "cactus", new Vector3(2.2f, 1.2f, 3.6f), new Vector3(0.6f, 1.5f, 0.6f), _cactus);
                Cylinder(marker, "cactus_arm", new Vector3(2.7f, 1.8f, 3.6f), new Vector3(0.4f, 0.5f, 0.4f), _cactus);
            }
        }

        public override void Environment(SceneObject ground)
        {
            Backdrop(ground, "canyon", new Vector3(40, -60, 80), new Vector3(500, 2, 400), Color.FromBytes(190, 110, 60));
            for (var i = 0; i < 5; i++)
            {
                // The centre stays at −30, so unlike the Rooftops buildings these grow both ways:
                // heights of 50, 60 and 70 put the tops at −5, 0 and 5.
                Box(ground, "mesa" + i, new Vector3(-40 + i * 35, -30, 120 + i % 2 * 30), new Vector3(26, 50 + i % 3 * 10, 20), _rock);
            }
        }
    }

    private sealed class GoldBonus() : GroundTheme(
        Solid("gold", Color.FromBytes(250, 200, 60)), Solid("gold-edge", Color.FromBytes(210, 150, 30)), 1.0f, Color.FromBytes(255, 60, 200))
    {
        private readonly Material _coin = Solid("coin-stack", Color.FromBytes(255, 205, 50));
        private readonly Material _gem = Solid("gem", Color.FromBytes(90, 220, 255));

        public override void Decorate(SceneObject marker, int m)
        {
            Cone(marker, "cloud_under", new Vector3(0, -3.6f, 0), new Vector3(7f, 5f, 4.4f), Solid("cloud", Color.FromBytes(255, 250, 235))).Transform.LocalRotation = Engine.Scenes.Transform.Euler(180, 0, 0);
            // The rise above DeckTop and the y size share one expression, giving 0.3, 0.45 or 0.6
            // for m % 3 = 0, 1 or 2. Change both together, so that a taller stack is also lifted
            // to match.
            Cylinder(marker, "stack", new Vector3(-2f, DeckTop + 0.3f + (m % 3) * 0.15f, 1.4f), new Vector3(0.9f, 0.3f + (m % 3) * 0.15f, 0.9f), _coin);
            if (m % 2 == 1)
            {
                Sphere(marker, "gem", new Vector3(2.2f, DeckTop + 0.4f, 1.5f), new Vector3(0.6f, 0.8f, 0.6f), _gem);
            }
        }

        /// <summary>
        /// Adds no backdrop plain, unlike the other four themes: clouds centred at y −22, −12 and
        /// −2 are the whole surroundings, so the walkway seems to hang in the sky.
        /// </summary>
        public override void Environment(SceneObject ground)
        {
            var cloud = Solid("cloud-far", Color.FromBytes(255, 245, 220));
            for (var i = 0; i < 6; i++)
            {
                Sphere(ground, "cloud" + i, new Vector3(-40 + i * 28, -22 + i % 3 * 10, 80 + i % 2 * 40), new Vector3(26, 8, 14), cloud);
            }
        }
    }
}
