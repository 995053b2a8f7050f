using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Scenes.Props;

/// <summary>
/// The fight's particle looks. Sizes are for the 12-unit fighters as the bout camera frames them (about 25 pixels
/// a unit at 540×960): a hand flame stands about three units tall, so a full gauge reads at a glance.
/// Kept to a few dozen particles each: they are drawn every frame.
/// </summary>
public static class FightEffects
{
    /// <summary>The flame on each hand while the fire gauge is full: alpha-blended, so it stays orange against the bright sky.</summary>
    public static readonly ParticleStyle HandFlame = new()
    {
        Count = 38,
        Continuous = true,
        Lifetime = 0.8f,
        LifetimeJitter = 0.35f,
        SpawnRadius = 0.75f,
        Velocity = new Vector3(0, 3.4f, 0),
        Speed = 0.8f,
        SpeedJitter = 0.5f,
        Acceleration = new Vector3(0, 4.5f, 0),
        StartSize = 2.9f,
        EndSize = 0.9f,
        SizeJitter = 0.3f,
        StartColor = new Color(1f, 0.93f, 0.45f, 0.95f),
        MidColor = new Color(1f, 0.5f, 0.08f, 0.9f),
        EndColor = new Color(0.75f, 0.1f, 0.04f, 0f),
        MidTime = 0.35f,
        WorldAxes = true,
        DrawOver = true,
    };

    /// <summary>The glowing core inside each hand flame.</summary>
    public static readonly ParticleStyle HandFlameCore = new()
    {
        Count = 12,
        Continuous = true,
        Lifetime = 0.45f,
        LifetimeJitter = 0.3f,
        SpawnRadius = 0.35f,
        Velocity = new Vector3(0, 2.4f, 0),
        StartSize = 1.6f,
        EndSize = 0.6f,
        StartColor = new Color(1f, 0.95f, 0.7f, 0.9f),
        MidColor = new Color(1f, 0.75f, 0.3f, 0.6f),
        EndColor = new Color(1f, 0.4f, 0.1f, 0f),
        MidTime = 0.4f,
        Additive = true,
        WorldAxes = true,
        DrawOver = true,
    };

    /// <summary>The fire attack's blast: a white-hot flash that swells into orange fire and dark smoke.</summary>
    public static readonly ParticleStyle FireBlast = new()
    {
        Count = 56,
        Lifetime = 1.1f,
        LifetimeJitter = 0.45f,
        SpawnRadius = 1.2f,
        Speed = 20f,
        SpeedJitter = 0.7f,
        Drag = 3.2f,
        Acceleration = new Vector3(0, 2.5f, 0),
        StartSize = 4f,
        EndSize = 8f,
        SizeJitter = 0.35f,
        StartColor = new Color(1f, 0.97f, 0.75f, 1f),
        MidColor = new Color(1f, 0.45f, 0.06f, 0.95f),
        EndColor = new Color(0.25f, 0.2f, 0.2f, 0f),
        MidTime = 0.25f,
        WorldAxes = true,
    };

    /// <summary>Sparks flung out of the blast.</summary>
    public static readonly ParticleStyle FireBlastSparks = new()
    {
        Count = 28,
        Lifetime = 0.7f,
        LifetimeJitter = 0.4f,
        Speed = 24f,
        SpeedJitter = 0.5f,
        Drag = 2.5f,
        Acceleration = new Vector3(0, -12f, 0),
        StartSize = 0.9f,
        EndSize = 0.35f,
        StartColor = new Color(1f, 1f, 0.8f, 1f),
        MidColor = new Color(1f, 0.7f, 0.2f, 1f),
        EndColor = new Color(1f, 0.3f, 0.05f, 0f),
        MidTime = 0.4f,
        Additive = true,
        WorldAxes = true,
    };

    /// <summary>The sparks where a landed hit meets: hot yellow fading to red, so they stand out on sky and grass alike.</summary>
    public static readonly ParticleStyle Impact = new()
    {
        Count = 26,
        Lifetime = 0.45f,
        LifetimeJitter = 0.4f,
        SpawnRadius = 0.2f,
        Speed = 18f,
        SpeedJitter = 0.6f,
        VerticalSpread = 0.8f,
        Drag = 5f,
        Acceleration = new Vector3(0, -8f, 0),
        StartSize = 1.3f,
        EndSize = 0.4f,
        SizeJitter = 0.3f,
        StartColor = new Color(1f, 0.95f, 0.5f, 1f),
        MidColor = new Color(1f, 0.6f, 0.05f, 1f),
        EndColor = new Color(0.9f, 0.15f, 0.05f, 0f),
        MidTime = 0.3f,
        WorldAxes = true,
    };

    /// <summary>The pop at the centre of a hit: a few large discs that swell and vanish within a fifth of a second.</summary>
    public static readonly ParticleStyle ImpactPop = new()
    {
        Count = 5,
        Lifetime = 0.2f,
        SpawnRadius = 0.3f,
        StartSize = 1.5f,
        EndSize = 5.5f,
        StartColor = new Color(1f, 1f, 0.85f, 1f),
        MidColor = new Color(1f, 0.8f, 0.25f, 0.8f),
        EndColor = new Color(1f, 0.5f, 0.1f, 0f),
        MidTime = 0.4f,
        WorldAxes = true,
    };
}
