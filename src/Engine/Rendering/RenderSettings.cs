namespace DuelField.Engine.Rendering;

/// <summary>Per-scene fog and sky.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.9f, 1f);

    /// <summary>Exponential-squared fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.012f;

    public SkyMaterial? Skybox { get; set; }
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
}
