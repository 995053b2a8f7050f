using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Input;

/// <summary>A button the keyboard focus can rest on: its object and its rectangle on the screen (pixels, origin bottom left).</summary>
public readonly record struct FocusTarget(SceneObject Button, Vector2 Center, Vector2 Size, bool Primary = false);

/// <summary>
/// The keyboard focus among the buttons of the screen. Tab order is reading order (rows from the top, then left to
/// right); arrows go to the nearest button in their direction. When the focused button leaves the screen, the
/// focus goes to the screen's primary button (else the first in reading order).
/// </summary>
public sealed class FocusNavigator
{
    private readonly List<FocusTarget> _order = new();

    public SceneObject? Focused { get; private set; }

    /// <summary>The targets of the last <see cref="Update"/> in Tab order.</summary>
    public IReadOnlyList<FocusTarget> Order => _order;

    public FocusTarget? FocusedTarget
    {
        get
        {
            foreach (var t in _order)
            {
                if (t.Button == Focused)
                {
                    return t;
                }
            }
            return null;
        }
    }

    /// <summary>Takes this frame's buttons; keeps the focus when its button is still among them.</summary>
    public void Update(IReadOnlyList<FocusTarget> targets)
    {
        _order.Clear();
        _order.AddRange(targets);
        _order.Sort(ReadingOrder);
        if (_order.Count == 0)
        {
            Focused = null;
            return;
        }
        if (FocusedTarget == null)
        {
            Focused = FirstPrimary() ?? _order[0].Button;
        }
    }

    public void Move(FocusMove move)
    {
        if (move == FocusMove.None || _order.Count == 0 || FocusedTarget is not { } from)
        {
            return;
        }
        var index = _order.FindIndex(t => t.Button == from.Button);
        switch (move)
        {
            case FocusMove.Next:
                Focused = _order[(index + 1) % _order.Count].Button;
                return;
            case FocusMove.Previous:
                Focused = _order[(index - 1 + _order.Count) % _order.Count].Button;
                return;
        }
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        SceneObject? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var t in _order)
        {
            if (t.Button == from.Button)
            {
                continue;
            }
            var d = t.Center - from.Center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            // Straight ahead beats a nearer button off to the side.
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = t.Button;
            }
        }
        if (best != null)
        {
            Focused = best;
        }
    }

    private SceneObject? FirstPrimary()
    {
        foreach (var t in _order)
        {
            if (t.Primary)
            {
                return t.Button;
            }
        }
        return null;
    }

    private static int ReadingOrder(FocusTarget a, FocusTarget b)
    {
        // Buttons whose middles are within half a button's height of each other share a row.
        var rowTolerance = MathF.Max(4f, MathF.Min(a.Size.Y, b.Size.Y) / 2f);
        if (MathF.Abs(a.Center.Y - b.Center.Y) > rowTolerance)
        {
            return b.Center.Y.CompareTo(a.Center.Y);
        }
        return a.Center.X.CompareTo(b.Center.X);
    }
}
