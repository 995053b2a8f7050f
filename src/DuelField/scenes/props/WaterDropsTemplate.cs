using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Scenes.Props;

/// <summary>
/// The splash of a fighter that falls into the water stage: a burst of drops and a foam ring that spreads and thins
/// on the water surface. The template's height is the water level; the controller sets x and z.
/// </summary>
public static class WaterDropsTemplate
{
    public const string Name = "water drops";

    /// <summary>World height of the water surface of the water stage (its ground's sea sits here).</summary>
    public const float WaterLevel = -12f;

    private static readonly Material Foam = new("splash foam")
    {
        Color = Color.FromBytes(235, 250, 255),
        Unlit = true,
    };

    public static Template Template { get; } = new(Name, root =>
    {
        root.Transform.Position = new Vector3(0, WaterLevel, 0);
        var drops = root.AddComponent<ParticleEffect>();
        drops.Preset = ParticlePreset.Splash;
        drops.Looping = false;
        drops.PlayOnStart = true;
        drops.StartColor = Color.FromBytes(220, 245, 255);
        drops.Scale = 3f;

        var ring = root.CreateChild("foam");
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cylinder;
        renderer.SharedMaterial = Foam;
        renderer.CastShadows = false;
        ring.AddComponent<FoamRing>();
    });

    /// <summary>Spreads the foam ring out and flattens it away over the splash's life.</summary>
    public sealed class FoamRing : Component
    {
        public const float Life = 1.6f;
        public const float StartDiameter = 1.5f;
        public const float EndDiameter = 9f;

        private float _age;

        protected override void Awake() => Apply(0);

        protected override void Update()
        {
            _age += Host.Clock.DeltaTime;
            Apply(Math.Min(1f, _age / Life));
        }

        private void Apply(float t)
        {
            var eased = 1 - (1 - t) * (1 - t);
            var d = StartDiameter + (EndDiameter - StartDiameter) * eased;
            var h = 0.05f * (1 - t);
            Transform.LocalScale = new Vector3(d, h, d);
            SceneObject.SetActive(t < 1);
        }
    }
}
