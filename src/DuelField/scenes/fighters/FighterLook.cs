using System.Numerics;
using DuelField.Engine.Animation;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes.Fighters;

/// <summary>Body build of a fighter's visible model (the rig is the same for everyone: the duel stays fair).</summary>
public enum Build
{
    Slim,
    Normal,
    Heavy,
}

/// <summary>
/// How one character looks: colours of skin, top, trousers, shoes and hands, a build, a head size and extra parts
/// (headgear, beards, capes). Parts without a material of their own use the renderer's shared material: the top
/// colour on "body", the skin colour on "head".
/// </summary>
public sealed record FighterLook(string Name, Color Skin, Color Top, Color Bottom, Color Shoes)
{
    public Color? Hands { get; init; }
    public Build Build { get; init; } = Build.Normal;
    public float HeadSize { get; init; } = 1f;
    public bool BareArms { get; init; }
    public bool BareChest { get; init; }

    /// <summary>Sleeves down to the wrists; otherwise the forearms show skin.</summary>
    public bool LongSleeves { get; init; }

    /// <summary>Colour of the head itself (a mask, a helmet); the skin colour when not set.</summary>
    public Color? Face { get; init; }
    public Color Eyes { get; init; } = Color.FromBytes(25, 25, 30);
    public Action<LookParts>? Extras { get; init; }
}

/// <summary>Adds primitives to a look, on a bone, in the bone's frame (at rest: +y up the body, +z forward, +x to the right).</summary>
public sealed class LookParts
{
    private readonly Dictionary<Color, Material> _materials;
    private readonly string _prefix;

    internal LookParts(string prefix, Dictionary<Color, Material> materials)
    {
        _prefix = prefix;
        _materials = materials;
    }

    internal List<(HumanBone Bone, PrimitiveKind Kind, Matrix4x4 Local, Material? Material, bool OnHead)> Parts { get; } = new();

    /// <summary>Material for a colour (one per colour and character); null keeps the renderer's shared material.</summary>
    public Material? Paint(Color? color)
    {
        if (color is not { } c)
        {
            return null;
        }
        if (!_materials.TryGetValue(c, out var m))
        {
            m = new Material($"{_prefix}_{_materials.Count}") { Color = c };
            _materials[c] = m;
        }
        return m;
    }

    /// <summary>A part on the "body" renderer.</summary>
    public void Body(HumanBone bone, PrimitiveKind kind, Vector3 position, Vector3 size, Color? color = null, Vector3 eulerDegrees = default) =>
        Parts.Add((bone, kind, Local(kind, position, size, eulerDegrees), Paint(color), false));

    /// <summary>A part on the "head" renderer (head bone by default).</summary>
    public void Head(PrimitiveKind kind, Vector3 position, Vector3 size, Color? color = null, Vector3 eulerDegrees = default, HumanBone bone = HumanBone.Head) =>
        Parts.Add((bone, kind, Local(kind, position, size, eulerDegrees), Paint(color), true));

    /// <summary>
    /// Bone-local matrix of a primitive of the given size (full extents; for capsules and cylinders the diameter in
    /// x and z and the full length in y), turned by Euler angles (degrees) and centred at <paramref name="position"/>.
    /// Row-vector order, as System.Numerics composes: scale, then turn, then move; the renderer draws it at Local × bone world.
    /// </summary>
    public static Matrix4x4 Local(PrimitiveKind kind, Vector3 position, Vector3 size, Vector3 eulerDegrees)
    {
        // Unit capsules and cylinders are 2 long: halve the length to get full extents.
        var scale = kind is PrimitiveKind.Capsule or PrimitiveKind.Cylinder ? size with { Y = size.Y * 0.5f } : size;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Engine.Scenes.Transform.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);
    }
}
