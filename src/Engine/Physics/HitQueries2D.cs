using System.Numerics;
using System.Runtime.CompilerServices;
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Physics;

/// <summary>The result of a 2D ray cast: the shape hit, the point where the ray enters it and the distance to it.</summary>
public readonly record struct RaycastHit2D(HitShape2D? Collider, Vector2 Point, float Distance)
{
    public bool Hit => Collider != null;
    public static readonly RaycastHit2D None = new(null, Vector2.Zero, float.PositiveInfinity);
}

/// <summary>
/// Point and ray queries over the host's <see cref="HitShape2D"/> boxes in the world x-y plane (the buttons' hit
/// tests). Only shapes that are enabled on objects active in the hierarchy take part. When several shapes qualify
/// equally, the one nearest the UI camera (smallest world z) wins, then the one created last (drawn on top).
/// </summary>
public static class HitQueries2D
{
    private static readonly ConditionalWeakTable<GameHost, List<HitShape2D>> Shapes = new();

    internal static List<HitShape2D> ShapesOf(GameHost host)
    {
        if (!Shapes.TryGetValue(host, out var list))
        {
            list = new List<HitShape2D>();
            Shapes.AddOrUpdate(host, list);
        }
        return list;
    }

    /// <summary>The shape that contains <paramref name="point"/>, or null.</summary>
    public static HitShape2D? OverlapPoint(GameHost host, Vector2 point)
    {
        HitShape2D? best = null;
        var bestZ = float.PositiveInfinity;
        var list = ShapesOf(host);
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled || !s.Contains(point))
            {
                continue;
            }
            var z = s.Transform.Position.Z;
            if (best == null || z <= bestZ)
            {
                best = s;
                bestZ = z;
            }
        }
        return best;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length; normalised here) up to
    /// <paramref name="maxDistance"/>. A shape that contains the origin is hit at once (distance 0).
    /// </summary>
    public static RaycastHit2D Raycast(GameHost host, Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity)
    {
        if (direction == Vector2.Zero)
        {
            return RaycastHit2D.None;
        }
        var dir = Vector2.Normalize(direction);
        var best = RaycastHit2D.None;
        var bestZ = float.PositiveInfinity;
        var list = ShapesOf(host);
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }
            var (min, max) = s.WorldBounds;
            if (!Slab(origin, dir, min, max, out var t) || t > maxDistance)
            {
                continue;
            }
            var z = s.Transform.Position.Z;
            if (best.Collider == null || t < best.Distance - 1e-6f || (MathF.Abs(t - best.Distance) <= 1e-6f && z <= bestZ))
            {
                best = new RaycastHit2D(s, origin + dir * t, t);
                bestZ = z;
            }
        }
        return best;
    }

    /// <summary>The downward ray of the button hit test: from <paramref name="origin"/> along (0, −1), unlimited.</summary>
    public static RaycastHit2D RaycastDown(GameHost host, Vector2 origin) => Raycast(host, origin, new Vector2(0, -1));

    private static bool Slab(Vector2 o, Vector2 d, Vector2 min, Vector2 max, out float tEnter)
    {
        var t0 = 0f;
        var t1 = float.PositiveInfinity;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    tEnter = 0;
                    return false;
                }
                continue;
            }
            var ta = (lo - oa) / da;
            var tb = (hi - oa) / da;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            t0 = Math.Max(t0, ta);
            t1 = Math.Min(t1, tb);
            if (t0 > t1)
            {
                tEnter = 0;
                return false;
            }
        }
        tEnter = t0;
        return true;
    }
}
