using System.Numerics;

namespace DuelField.Engine.Input;

/// <summary>The drag band in screen pixels (origin bottom left): where a virtual finger goes down and how far it may travel.</summary>
public readonly record struct DragBand(Vector2 Center, float HalfWidth);

/// <summary>
/// A finger steered by held keys or a stick: it goes down in the middle of the band when a side is first held,
/// travels toward that edge at <see cref="EdgesPerSecond"/> band half-widths per real second (scaled by how far a
/// stick is pushed), back toward the middle while both sides are held, and lifts where it is when let go.
/// </summary>
public sealed class VirtualFinger
{
    /// <summary>Middle to edge in 1/6 s: quick enough for a thrust that lands, slow enough that a tap stops short of the edge.</summary>
    public const float DefaultEdgesPerSecond = 6f;

    private Vector2 _position;
    private float _x;

    public float EdgesPerSecond { get; init; } = DefaultEdgesPerSecond;

    public bool IsDown { get; private set; }

    public Vector2 Position => _position;

    /// <summary>The touch of this frame, or null when the finger stays up.</summary>
    public Touch? Step(float push, bool held, double realDeltaSeconds, DragBand band)
    {
        if (!held)
        {
            return Lift();
        }
        if (!IsDown)
        {
            IsDown = true;
            _x = band.Center.X;
            _position = Snap(band.Center);
            return new Touch(0, TouchPhase.Began, _position);
        }
        var step = band.HalfWidth * EdgesPerSecond * (float)realDeltaSeconds;
        var target = MathF.Abs(push) < 1e-3f ? band.Center.X : (push > 0 ? band.Center.X + band.HalfWidth : band.Center.X - band.HalfWidth);
        var speed = MathF.Abs(push) < 1e-3f ? 1f : MathF.Min(1f, MathF.Abs(push));
        _x = MoveToward(_x, target, step * speed);
        var next = Snap(new Vector2(_x, band.Center.Y));
        var phase = next == _position ? TouchPhase.Stationary : TouchPhase.Moved;
        _position = next;
        return new Touch(0, phase, _position);
    }

    /// <summary>Lifts a finger that is down (an Ended touch where it is); null when it was up.</summary>
    public Touch? Lift()
    {
        if (!IsDown)
        {
            return null;
        }
        IsDown = false;
        return new Touch(0, TouchPhase.Ended, _position);
    }

    /// <summary>Forgets a finger that another device took over; no touch is reported.</summary>
    public void Drop() => IsDown = false;

    private static float MoveToward(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    // Whole pixels, as the mouse reports them: a recording then holds exactly what the game saw.
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
