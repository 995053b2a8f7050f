using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Launch;

namespace DuelField.Presentation;

/// <summary>
/// Makes the <see cref="UiText"/> on its object a scrolling area: the text is clipped to its box and moves with a
/// finger dragged inside the box, the mouse wheel and Page Up / Page Down. A thin bar at the box's right edge shows
/// where the view is, only while the text is longer than the box.
/// </summary>
public sealed class ScrollingText : Component
{
    public const string BarName = "scrollbar";

    /// <summary>Lines moved per wheel notch.</summary>
    public const float LinesPerNotch = 2f;

    private UiText? _text;
    private SpriteRenderer? _bar;
    private bool _dragging;
    private float _lastY;
    private TextVerticalAlignment _fitAlignment;

    protected override void Start()
    {
        _text = SceneObject.GetComponent<UiText>();
        if (_text == null)
        {
            LogError($"ScrollingText: '{SceneObject.Name}' has no text");
            return;
        }
        _text.Clip = true;
        _fitAlignment = _text.VerticalAlignment;
        var bar = SceneObject.CreateChild(BarName);
        bar.Layer = SceneObject.Layer;
        _bar = bar.AddComponent<SpriteRenderer>();
        _bar.Sprite = Scenes.UiArt.RoundedRect(0.08f, 0.6f, 0.04f, Color.FromBytes(150, 156, 170), lip: false);
        _bar.SortingOrder = 3;
        bar.SetActive(false);
    }

    protected override void Update()
    {
        if (_text == null)
        {
            return;
        }
        var measurer = Host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        var max = _text.MaxScroll(measurer);
        // A text that fits keeps its place in the box; a longer one starts at its first line.
        _text.VerticalAlignment = max > 0f ? TextVerticalAlignment.Top : _fitAlignment;
        var offset = _text.ScrollOffset - Host.Touch.Scroll * _text.FontSize * LinesPerNotch;
        if (Host.Touch.TouchCount > 0 && LocalPoint(Host.Touch.GetTouch(0).Position) is { } p)
        {
            var t = Host.Touch.GetTouch(0);
            var inside = MathF.Abs(p.X) <= _text.Width / 2f && MathF.Abs(p.Y) <= _text.Height / 2f;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _dragging = inside;
                    _lastY = p.Y;
                    break;
                case TouchPhase.Moved when _dragging:
                    // The text follows the finger: dragging up shows what is further down.
                    offset += p.Y - _lastY;
                    _lastY = p.Y;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _dragging = false;
                    break;
            }
        }
        _text.ScrollOffset = Math.Clamp(offset, 0f, max);
        PlaceBar(max);
    }

    private void PlaceBar(float max)
    {
        if (_bar == null || _text == null)
        {
            return;
        }
        var show = max > 0f;
        if (_bar.SceneObject.ActiveSelf != show)
        {
            _bar.SceneObject.SetActive(show);
        }
        if (!show)
        {
            return;
        }
        var total = _text.Height + max;
        var length = MathF.Max(0.3f, _text.Height * _text.Height / total);
        var travel = _text.Height - length;
        var y = _text.Height / 2f - length / 2f - travel * (_text.ScrollOffset / max);
        _bar.Size = new Vector2(0.08f, length);
        _bar.SceneObject.Transform.LocalPosition = new Vector3(_text.Width / 2f + 0.12f, y, -0.01f);
    }

    private Vector2? LocalPoint(Vector2 screen)
    {
        if (!UiPointer.TryWorldPoint(Host, screen, SceneObject.Layer, out var world))
        {
            return null;
        }
        var local = Vector3.Transform(new Vector3(world, Transform.Position.Z), Transform.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }
}
