using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Input;

/// <summary>
/// Something the keyboard can focus and press: a button of the scene, or (with <see cref="Key"/> and no
/// <see cref="Button"/>) a spot drawn outside it, such as an advertisement's close button or a link in a text.
/// <see cref="Center"/> is in pixels from the bottom left, where a press lands. A target with a <see cref="Slider"/>
/// is a bar that a tap sets where it lands.
/// </summary>
public readonly record struct FocusTarget(SceneObject? Button, Vector2 Center, Vector2 Size, bool Primary = false, string? Key = null, SliderValue? Slider = null)
{
    /// <summary>What stays the same from frame to frame: the button, else the key.</summary>
    public object? Identity => (object?)Button ?? Key;
}

/// <summary>
/// The value a bar shows, from 0 at its left edge to 1 at its right, and the step one press of left or right (or
/// the press key, upward) moves it by.
/// </summary>
public readonly record struct SliderValue(float Value, float Step);

/// <summary>
/// The keyboard focus among the buttons of the screen. Tab order is reading order (rows from the top, then left to
/// right); arrows go to the nearest button in their direction. When the focused button leaves the screen, the
/// focus goes to the screen's primary button (else the first in reading order).
/// </summary>
public sealed class FocusNavigator
{
    private readonly List<FocusTarget> _order = new();

    private object? _focused;

    /// <summary>The focused button of the scene; null when nothing, or a spot outside the scene, is focused.</summary>
    public SceneObject? Focused => _focused as SceneObject;

    /// <summary>The key of the focused spot outside the scene, if that is what is focused.</summary>
    public string? FocusedKey => _focused as string;

    /// <summary>The targets of the last <see cref="Update"/> in Tab order.</summary>
    public IReadOnlyList<FocusTarget> Order => _order;

    public FocusTarget? FocusedTarget
    {
        get
        {
            foreach (var t in _order)
            {
                if (Equals(t.Identity, _focused))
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
            _focused = null;
            return;
        }
        if (FocusedTarget == null)
        {
            _focused = FirstPrimary() ?? _order[0].Identity;
        }
    }

    public void Move(FocusMove move)
    {
        if (move == FocusMove.None || _order.Count == 0 || FocusedTarget is not { } from)
        {
            return;
        }
        var index = _order.FindIndex(t => Equals(t.Identity, from.Identity));
        switch (move)
        {
            case FocusMove.Next:
                _focused = _order[(index + 1) % _order.Count].Identity;
                return;
            case FocusMove.Previous:
                _focused = _order[(index - 1 + _order.Count) % _order.Count].Identity;
                return;
        }
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        object? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var t in _order)
        {
            if (Equals(t.Identity, from.Identity))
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
                best = t.Identity;
            }
        }
        if (best != null)
        {
            _focused = best;
        }
    }

    private object? FirstPrimary()
    {
        foreach (var t in _order)
        {
            if (t.Primary)
            {
                return t.Identity;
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
