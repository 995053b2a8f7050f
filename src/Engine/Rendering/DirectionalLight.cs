using DuelField.Engine.Scenes;

namespace DuelField.Engine.Rendering;

/// <summary>
/// The scene's sun: light travels along the object's forward axis (+z of its rotation). The first active light
/// lights every lit material; a scene without one gets a soft light from above and in front.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    protected internal override void Awake() => RenderRegistry.For(Host).Add(RenderRegistry.For(Host).LightList, this);

    protected internal override void OnDestroy() => RenderRegistry.For(Host).Remove(RenderRegistry.For(Host).LightList, this);
}
