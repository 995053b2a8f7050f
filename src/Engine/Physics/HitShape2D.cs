using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Physics;

/// <summary>
/// A 2D hit shape for on-screen buttons: an axis-aligned box of <see cref="Size"/> local units centred at
/// <see cref="Offset"/> on its object, tested in the x-y plane of world space (the UI camera looks along +z).
/// Queries go through <see cref="HitQueries2D"/>; shapes on inactive objects or disabled take no hits.
/// </summary>
public sealed class HitShape2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void Awake() => HitQueries2D.ShapesOf(Host).Add(this);

    protected internal override void OnDestroy() => HitQueries2D.ShapesOf(Host).Remove(this);

    public Vector2 Offset { get; set; }

    /// <summary>World-space bounds in x-y, using the object's world position and lossy scale.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            var c = new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
            return (c - half, c + half);
        }
    }

    public bool Contains(Vector2 worldPoint)
    {
        var (min, max) = WorldBounds;
        return worldPoint.X >= min.X && worldPoint.X <= max.X && worldPoint.Y >= min.Y && worldPoint.Y <= max.Y;
    }
}
