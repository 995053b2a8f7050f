using System.Numerics;

namespace DuelField.Engine.Rendering;

/// <summary>
/// A particle look described by numbers, for effects the built-in presets do not cover. Each particle is born at a
/// random point within <see cref="SpawnRadius"/> of the effect's origin, moves with <see cref="Velocity"/> plus a
/// random direction at <see cref="Speed"/>, slowed by <see cref="Drag"/> and bent by <see cref="Acceleration"/>, and
/// runs through the colours and sizes below over its life. Distances are local units of the effect (times its
/// scale), times in scaled seconds. Nothing is stored per particle: the renderer places each one from the effect's
/// age and a hash of its index, so a style costs no memory and no allocation while it plays.
/// </summary>
public sealed record ParticleStyle
{
    /// <summary>Particles drawn (before <see cref="ParticleEffect.Density"/>).</summary>
    public int Count { get; init; } = 16;

    /// <summary>Seconds a particle lives; each lives up to <see cref="LifetimeJitter"/> × that shorter.</summary>
    public float Lifetime { get; init; } = 1f;

    /// <summary>0..1: the share of <see cref="Lifetime"/> by which particles may end early.</summary>
    public float LifetimeJitter { get; init; }

    /// <summary>True: particles are born one after another over a lifetime and reborn while the effect plays (a flame); false: all at once (a burst).</summary>
    public bool Continuous { get; init; }

    /// <summary>Particles are born within this distance of the origin.</summary>
    public float SpawnRadius { get; init; }

    /// <summary>Velocity every particle starts with.</summary>
    public Vector3 Velocity { get; init; }

    /// <summary>Speed in a random direction added to <see cref="Velocity"/>; each particle gets up to <see cref="SpeedJitter"/> × that less.</summary>
    public float Speed { get; init; }

    public float SpeedJitter { get; init; }

    /// <summary>Squashes the random direction along y (0.3 = a flat ring, 1 = a sphere).</summary>
    public float VerticalSpread { get; init; } = 1f;

    /// <summary>Constant acceleration (gravity, or a flame's lift).</summary>
    public Vector3 Acceleration { get; init; }

    /// <summary>Per second: velocity decays like e^(−Drag·t).</summary>
    public float Drag { get; init; }

    public float StartSize { get; init; } = 0.3f;
    public float EndSize { get; init; } = 0.3f;

    /// <summary>Sizes vary by up to this share, per particle.</summary>
    public float SizeJitter { get; init; }

    /// <summary>Colour at birth, at <see cref="MidTime"/> of the life, and at its end (alpha included), blended linearly.</summary>
    public Color StartColor { get; init; } = Color.White;

    public Color MidColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);

    /// <summary>0..1: where in a particle's life <see cref="MidColor"/> is reached.</summary>
    public float MidTime { get; init; } = 0.3f;

    /// <summary>Additive particles glow (sum onto what is behind); the rest blend by alpha.</summary>
    public bool Additive { get; init; }

    /// <summary>Motion follows the world's axes (flames rise whichever way the hand turns); only the origin and scale come from the effect's object.</summary>
    public bool WorldAxes { get; init; }

    /// <summary>Drawn over the scene's surfaces instead of hidden behind them (an effect that must read even behind a body).</summary>
    public bool DrawOver { get; init; }

    /// <summary>Square particles instead of soft dots.</summary>
    public bool Solid { get; init; }

    /// <summary>Seconds a burst lasts: its longest particle life (a continuous style never ends by itself).</summary>
    public float Duration => Lifetime;
}
