/*
 * Supplies the FighterLook for a character index. Of picks either the shared Ordinary look or an
 * entry of the Looks table, which CreateAll builds once when the class is initialised. The
 * constructor colours and build flags are fixed at that moment, while each Extras delegate is only
 * stored and adds its primitives when it is invoked with a LookParts. Band, Pair and Cape are
 * helpers for those delegates. Every part is placed in the frame of its own bone, so it follows
 * that bone, and parts that overlap depend on small differences in size and depth to stay visible.
 */
using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes.Fighters;

/// <summary>
/// The looks of the eighteen characters and of the ordinary opponent. Each character has its own silhouette
/// (headgear, build, capes, skirts) and palette; the rig under them is the same for all.
/// </summary>
internal static class FighterLooks
{
    private static readonly Color Light = Color.FromBytes(250, 215, 180);
    private static readonly Color Tan = Color.FromBytes(215, 160, 115);
    private static readonly Color Dark = Color.FromBytes(140, 90, 60);
    private static readonly Color Gold = Color.FromBytes(240, 190, 40);
    private static readonly Color Black = Color.FromBytes(25, 25, 30);
    private static readonly Color Red = Color.FromBytes(210, 35, 40);
    private static readonly Color White = Color.FromBytes(245, 245, 245);
    private static readonly Color Steel = Color.FromBytes(175, 180, 190);

    private const PrimitiveKind Sphere = PrimitiveKind.Sphere;
    private const PrimitiveKind Box = PrimitiveKind.Box;
    private const PrimitiveKind Cylinder = PrimitiveKind.Cylinder;
    private const PrimitiveKind Cone = PrimitiveKind.Cone;
    private const PrimitiveKind Capsule = PrimitiveKind.Capsule;

    /// <summary>
    /// Static fields initialise in textual order, and CreateAll reads Light, White, Steel and the
    /// rest straight away for the constructor colours. The palette must therefore stay above this
    /// line, or those colours would still hold their default value. Colours used inside an Extras
    /// delegate are read later, when it runs.
    /// </summary>
    private static readonly FighterLook[] Looks = CreateAll();

    /// <summary>
    /// Skin, top and trousers are all White, which gives the single-colour figure. Band passes a
    /// colour, so Paint makes the headband a material of its own instead of leaving it on the head
    /// renderer's shared one. This field reads White too and has to stay below the palette.
    /// </summary>
    private static readonly FighterLook Ordinary = new("Rival", White, White, White, Color.FromBytes(40, 40, 45))
    {
        // A dark headband keeps the one-colour figure a fighter.
        Extras = p => Band(p, 1.12f, Color.FromBytes(35, 35, 40)),
    };

    /// <summary>
    /// The ordinary opponent is tested first because its index is a marker, not a position in the
    /// table. Any other value goes straight to the array, so an index outside 0 to 17 throws
    /// IndexOutOfRangeException. Callers get the same shared instance each time.
    /// </summary>
    public static FighterLook Of(int character) => character == FighterTemplates.NormalEnemyIndex ? Ordinary : Looks[character];

    private static Vector3 V3(float x, float y, float z) => new(x, y, z);

    /// <summary>A band around the head at height <paramref name="y"/> (head frame).</summary>
    private static void Band(LookParts p, float y, Color color, float size = 1.98f) => p.Head(Cylinder, V3(0, y, 0), V3(size, 0.3f, size * 0.98f), color);

    /// <summary>The same part on both sides (x mirrored).</summary>
    private static void Pair(Action<float> part)
    {
        // The left side comes first, since +x is to the right. Both calls run at once, so the two
        // parts are added next to each other. The callback must multiply x offsets and sideways
        // turns by its argument itself; whatever it leaves out is the same on both sides.
        part(-1f);
        part(1f);
    }

    /// <summary>
    /// One stiff board hung on the upper chest, behind the body at negative z. It is 4.6 long and
    /// centred 2.2 below the bone, so before the tilt its top edge is 0.1 above the bone. It
    /// doesn't bend: it moves as the upper chest moves.
    /// </summary>
    private static void Cape(LookParts p, Color color) =>
        p.Body(HumanBone.UpperChest, Box, V3(0, -2.2f, -0.95f), V3(2.6f, 4.6f, 0.15f), color, V3(-8, 0, 0));

    /// <summary>
    /// The position in this array is the character index that Of looks up, so inserting or
    /// reordering entries gives other characters' looks to existing indexes. The colours after the
    /// name are skin, top, trousers and shoes, in that order.
    /// </summary>
    private static FighterLook[] CreateAll() => new[]
    {
        // 0: the starting character, a white gi, black belt and red headband.
        new FighterLook("Rookie", Light, White, White, Color.FromBytes(70, 45, 30))
        {
            Extras = p =>
            {
                // The band is 1.98 wide and reaches z = 0.97 in front. The hair sphere added below
                // is 1.95 wide and set back by 0.15, so it ends at z = 0.775 and leaves the band
                // showing across the brow.
                Band(p, 1.15f, Red);
                // The two tails hang behind the head. Their different lengths and opposite z turns
                // (15 and -10 degrees) spread them, so they read as two loose ends.
                p.Head(Box, V3(0.25f, 1.05f, -1.05f), V3(0.18f, 0.7f, 0.1f), Red, V3(-20, 0, 15));
                p.Head(Box, V3(-0.1f, 1.0f, -1.05f), V3(0.18f, 0.8f, 0.1f), Red, V3(-25, 0, -10));
                p.Head(Sphere, V3(0, 1.3f, -0.15f), V3(1.95f, 1.1f, 1.85f), Color.FromBytes(60, 40, 25));
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.15f, 0.05f), V3(2.2f, 0.35f, 1.65f), Black);
                // The belt's end sits barely outside the belt: at x = 0.4 the belt surface is at
                // about z = 0.82 and this strip reaches 0.86. Moved back by 0.05, its upper part
                // would sink into the belt.
                p.Body(HumanBone.Spine, Box, V3(0.4f, -0.25f, 0.8f), V3(0.2f, 0.7f, 0.12f), Black, V3(0, 0, 12));
                // Bare skin in the jacket's opening. It repeats the skin colour given to the
                // constructor, so change both together.
                p.Body(HumanBone.Chest, Box, V3(0, 1.0f, 0.9f), V3(0.5f, 1.4f, 0.1f), Light, V3(0, 0, 0));
            },
        },
        // 1: a sumo wrestler: heavy, bare, with a mawashi and a topknot.
        new FighterLook("Sumo", Tan, Tan, Tan, Tan)
        {
            Build = Build.Heavy,
            BareArms = true,
            BareChest = true,
            Extras = p =>
            {
                // The belly uses the same Tan as skin, top and trousers, so it merges with the
                // bare body instead of looking like clothing.
                p.Body(HumanBone.Spine, Sphere, V3(0, 0.4f, 0.35f), V3(3.1f, 2.7f, 2.5f), Tan);
                p.Body(HumanBone.Hips, Cylinder, V3(0, 0.1f, 0.05f), V3(3.0f, 0.9f, 2.2f), Color.FromBytes(30, 40, 90));
                // The flap's front is at z = 1.075, inside the belt's front at 1.15, so what shows
                // is the part hanging below the belt's lower edge at y = -0.35.
                p.Body(HumanBone.Hips, Box, V3(0, -0.5f, 1.0f), V3(0.8f, 1.1f, 0.15f), Color.FromBytes(30, 40, 90));
                p.Head(Sphere, V3(0, 1.25f, -0.1f), V3(1.95f, 1.2f, 1.85f), Black);
                // Sizes are given before the turn, because Local scales first. The 0.9 is the
                // capsule's length along y, and the 90 degree turn about x lays it front to back.
                p.Head(Capsule, V3(0, 1.85f, 0.1f), V3(0.35f, 0.9f, 0.35f), Black, V3(90, 0, 0));
            },
        },
        // 2: a knight in plate with a plumed helmet.
        new FighterLook("Knight", Light, Steel, Color.FromBytes(140, 145, 155), Color.FromBytes(100, 100, 110))
        {
            LongSleeves = true,
            Hands = Steel,
            Face = Steel,
            Extras = p =>
            {
                // The helmet's shell covers y from -0.1 to 1.6. The dome below has the same width
                // and is centred on that upper rim, so just its top half shows. Change the shell's
                // height and the dome has to move with it.
                p.Head(Cylinder, V3(0, 0.75f, 0), V3(2.05f, 1.7f, 2.05f), Steel);
                p.Head(Sphere, V3(0, 1.6f, 0), V3(2.05f, 1.0f, 2.05f), Steel);
                // The slit is a black box standing proud of the shell, not a hole: the shell's
                // front is at z = 1.025 and the box reaches 1.07. The upright below reaches 1.05.
                p.Head(Box, V3(0, 0.85f, 1.02f), V3(1.3f, 0.15f, 0.1f), Black);
                p.Head(Box, V3(0, 0.45f, 1.0f), V3(0.12f, 0.6f, 0.1f), Black);
                p.Head(Sphere, V3(0, 2.3f, -0.3f), V3(0.6f, 1.4f, 1.6f), Red, V3(-20, 0, 0));
                // These shoulder plates are on the upper chest, so they stay put when the arms
                // swing, unlike the samurai's, which hang on the upper arms.
                Pair(x => p.Body(HumanBone.UpperChest, Sphere, V3(1.35f * x, 0.3f, 0), V3(1.3f, 0.9f, 1.3f), Steel));
                p.Body(HumanBone.Chest, Box, V3(0, 1.0f, 0.85f), V3(0.3f, 1.6f, 0.2f), Gold);
            },
        },
        // 3: a ninja: slim, black, masked with a red scarf.
        new FighterLook("Ninja", Light, Black, Black, Color.FromBytes(20, 20, 25))
        {
            Build = Build.Slim,
            LongSleeves = true,
            Hands = Black,
            Face = Black,
            Eyes = Color.FromBytes(30, 30, 30),
            Extras = p =>
            {
                // Face is Black, so the head itself is the mask. This box in the skin colour forms
                // the uncovered strip at eye level.
                p.Head(Box, V3(0, 0.88f, 0.72f), V3(1.35f, 0.45f, 0.45f), Light);
                p.Body(HumanBone.Neck, Cylinder, V3(0, 0.2f, 0), V3(0.9f, 0.4f, 0.9f), Red);
                p.Body(HumanBone.Neck, Box, V3(0.3f, -0.2f, -0.5f), V3(0.25f, 1.2f, 0.1f), Red, V3(-30, 0, 20));
                p.Head(Box, V3(0, 1.2f, -0.95f), V3(0.2f, 0.2f, 0.6f), Black, V3(30, 0, 0));
                p.Body(HumanBone.UpperChest, Box, V3(0, -0.3f, -0.95f), V3(0.25f, 2.4f, 0.2f), Color.FromBytes(90, 60, 40), V3(0, 0, 35));
            },
        },
        // 4: a boxy robot with an antenna and glowing eyes.
        new FighterLook("Robot", Color.FromBytes(160, 165, 175), Color.FromBytes(90, 120, 170), Color.FromBytes(80, 85, 100), Color.FromBytes(55, 55, 65))
        {
            LongSleeves = true,
            Hands = Color.FromBytes(160, 165, 175),
            Face = Color.FromBytes(160, 165, 175),
            Eyes = Color.FromBytes(40, 230, 250),
            Extras = p =>
            {
                // The box hides the round head. The layers in front step outward so that each
                // shows over the last: box front at z = 0.925, panel at 0.95, eyes at 0.995.
                p.Head(Box, V3(0, 0.8f, 0), V3(2.0f, 1.75f, 1.85f), Color.FromBytes(160, 165, 175));
                p.Head(Box, V3(0, 0.85f, 0.9f), V3(1.5f, 0.5f, 0.1f), Color.FromBytes(30, 40, 60));
                Pair(x => p.Head(Box, V3(0.35f * x, 0.85f, 0.97f), V3(0.35f, 0.22f, 0.05f), Color.FromBytes(40, 230, 250)));
                p.Head(Cylinder, V3(0, 2.0f, 0), V3(0.12f, 0.7f, 0.12f), Steel);
                p.Head(Sphere, V3(0, 2.4f, 0), V3(0.35f, 0.35f, 0.35f), Red);
                // The 90 degree turn about z points the cylinder's 0.2 length sideways, giving
                // flat discs on the sides of the head.
                Pair(x => p.Head(Cylinder, V3(1.05f * x, 0.8f, 0), V3(0.5f, 0.2f, 0.5f), Steel, V3(0, 0, 90)));
                // The null colour makes Paint return no material, so the box uses the body
                // renderer's shared material and keeps the same colour as the top.
                p.Body(HumanBone.Chest, Box, V3(0, 1.0f, 0.2f), V3(2.6f, 2.1f, 1.6f), null);
                p.Body(HumanBone.Chest, Box, V3(0, 1.1f, 1.02f), V3(1.2f, 0.8f, 0.05f), Color.FromBytes(30, 40, 60));
                p.Body(HumanBone.Chest, Sphere, V3(-0.3f, 1.2f, 1.05f), V3(0.2f, 0.2f, 0.1f), Color.FromBytes(250, 80, 60));
                p.Body(HumanBone.Chest, Sphere, V3(0.3f, 1.2f, 1.05f), V3(0.2f, 0.2f, 0.1f), Color.FromBytes(80, 250, 120));
            },
        },
        // 5: a cowboy: wide hat, vest, jeans and a bandana.
        new FighterLook("Cowboy", Tan, Color.FromBytes(200, 215, 235), Color.FromBytes(45, 75, 145), Color.FromBytes(110, 65, 30))
        {
            Extras = p =>
            {
                var hat = Color.FromBytes(140, 90, 45);
                p.Head(Cylinder, V3(0, 1.35f, 0), V3(3.4f, 0.12f, 3.2f), hat);
                p.Head(Cylinder, V3(0, 1.8f, 0), V3(1.7f, 0.9f, 1.6f), hat);
                // The hat band is 1.75 wide against the crown's 1.7, which leaves it 0.025 proud
                // on each side. At equal sizes the two surfaces would coincide.
                p.Head(Cylinder, V3(0, 1.45f, 0), V3(1.75f, 0.2f, 1.65f), Color.FromBytes(60, 35, 20));
                p.Body(HumanBone.Neck, Cylinder, V3(0, 0.1f, 0), V3(0.95f, 0.35f, 0.95f), Red);
                // Each vest half is 0.9 wide and centred 0.6 from the middle, so the inner edges
                // are at 0.15 on either side and a strip of shirt 0.3 wide shows between them.
                Pair(x => p.Body(HumanBone.Chest, Box, V3(0.6f * x, 0.9f, 0.85f), V3(0.9f, 1.9f, 0.15f), Color.FromBytes(120, 70, 35)));
                p.Body(HumanBone.Chest, Box, V3(0, 0.9f, -0.88f), V3(2.3f, 1.9f, 0.15f), Color.FromBytes(120, 70, 35));
                p.Body(HumanBone.Spine, Box, V3(0, -0.05f, 0.85f), V3(0.55f, 0.4f, 0.1f), Gold);
            },
        },
        // 6: a pirate: striped shirt, bandana, eye patch and a gold earring.
        new FighterLook("Pirate", Light, White, Color.FromBytes(55, 45, 85), Color.FromBytes(35, 25, 20))
        {
            Extras = p =>
            {
                // The rings are 0.25 high and 0.6 apart, which leaves 0.35 of the white top
                // between them. The lowest stripe is added separately on the spine bone, with a
                // narrower size, so that it follows the waist when the trunk bends.
                foreach (var y in new[] { 0.3f, 0.9f, 1.5f })
                {
                    p.Body(HumanBone.Chest, Cylinder, V3(0, y, 0.05f), V3(2.75f, 0.25f, 1.8f), Red);
                }
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.5f, 0.05f), V3(2.15f, 0.25f, 1.6f), Red);
                p.Head(Sphere, V3(0, 1.15f, -0.05f), V3(2.0f, 1.3f, 1.95f), Red);
                p.Head(Box, V3(0.5f, 1.0f, -1.0f), V3(0.25f, 0.9f, 0.12f), Red, V3(-20, 0, 25));
                // Negative x puts the patch on the fighter's own left, while the earring below is
                // on the right.
                p.Head(Box, V3(-0.33f, 0.88f, 0.88f), V3(0.5f, 0.45f, 0.1f), Black);
                p.Head(Box, V3(0, 1.05f, 0.6f), V3(2.0f, 0.08f, 1.0f), Black, V3(0, 0, -12));
                p.Head(Sphere, V3(0.95f, 0.45f, 0.1f), V3(0.28f, 0.28f, 0.1f), Gold);
                p.Head(Sphere, V3(0, 0.15f, 0.7f), V3(1.1f, 0.55f, 0.6f), Color.FromBytes(60, 35, 20));
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.0f, 0.05f), V3(2.2f, 0.35f, 1.65f), Color.FromBytes(90, 50, 30));
            },
        },
        // 7: a viking: heavy, horned helmet and a great orange beard.
        new FighterLook("Viking", Light, Color.FromBytes(125, 85, 50), Color.FromBytes(80, 60, 45), Color.FromBytes(70, 50, 35))
        {
            Build = Build.Heavy,
            BareArms = true,
            Extras = p =>
            {
                var beard = Color.FromBytes(220, 110, 30);
                p.Head(Sphere, V3(0, 1.25f, 0), V3(2.05f, 1.3f, 2.0f), Steel);
                p.Head(Cylinder, V3(0, 1.1f, 0), V3(2.1f, 0.25f, 2.05f), Color.FromBytes(120, 90, 50));
                // The turn is multiplied by x as well as the position. With a fixed -40 both horns
                // would lean to the same side.
                Pair(x => p.Head(Cone, V3(1.25f * x, 1.75f, 0), V3(0.45f, 1.3f, 0.45f), Color.FromBytes(240, 235, 215), V3(0, 0, -40 * x)));
                p.Head(Sphere, V3(0, 0.15f, 0.6f), V3(1.6f, 1.6f, 1.0f), beard);
                p.Head(Box, V3(0, 0.5f, 0.95f), V3(0.9f, 0.18f, 0.15f), beard);
                // Turned 90 degrees about z, the capsule's 3.2 length runs from shoulder to
                // shoulder. Local scales y by 1.6 for it, because the unit capsule is already 2
                // long.
                p.Body(HumanBone.UpperChest, Capsule, V3(0, 0.35f, -0.1f), V3(1.3f, 3.2f, 1.3f), Color.FromBytes(160, 130, 90), V3(0, 0, 90));
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.1f, 0.05f), V3(2.9f, 0.4f, 2.0f), Color.FromBytes(60, 40, 25));
            },
        },
        // 8: a chef: tall white toque, red neckerchief, black moustache.
        new FighterLook("Chef", Light, White, Color.FromBytes(70, 70, 75), Color.FromBytes(30, 30, 30))
        {
            LongSleeves = true,
            Extras = p =>
            {
                p.Head(Cylinder, V3(0, 1.9f, 0), V3(1.6f, 1.6f, 1.6f), White);
                // The puffed top starts at y = 2.3, below the cylinder's upper end at 2.7, so no
                // gap opens between them.
                p.Head(Sphere, V3(0, 2.9f, 0), V3(2.3f, 1.2f, 2.3f), White);
                p.Head(Capsule, V3(0, 0.48f, 0.9f), V3(0.25f, 1.0f, 0.25f), Black, V3(0, 0, 90));
                p.Body(HumanBone.Neck, Cylinder, V3(0, 0.1f, 0), V3(1.0f, 0.4f, 1.0f), Red);
                Pair(x => p.Body(HumanBone.Chest, Sphere, V3(0.45f * x, 0.5f, 0.88f), V3(0.2f, 0.2f, 0.1f), Black));
                Pair(x => p.Body(HumanBone.Chest, Sphere, V3(0.45f * x, 1.1f, 0.88f), V3(0.2f, 0.2f, 0.1f), Black));
                p.Body(HumanBone.Hips, Box, V3(0, -0.6f, 0.75f), V3(1.8f, 1.8f, 0.1f), White);
            },
        },
        // 9: an astronaut: a white suit, a helmet with a dark visor and a backpack.
        new FighterLook("Astronaut", Light, White, White, Color.FromBytes(140, 140, 150))
        {
            LongSleeves = true,
            Hands = White,
            Face = White,
            HeadSize = 1.15f,
            Eyes = Color.FromBytes(30, 30, 30),
            Extras = p =>
            {
                p.Head(Sphere, V3(0, 0.9f, 0.55f), V3(1.6f, 1.2f, 1.2f), Color.FromBytes(30, 50, 110));
                // The highlight has to clear the curve of the visor: at this spot the visor's
                // surface is at about z = 1.03 and the highlight reaches 1.10.
                p.Head(Sphere, V3(-0.35f, 1.15f, 1.05f), V3(0.35f, 0.25f, 0.1f), Color.FromBytes(180, 210, 255));
                p.Head(Cylinder, V3(0, 0.0f, 0), V3(1.9f, 0.3f, 1.9f), Steel);
                p.Body(HumanBone.Chest, Box, V3(0, 1.0f, -1.1f), V3(2.0f, 2.2f, 0.9f), Color.FromBytes(220, 220, 225));
                p.Body(HumanBone.Chest, Box, V3(0, 1.1f, 0.9f), V3(1.0f, 0.7f, 0.15f), Color.FromBytes(60, 110, 200));
                // A badge on one arm, hence no Pair. At rest +y points up the body in the arm's
                // frame too, so -0.6 is down from the shoulder.
                p.Body(HumanBone.LeftUpperArm, Box, V3(0, -0.6f, 0.38f), V3(0.4f, 0.3f, 0.05f), Red);
            },
        },
        // 10: a clown: rainbow hair, a red nose, buttons and huge shoes.
        new FighterLook("Clown", White, Color.FromBytes(250, 210, 40), Color.FromBytes(60, 170, 80), Color.FromBytes(220, 40, 40))
        {
            Face = White,
            Hands = White,
            HeadSize = 1.1f,
            Extras = p =>
            {
                p.Head(Sphere, V3(0, 0.7f, 1.05f), V3(0.55f, 0.55f, 0.55f), Red);
                p.Head(Capsule, V3(0, 0.3f, 0.95f), V3(0.2f, 1.0f, 0.2f), Red, V3(0, 0, 90));
                Pair(x => p.Head(Sphere, V3(1.0f * x, 1.2f, -0.1f), V3(0.9f, 0.9f, 0.9f), Color.FromBytes(240, 110, 30)));
                Pair(x => p.Head(Sphere, V3(0.75f * x, 1.6f, -0.3f), V3(0.8f, 0.8f, 0.8f), Color.FromBytes(60, 120, 230)));
                p.Head(Sphere, V3(0, 1.85f, -0.2f), V3(0.9f, 0.8f, 0.9f), Color.FromBytes(170, 60, 200));
                p.Body(HumanBone.Neck, Cylinder, V3(0, 0.0f, 0), V3(2.2f, 0.25f, 2.2f), Color.FromBytes(60, 120, 230));
                p.Body(HumanBone.Chest, Sphere, V3(0, 1.4f, 0.92f), V3(0.4f, 0.4f, 0.25f), Red);
                p.Body(HumanBone.Chest, Sphere, V3(0, 0.8f, 0.95f), V3(0.4f, 0.4f, 0.25f), Color.FromBytes(60, 120, 230));
                // The third button is on the spine, not the chest, so the row bends with the
                // trunk.
                p.Body(HumanBone.Spine, Sphere, V3(0, 0.5f, 0.85f), V3(0.4f, 0.4f, 0.25f), Color.FromBytes(60, 170, 80));
                // Here x only chooses the bone. The offset keeps x = 0 because each foot has its
                // own frame, and adding a side offset would push the shoes apart.
                Pair(x => p.Body(x < 0 ? HumanBone.LeftFoot : HumanBone.RightFoot, Sphere, V3(0, -0.3f, 0.7f), V3(1.1f, 0.6f, 2.1f), Red));
            },
        },
        // 11: a wizard: a tall pointed hat, a robe and a long white beard.
        new FighterLook("Wizard", Light, Color.FromBytes(110, 60, 175), Color.FromBytes(90, 50, 150), Color.FromBytes(60, 40, 90))
        {
            LongSleeves = true,
            Extras = p =>
            {
                var robe = Color.FromBytes(110, 60, 175);
                p.Head(Cylinder, V3(0, 1.3f, 0), V3(3.0f, 0.12f, 3.0f), robe);
                // The cone spans y from 1.2 to 4.0 before its tilt, so its base is hidden in the
                // brim at 1.3.
                p.Head(Cone, V3(0, 2.6f, -0.2f), V3(1.9f, 2.8f, 1.9f), robe, V3(-10, 0, 0));
                // The side also sets the height, so the pair is deliberately uneven: the left one
                // is at y = 1.9 and the right one at 2.7.
                Pair(x => p.Head(Sphere, V3(0.4f * x, 2.3f + 0.4f * x, 0.6f), V3(0.25f, 0.25f, 0.1f), Gold));
                // The half turn about x puts the cone's point at the bottom, which makes it a
                // beard. The hat above uses the same shape unturned.
                p.Head(Cone, V3(0, -0.4f, 0.7f), V3(1.3f, 2.0f, 0.8f), White, V3(180, 0, 0));
                // The skirt is one rigid cone on the hips, reaching from y = 0.5 down to -4.5. It
                // doesn't follow the legs as they move.
                p.Body(HumanBone.Hips, Cone, V3(0, -2.0f, 0), V3(3.4f, 5.0f, 3.0f), robe);
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.1f, 0.05f), V3(2.2f, 0.3f, 1.65f), Gold);
            },
        },
        // 12: a pharaoh: a striped headdress, a gold collar and a white kilt.
        new FighterLook("Pharaoh", Dark, White, Dark, Gold)
        {
            BareArms = true,
            Extras = p =>
            {
                var blue = Color.FromBytes(30, 70, 170);
                p.Head(Sphere, V3(0, 1.05f, -0.15f), V3(2.15f, 1.5f, 2.0f), blue);
                Pair(x => p.Head(Box, V3(0.95f * x, 0.3f, 0.1f), V3(0.35f, 1.8f, 0.9f), blue, V3(0, 0, 8 * x)));
                foreach (var y in new[] { -0.2f, 0.3f, 0.8f })
                {
                    // The stripes take the same tilt as the cloth flaps and are slightly deeper,
                    // 0.92 against 0.9, so they stand 0.01 proud in front and behind. Change the
                    // flap's depth or angle and these must change too.
                    Pair(x => p.Head(Box, V3(0.97f * x, y, 0.1f), V3(0.38f, 0.15f, 0.92f), Gold, V3(0, 0, 8 * x)));
                }
                p.Head(Cylinder, V3(0, 1.3f, 0), V3(2.1f, 0.18f, 2.0f), Gold);
                p.Head(Sphere, V3(0, 1.45f, 0.95f), V3(0.3f, 0.4f, 0.2f), Gold);
                p.Head(Box, V3(0, -0.15f, 0.65f), V3(0.2f, 0.7f, 0.2f), Gold);
                p.Body(HumanBone.UpperChest, Cylinder, V3(0, 0.3f, 0), V3(3.0f, 0.3f, 2.2f), Gold);
                // The trousers are given the skin colour Dark, so the legs look bare below this
                // kilt.
                p.Body(HumanBone.Hips, Cylinder, V3(0, -0.4f, 0), V3(2.6f, 1.6f, 1.9f), White);
                p.Body(HumanBone.Hips, Cylinder, V3(0, 0.35f, 0), V3(2.5f, 0.3f, 1.85f), Gold);
            },
        },
        // 13: a luchador: a green mask with gold rims, a cape and a title belt.
        new FighterLook("Luchador", Tan, Tan, Color.FromBytes(30, 150, 90), Color.FromBytes(240, 190, 30))
        {
            BareArms = true,
            BareChest = true,
            Face = Color.FromBytes(30, 150, 90),
            Hands = Color.FromBytes(240, 190, 30),
            Extras = p =>
            {
                Pair(x => p.Head(Sphere, V3(0.33f * x, 0.88f, 0.73f), V3(0.6f, 0.62f, 0.25f), Gold));
                p.Head(Box, V3(0, 1.35f, 0.6f), V3(0.25f, 0.7f, 0.6f), Gold, V3(-35, 0, 0));
                // Face makes the whole head green, so this skin-coloured patch serves as the
                // mask's mouth opening.
                p.Head(Sphere, V3(0, 0.3f, 0.8f), V3(0.7f, 0.35f, 0.3f), Tan);
                Cape(p, Red);
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.1f, 0.05f), V3(2.3f, 0.55f, 1.75f), Gold);
                p.Body(HumanBone.Spine, Sphere, V3(0, 0.1f, 0.85f), V3(0.9f, 0.7f, 0.2f), Color.FromBytes(200, 200, 210));
            },
        },
        // 14: a samurai: red armour and a helmet with a gold crest.
        new FighterLook("Samurai", Light, Color.FromBytes(170, 30, 35), Color.FromBytes(40, 40, 50), Color.FromBytes(30, 30, 30))
        {
            LongSleeves = true,
            Extras = p =>
            {
                var helmet = Color.FromBytes(40, 35, 40);
                p.Head(Sphere, V3(0, 1.2f, -0.05f), V3(2.1f, 1.35f, 2.05f), helmet);
                p.Head(Cylinder, V3(0, 0.85f, -0.3f), V3(2.6f, 0.15f, 2.2f), helmet, V3(-15, 0, 0));
                Pair(x => p.Head(Cone, V3(0.45f * x, 2.1f, 0.75f), V3(0.3f, 1.4f, 0.12f), Gold, V3(0, 0, -35 * x)));
                p.Head(Sphere, V3(0, 1.5f, 0.95f), V3(0.35f, 0.35f, 0.15f), Gold);
                // Hung on the upper arms, the plates swing with them. As with the clown's shoes, x
                // picks the bone and the position needs no side offset, but the 15 degree tilt
                // still has to be mirrored.
                Pair(x => p.Body(x < 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, Box, V3(0, -0.4f, 0), V3(1.1f, 1.0f, 1.0f), Color.FromBytes(170, 30, 35), V3(0, 0, 15 * x)));
                p.Body(HumanBone.Hips, Box, V3(0, -0.6f, 0.55f), V3(2.2f, 1.3f, 0.2f), Color.FromBytes(130, 20, 25));
                p.Body(HumanBone.Hips, Box, V3(0, -0.6f, -0.55f), V3(2.2f, 1.3f, 0.2f), Color.FromBytes(130, 20, 25));
                p.Body(HumanBone.Chest, Box, V3(0, 0.9f, 0.86f), V3(2.0f, 0.15f, 0.1f), Gold);
            },
        },
        // 15: a king: a crown, an ermine collar, a red cape and a white beard.
        new FighterLook("King", Light, Color.FromBytes(180, 20, 40), White, Color.FromBytes(90, 30, 30))
        {
            LongSleeves = true,
            Extras = p =>
            {
                p.Head(Cylinder, V3(0, 1.55f, 0), V3(1.7f, 0.5f, 1.7f), Gold);
                for (var i = 0; i < 5; i++)
                {
                    // Five spikes at 72 degree steps around a circle of radius 0.72. Step 0 is
                    // straight ahead at (0, 0.72) in x and z, above the red jewel, and step 1 is
                    // at about (0.68, 0.22).
                    var a = i * MathF.PI * 2f / 5f;
                    p.Head(Cone, V3(0.72f * MathF.Sin(a), 2.0f, 0.72f * MathF.Cos(a)), V3(0.35f, 0.55f, 0.35f), Gold);
                }
                p.Head(Sphere, V3(0, 1.55f, 0.86f), V3(0.3f, 0.3f, 0.1f), Red);
                p.Head(Sphere, V3(0, 0.2f, 0.65f), V3(1.4f, 1.2f, 0.9f), White);
                p.Body(HumanBone.UpperChest, Capsule, V3(0, 0.35f, 0), V3(1.2f, 3.3f, 1.2f), White, V3(0, 0, 90));
                // The spots reach z = 0.6, which is the collar's own radius, so a thicker collar
                // would bury them.
                foreach (var x in new[] { -1.1f, -0.4f, 0.4f, 1.1f })
                {
                    p.Body(HumanBone.UpperChest, Sphere, V3(x, 0.4f, 0.55f), V3(0.15f, 0.25f, 0.1f), Black);
                }
                Cape(p, Color.FromBytes(150, 15, 35));
            },
        },
        // 16: an oni: red skin, horns, wild hair and a tiger-striped loincloth.
        new FighterLook("Oni", Color.FromBytes(205, 55, 45), Color.FromBytes(205, 55, 45), Color.FromBytes(205, 55, 45), Color.FromBytes(40, 30, 30))
        {
            Build = Build.Heavy,
            BareArms = true,
            BareChest = true,
            HeadSize = 1.1f,
            Extras = p =>
            {
                var hair = Color.FromBytes(25, 20, 20);
                Pair(x => p.Head(Cone, V3(0.55f * x, 2.05f, 0.1f), V3(0.45f, 1.1f, 0.45f), Color.FromBytes(245, 235, 200), V3(0, 0, -20 * x)));
                p.Head(Sphere, V3(0, 1.45f, -0.25f), V3(2.2f, 1.3f, 2.0f), hair);
                Pair(x => p.Head(Sphere, V3(0.95f * x, 1.1f, -0.35f), V3(0.8f, 1.0f, 0.9f), hair));
                Pair(x => p.Head(Cone, V3(0.22f * x, 0.25f, 0.95f), V3(0.16f, 0.35f, 0.16f), White, V3(180, 0, 0)));
                var tiger = Color.FromBytes(245, 190, 30);
                p.Body(HumanBone.Hips, Cylinder, V3(0, 0.0f, 0), V3(3.0f, 1.2f, 2.1f), tiger);
                foreach (var a in new[] { -60f, -20f, 20f, 60f })
                {
                    // The angle a is in degrees. It is converted to radians for the position on
                    // the ellipse but passed unchanged as the turn about y, since Local expects
                    // degrees. For a = 20 the centre is at x = 0.44, z = 0.89.
                    p.Body(HumanBone.Hips, Box, V3(1.3f * MathF.Sin(a * MathF.PI / 180f), 0.0f, 0.95f * MathF.Cos(a * MathF.PI / 180f)), V3(0.2f, 1.25f, 0.12f), Black, V3(0, a, 0));
                }
                // The belly repeats the red of the skin, top and trousers as a literal, so a new
                // skin colour must be entered here as well.
                p.Body(HumanBone.Spine, Sphere, V3(0, 0.45f, 0.3f), V3(2.8f, 2.4f, 2.2f), Color.FromBytes(205, 55, 45));
            },
        },
        // 17: the champion: all gold, heavy, with a laurel wreath and a purple cape.
        new FighterLook("Champion", Gold, Gold, Color.FromBytes(150, 20, 30), Color.FromBytes(170, 120, 30))
        {
            Build = Build.Heavy,
            BareArms = true,
            BareChest = true,
            Eyes = Color.FromBytes(120, 20, 20),
            Extras = p =>
            {
                for (var i = 0; i < 9; i++)
                {
                    // Nine leaves from -100 to 100 degrees in steps of 25. The two minus signs in
                    // the z term cancel, giving 0.95 * cos(a): leaf 4 is at the brow (x = 0, z =
                    // 0.95), and the end leaves are just behind the sides (x = ±0.98, z = -0.16),
                    // which leaves the wreath open at the back.
                    var a = (-100f + i * 25f) * MathF.PI / 180f;
                    p.Head(Sphere, V3(1.0f * MathF.Sin(a), 1.3f, -1.0f * MathF.Cos(a) * -0.95f), V3(0.45f, 0.25f, 0.3f), Color.FromBytes(70, 160, 60), V3(0, -a * 180f / MathF.PI, 30));
                }
                p.Head(Sphere, V3(0, 1.25f, -0.1f), V3(1.95f, 1.0f, 1.85f), Color.FromBytes(200, 150, 30));
                Cape(p, Color.FromBytes(110, 40, 160));
                p.Body(HumanBone.Spine, Cylinder, V3(0, 0.1f, 0.05f), V3(2.9f, 0.7f, 2.0f), Color.FromBytes(250, 230, 120));
                // The buckle reaches z = 1.15 and the belt's front is at 1.05, so it stands out by
                // 0.1.
                p.Body(HumanBone.Spine, Sphere, V3(0, 0.1f, 1.0f), V3(1.2f, 0.9f, 0.3f), Red);
                // Bracers on the forearm bones, 1.4 down from each elbow, so they stay on the arms
                // through a push.
                Pair(x => p.Body(x < 0 ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, Cylinder, V3(0, -1.4f, 0), V3(0.7f, 0.5f, 0.7f), Color.FromBytes(250, 230, 120)));
            },
        },
    };
}
