/*
 * Polls the first touch each frame, maps it through UiPointer to a world point for the object's
 * layer and tests that against the hit shape. Began arms the button, Ended decides the click and
 * Canceled disarms it without one. SetPressed keeps the flag and the sprite's colour in step.
 */
using DuelField.Engine.Input;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Launch;

/// <summary>
/// A button of the launch interface: a tap (press and release inside the object's <see cref="HitShape2D"/>) runs
/// <see cref="Clicked"/>. The sprite darkens while pressed. Touches are read in the frame tick.
/// </summary>
public sealed class UiTapButton : Component
{
    private static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);

    private bool _pressed;
    private Color _tint = Color.White;

    public Action? Clicked { get; set; }

    public bool IsPressed => _pressed;

    protected override void Update()
    {
        var touch = Host.Touch;
        if (touch.TouchCount == 0)
        {
            return;
        }
        var t = touch.GetTouch(0);
        var shape = SceneObject.GetComponent<HitShape2D>();
        if (shape == null || !UiPointer.TryWorldPoint(Host, t.Position, SceneObject.Layer, out var point))
        {
            return;
        }
        var inside = shape.Contains(point);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                SetPressed(inside);
                break;
            case TouchPhase.Ended:
                // Read before SetPressed clears the flag; a touch that began or ends outside gives
                // no click.
                var click = _pressed && inside;
                SetPressed(false);
                if (click)
                {
                    Clicked?.Invoke();
                }
                break;
            case TouchPhase.Canceled:
                SetPressed(false);
                break;
        }
    }

    private void SetPressed(bool pressed)
    {
        // Lets only real changes through: a repeated press would save the darkened colour as the
        // one to restore, and a release without a press would overwrite the sprite's colour with a
        // stale one.
        if (_pressed == pressed)
        {
            return;
        }
        var sprite = SceneObject.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            if (pressed)
            {
                _tint = sprite.Color;
                sprite.Color = _tint * PressedTint;
            }
            else
            {
                sprite.Color = _tint;
            }
        }
        _pressed = pressed;
    }
}
