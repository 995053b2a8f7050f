/*
 * Evaluates one particle per call as a closed formula of age and index, returning false with a
 * default state while that particle is unborn or spent. One entry point dispatches presets to a
 * private method each; the other interprets a described style directly. Both wrap age into a cycle
 * number and a time within the cycle, then feed the cycle to the hash so a reborn particle takes a
 * new path. Hash underlies all the variation, and Direction builds on it. No state changes between
 * calls, so ages and indices may be asked for in any order.
 */
using System.Numerics;
using DuelField.Engine.Rendering;

namespace DuelField.Engine.Raylib;

/// <summary>One particle as drawn: offset from the effect's origin (local units), size, colour, spin and shape.</summary>
internal readonly record struct ParticleState(Vector3 Offset, float Size, Color Color, float Angle, float Stretch);

/// <summary>
/// Places the particles of the presets from an effect's age alone, with a hash of (seed, index, cycle) standing in
/// for randomness, so nothing is stored per particle and the same age always looks the same.
/// </summary>
internal static class ParticleSimulator
{
    /// <summary>
    /// Fire also divides its lifetime by this number to space births, so changing it alters the
    /// flame's rhythm as well as its density.
    /// </summary>
    public static int Count(ParticlePreset preset) => preset switch
    {
        ParticlePreset.Fire => 36,
        ParticlePreset.Explosion => 56,
        ParticlePreset.DiscBurst => 20,
        ParticlePreset.Confetti => 90,
        ParticlePreset.Splash => 36,
        _ => 16,
    };

    /// <summary>Additive presets glow; the rest blend by alpha.</summary>
    public static bool Additive(ParticlePreset preset) => preset is ParticlePreset.Fire or ParticlePreset.Sparkle;

    /// <summary>Solid quads (coins, confetti) rather than soft dots.</summary>
    public static bool Solid(ParticlePreset preset) => preset is ParticlePreset.Confetti;

    public static bool TryGet(ParticlePreset preset, bool looping, float age, int i, uint seed, Color tint, out ParticleState p)
    {
        p = default;
        // Fire and Sparkle run their own per-particle cycles, so they return here and ignore the
        // looping flag.
        switch (preset)
        {
            case ParticlePreset.Fire:
                return Fire(age, i, seed, tint, out p);
            case ParticlePreset.Sparkle:
                return Sparkle(age, i, seed, tint, out p);
        }
        // Bursts: a looping burst restarts every duration.
        var duration = preset switch
        {
            ParticlePreset.Explosion => 1.2f,
            ParticlePreset.DiscBurst => 1.0f,
            ParticlePreset.Confetti => 3.0f,
            ParticlePreset.Splash => 1.5f,
            _ => 1f,
        };
        // Without looping the cycle stays 0 and age runs on past each particle's life, which is
        // how a single burst ends.
        var cycle = 0;
        if (looping)
        {
            // An Explosion at age 3.0 with duration 1.2 gives cycle 2 and a local age of 0.6. Each
            // duration is at least the longest life in its burst method, so a restart cuts no
            // particle short.
            cycle = (int)(age / duration);
            age -= cycle * duration;
        }
        // The burst methods hash with cycle 0, so the cycle is folded into the seed here; without
        // it each replay would look identical.
        return preset switch
        {
            ParticlePreset.Explosion => Explosion(age, i, seed + (uint)cycle * 7919u, tint, out p),
            ParticlePreset.DiscBurst => Discs(age, i, seed + (uint)cycle * 7919u, tint, out p),
            ParticlePreset.Confetti => Confetti(age, i, seed + (uint)cycle * 7919u, tint, out p),
            ParticlePreset.Splash => Splash(age, i, seed + (uint)cycle * 7919u, tint, out p),
            _ => false,
        };
    }

    /// <summary>A particle of a described style; <paramref name="looping"/> replays a burst every lifetime.</summary>
    public static bool TryGet(ParticleStyle style, bool looping, float age, int i, uint seed, Color tint, out ParticleState p)
    {
        p = default;
        // The floors on count and lifetime keep the divisions below away from zero.
        var count = Math.Max(1, style.Count);
        var lifetime = Math.Max(1e-3f, style.Lifetime);
        int cycle;
        float t;
        if (style.Continuous)
        {
            // Births are spread evenly over one lifetime for a steady stream: lifetime 2 and count
            // 4 give births at 0, 0.5, 1 and 1.5.
            var birth = i * lifetime / count;
            if (age < birth)
            {
                return false;
            }
            var since = age - birth;
            cycle = (int)(since / lifetime);
            t = since - cycle * lifetime;
        }
        else
        {
            cycle = looping ? (int)(age / lifetime) : 0;
            t = age - cycle * lifetime;
        }
        // For a jitter between 0 and 1 this only shortens life, so a particle is gone before its
        // next cycle starts. Jitter 0.5 on lifetime 2 gives lives above 1 and up to 2.
        var life = lifetime * (1f - style.LifetimeJitter * Hash(seed, i, cycle, 21));
        if (t > life)
        {
            return false;
        }
        var a = t / life;
        var dir = Direction(seed, i, cycle);
        // The direction is not renormalised, so a spread below 1 also slows the particle, and 0
        // keeps the random part of its motion level.
        dir.Y *= style.VerticalSpread;
        // The shifted cycle draws a second direction, so the starting point does not line up with
        // the heading. The square root moves starts outward: a hash of 0.25 lands at half the
        // radius.
        var start = Direction(seed, i, cycle + 977) * (style.SpawnRadius * MathF.Sqrt(Hash(seed, i, cycle, 22)));
        var v = style.Velocity + dir * (style.Speed * (1f - style.SpeedJitter * Hash(seed, i, cycle, 23)));
        // With drag the distance grows like (1 − e^−kt)/k; without it, like t.
        var travel = style.Drag > 1e-4f ? (1f - MathF.Exp(-style.Drag * t)) / style.Drag : t;
        // Drag bends only the velocity term; acceleration adds its plain ½at².
        var offset = start + v * travel + style.Acceleration * (0.5f * t * t);
        var size = (style.StartSize + (style.EndSize - style.StartSize) * a) * (1f - style.SizeJitter * Hash(seed, i, cycle, 24));
        // With MidTime 0.4, a = 0.7 is halfway from the middle to the end colour. The MidTime >= 1
        // test avoids dividing by zero when a reaches 1.
        var c = a < style.MidTime
            ? Color.Lerp(style.StartColor, style.MidColor, style.MidTime <= 0f ? 1f : a / style.MidTime)
            : Color.Lerp(style.MidColor, style.EndColor, style.MidTime >= 1f ? 1f : (a - style.MidTime) / (1f - style.MidTime));
        p = new ParticleState(offset, size, c * tint, 0f, 1f);
        return true;
    }

    private static bool Fire(float age, int i, uint seed, Color tint, out ParticleState p)
    {
        const float life = 0.7f;
        var count = Count(ParticlePreset.Fire);
        var birth = i * life / count;
        p = default;
        if (age < birth)
        {
            return false;
        }
        var since = age - birth;
        var cycle = (int)(since / life);
        var a = (since - cycle * life) / life;
        var r1 = Hash(seed, i, cycle, 1) - 0.5f;
        var r2 = Hash(seed, i, cycle, 2) - 0.5f;
        // Sway follows the effect's age rather than the particle's, with the index as phase, so
        // neighbours swing out of step.
        var sway = MathF.Sin((age * 9f) + i) * 0.05f;
        // The sideways scatter shrinks to nothing as a nears 1, drawing the flame to a tip 0.9 to
        // 1.3 up.
        var offset = new Vector3(r1 * 0.3f * (1f - a) + sway, a * (0.9f + 0.4f * Hash(seed, i, cycle, 3)), r2 * 0.3f * (1f - a));
        var size = 0.32f * (1f - a * 0.8f);
        var c = a < 0.35f ? Color.Lerp(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.55f, 0.12f), a / 0.35f)
            : Color.Lerp(new Color(1f, 0.55f, 0.12f), new Color(0.8f, 0.12f, 0.05f), (a - 0.35f) / 0.65f);
        c = (c * tint).WithAlpha((1f - a) * 0.9f * tint.A);
        p = new ParticleState(offset, size, c, 0f, 1f);
        return true;
    }

    private static bool Sparkle(float age, int i, uint seed, Color tint, out ParticleState p)
    {
        const float life = 0.8f;
        var birth = Hash(seed, i, 0, 9) * life;
        p = default;
        if (age < birth)
        {
            return false;
        }
        var since = age - birth;
        var cycle = (int)(since / life);
        var a = (since - cycle * life) / life;
        var dir = Direction(seed, i, cycle);
        // Size and alpha are both zero at either end of the cycle, which hides the jump to a new
        // position at rebirth.
        var twinkle = MathF.Sin(a * MathF.PI);
        p = new ParticleState(dir * 0.6f * Hash(seed, i, cycle, 4), 0.18f * twinkle, tint.WithAlpha(twinkle * tint.A), 0f, 1f);
        return true;
    }

    private static bool Explosion(float t, int i, uint seed, Color tint, out ParticleState p)
    {
        var life = 0.6f + 0.6f * Hash(seed, i, 0, 1);
        p = default;
        if (t > life)
        {
            return false;
        }
        var a = t / life;
        // Drag caps the distance at speed / 3, so even the fastest particles stay within about 2.7
        // units before the upward drift.
        var speed = 3f + 5f * Hash(seed, i, 0, 2);
        // Drag: distance grows like 1 - e^-kt.
        var dist = speed * (1f - MathF.Exp(-3f * t)) / 3f;
        var offset = Direction(seed, i, 0) * dist + new Vector3(0, 0.8f * t * t, 0);
        var c = a < 0.25f ? Color.Lerp(new Color(1f, 1f, 0.8f), new Color(1f, 0.6f, 0.15f), a / 0.25f)
            : Color.Lerp(new Color(1f, 0.6f, 0.15f), new Color(0.3f, 0.28f, 0.27f), (a - 0.25f) / 0.75f);
        p = new ParticleState(offset, 0.35f + 0.7f * a, (c * tint).WithAlpha((1f - a) * tint.A), 0f, 1f);
        return true;
    }

    private static bool Discs(float t, int i, uint seed, Color tint, out ParticleState p)
    {
        const float life = 1.0f;
        p = default;
        if (t > life)
        {
            return false;
        }
        var vx = (Hash(seed, i, 0, 1) - 0.5f) * 6f;
        var vz = (Hash(seed, i, 0, 2) - 0.5f) * 3f;
        var vy = 4f + 3f * Hash(seed, i, 0, 3);
        // A disc launched at 6 peaks 1.5 up at t = 0.5 and is back at its starting height at t =
        // 1.
        var offset = new Vector3(vx * t, vy * t - 6f * t * t, vz * t);
        // The absolute cosine imitates a coin turning over; the stretch keeps a floor of 0.25, so
        // it never thins to nothing.
        var spin = MathF.Abs(MathF.Cos((t * 3f + Hash(seed, i, 0, 4)) * MathF.Tau));
        var fade = t > 0.8f ? (1f - t) / 0.2f : 1f;
        p = new ParticleState(offset, 0.26f, (new Color(1f, 0.82f, 0.2f) * tint).WithAlpha(fade * tint.A), 0f, 0.25f + 0.75f * spin);
        return true;
    }

    private static readonly Color[] ConfettiColors =
    {
        new(0.95f, 0.25f, 0.3f), new(0.2f, 0.6f, 1f), new(1f, 0.85f, 0.15f), new(0.3f, 0.85f, 0.4f), new(0.8f, 0.4f, 0.95f),
    };

    private static bool Confetti(float t, int i, uint seed, Color tint, out ParticleState p)
    {
        const float life = 3f;
        // Pieces start up to 0.6 late but share one end time, so late ones live shorter.
        var delay = Hash(seed, i, 0, 5) * 0.6f;
        p = default;
        if (t < delay || t > life)
        {
            return false;
        }
        var s = t - delay;
        var x0 = (Hash(seed, i, 0, 1) - 0.5f) * 4f;
        var vx = (Hash(seed, i, 0, 2) - 0.5f) * 1f;
        // The index modulo 5 sets the pieces in five depth layers, 0 to -0.2.
        var offset = new Vector3(x0 + vx * s + MathF.Sin(s * 4f + i) * 0.25f, 1.5f + 2.5f * s - 1.6f * s * s, -0.05f * (i % 5));
        // The hash stays below 1, so the index runs from 0 to 4; a hash of 0.5 picks 2.
        var colour = ConfettiColors[(int)(Hash(seed, i, 0, 3) * ConfettiColors.Length) % ConfettiColors.Length];
        var fade = t > life - 0.5f ? (life - t) / 0.5f : 1f;
        p = new ParticleState(offset, 0.14f, (colour * tint).WithAlpha(fade * tint.A), s * (3f + 4f * Hash(seed, i, 0, 4)), 0.55f);
        return true;
    }

    private static bool Splash(float t, int i, uint seed, Color tint, out ParticleState p)
    {
        var life = 0.9f + 0.5f * Hash(seed, i, 0, 1);
        p = default;
        if (t > life)
        {
            return false;
        }
        var angle = Hash(seed, i, 0, 2) * MathF.Tau;
        var out_ = 1f + 2f * Hash(seed, i, 0, 3);
        var vy = 3f + 3.5f * Hash(seed, i, 0, 4);
        var offset = new Vector3(MathF.Cos(angle) * out_ * t, vy * t - 7f * t * t, MathF.Sin(angle) * out_ * t);
        // Falling below the origin usually ends a drop before its life does: one launched at 3 is
        // gone after about 0.49.
        if (offset.Y < -0.2f)
        {
            return false;
        }
        var a = t / life;
        p = new ParticleState(offset, 0.12f + 0.1f * Hash(seed, i, 0, 5), (new Color(0.75f, 0.9f, 1f) * tint).WithAlpha((1f - a) * 0.9f * tint.A), 0f, 1f);
        return true;
    }

    /// <summary>
    /// Uniform height and uniform angle give directions spread evenly over the unit sphere; z = 0.6
    /// leaves a circle of radius 0.8.
    /// </summary>
    private static Vector3 Direction(uint seed, int i, int cycle)
    {
        var z = Hash(seed, i, cycle, 11) * 2f - 1f;
        var phi = Hash(seed, i, cycle, 12) * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>A well-mixed value in [0, 1) from the inputs (a 32-bit integer hash).</summary>
    public static float Hash(uint seed, int i, int cycle, int salt)
    {
        // Quantities that should vary independently need different salts, since equal inputs give
        // equal values. The mixing relies on uint multiplication wrapping.
        var h = seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)cycle * 0xC2B2AE3Du ^ (uint)salt * 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        // Keeps the top 24 bits, which a float holds exactly, so the result cannot round up to 1.
        return (h >> 8) / 16777216f;
    }
}
