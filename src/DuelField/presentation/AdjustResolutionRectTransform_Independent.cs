using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>
/// On a UI element: when it starts, moves the element's top edge down by <c>NormalOffset.top</c> and its bottom edge
/// up by <c>NormalOffset.bottom</c> (layout units). The side offsets are not used.
/// </summary>
public sealed class AdjustResolutionRectTransform_Independent : Component
{
    public ViewAreaOffset NormalOffset;

    protected override void Start()
    {
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect == null)
        {
            LogError($"AdjustResolutionRectTransform_Independent: '{SceneObject.Name}' has no rect transform");
            return;
        }
        rect.OffsetMax = new Vector2(rect.OffsetMax.X, rect.OffsetMax.Y - NormalOffset.top);
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, rect.OffsetMin.Y + NormalOffset.bottom);
    }
}
