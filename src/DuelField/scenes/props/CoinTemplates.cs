using System.Numerics;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes.Props;

/// <summary>
/// The coins of the fight: a gold disc with a raised, darker face, on a rigid body that the controller kicks and
/// spins. The coin bursts above a beaten opponent; the treasure coin, a little larger and brighter, sprays out of the
/// open chest.
/// </summary>
public static class CoinTemplates
{
    public const string CoinName = "coin";
    public const string TresureCoinName = "tresure coin";

    private static readonly Material Gold = new("coin gold")
    {
        Color = Color.FromBytes(255, 200, 40),
        Emission = Color.FromBytes(90, 60, 0),
    };

    private static readonly Material GoldFace = new("coin face")
    {
        Color = Color.FromBytes(236, 160, 20),
        Emission = Color.FromBytes(70, 40, 0),
    };

    private static readonly Material TresureGold = new("tresure coin gold")
    {
        Color = Color.FromBytes(255, 226, 90),
        Emission = Color.FromBytes(140, 100, 10),
    };

    private static readonly Material TresureFace = new("tresure coin face")
    {
        Color = Color.FromBytes(255, 176, 30),
        Emission = Color.FromBytes(110, 70, 0),
    };

    private const float CoinDiameter = 1.1f;
    private const float TresureCoinDiameter = 1.35f;

    /// <summary>
    /// Heavier than a mass of 1: with the air drag the bursts' fixed impulses spread the coins about a unit across the
    /// 4-deep walkway instead of five to seven (at mass 1 most flew over its long edges).
    /// </summary>
    public const float Mass = 2f;

    /// <summary>
    /// A treasure coin is lighter: the chest's stronger kick throws it a few units over the open chest, where a coin's
    /// mass only spilled it over the rim. Lighter still (1.0 and below), the spray flew off the goal's ground.
    /// </summary>
    public const float TresureMass = 1.3f;

    /// <summary>The share of a coin's velocity lost per physics step to the air.</summary>
    public const float LinearDrag = 0.08f;

    private static readonly Mesh CoinMesh = MeshFor(CoinDiameter, Gold, GoldFace);
    private static readonly Mesh TresureCoinMesh = MeshFor(TresureCoinDiameter, TresureGold, TresureFace);

    public static Template Coin { get; } = new(CoinName, root => Build(root, CoinDiameter, CoinMesh, Gold, Mass));

    public static Template TresureCoin { get; } = new(TresureCoinName, root => Build(root, TresureCoinDiameter, TresureCoinMesh, TresureGold, TresureMass));

    private static void Build(SceneObject root, float diameter, Mesh mesh, Material rim, float mass)
    {
        var thickness = diameter * 0.16f;
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Friction = 0.5f;
        // A lively first bounce; the spin and the damping then settle it within a unit or so, flat, where it sleeps.
        body.Restitution = 0.6f;
        body.AngularDamping = 0.02f;
        // Air drag on a light flat disc: it falls at most ~11 units/s and its sideways throw dies within half a unit,
        // so it comes down on the walkway some tenths of a second later (on the water stage, after the pier's hole under
        // a beaten fighter has closed again) instead of raining straight through it.
        body.LinearDamping = LinearDrag;
        // Coins touch only the stage. Bursting from one point a few hundredths of a second apart they would shove one
        // another sideways over the walkway's edges, pile on a standing fighter's head, or stop a knocked-off body in
        // its flight (ten of them outweigh it).
        body.TouchesOnlyStatic = true;
        // Fast and thin: without continuous collision a falling coin can drop through the stage.
        body.ContinuousCollision = true;
        // A landed coin sleeps until something knocks it again.
        body.SleepWhenResting = true;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(diameter, diameter, thickness);

        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = rim;
    }

    // The disc faces the camera (its axis along z): a cylinder turned a quarter about x, with a raised face on each side.
    private static Mesh MeshFor(float diameter, Material rim, Material face)
    {
        var thickness = diameter * 0.16f;
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var disc = Matrix4x4.CreateScale(diameter, thickness / 2, diameter) * turn;
        var inner = Matrix4x4.CreateScale(diameter * 0.72f, thickness * 0.56f, diameter * 0.72f) * turn;
        var star = Matrix4x4.CreateScale(diameter * 0.22f, diameter * 0.22f, thickness * 1.25f) * Matrix4x4.CreateRotationZ(MathF.PI / 4);
        return Mesh.Composed(rim.Name, new[]
        {
            new MeshPart(PrimitiveKind.Cylinder, disc, rim),
            new MeshPart(PrimitiveKind.Cylinder, inner, face),
            new MeshPart(PrimitiveKind.Box, star, rim),
        });
    }
}
