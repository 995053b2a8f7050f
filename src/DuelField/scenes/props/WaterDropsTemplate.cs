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

    /// <summary>A column of big drops thrown up out of the water, falling back under the stage's gravity.</summary>
    public static readonly ParticleStyle Spray = new()
    {
        Count = 44,
        Lifetime = 1.3f,
        LifetimeJitter = 0.35f,
        SpawnRadius = 0.9f,
        Velocity = new Vector3(0, 22f, 0),
        Speed = 8f,
        SpeedJitter = 0.6f,
        VerticalSpread = 0.5f,
        Acceleration = new Vector3(0, -34f, 0),
        StartSize = 1.5f,
        EndSize = 0.7f,
        SizeJitter = 0.35f,
        StartColor = new Color(1f, 1f, 1f, 1f),
        MidColor = new Color(0.86f, 0.96f, 1f, 1f),
        EndColor = new Color(0.7f, 0.9f, 1f, 0f),
        MidTime = 0.5f,
        WorldAxes = true,
    };

    /// <summary>White mist that swells low over the water and thins away.</summary>
    public static readonly ParticleStyle Mist = new()
    {
        Count = 16,
        Lifetime = 1.4f,
        LifetimeJitter = 0.3f,
        SpawnRadius = 1.2f,
        Velocity = new Vector3(0, 3f, 0),
        Speed = 6f,
        SpeedJitter = 0.5f,
        VerticalSpread = 0.3f,
        Drag = 2.5f,
        StartSize = 3f,
        EndSize = 6.5f,
        SizeJitter = 0.3f,
        StartColor = new Color(1f, 1f, 1f, 0.9f),
        MidColor = new Color(0.95f, 0.99f, 1f, 0.7f),
        EndColor = new Color(0.9f, 0.97f, 1f, 0f),
        MidTime = 0.35f,
        WorldAxes = true,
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
        // The preset's drops alone read as a faint sprinkle at phone size: a tall column of spray and a cloud of
        // mist make the fall into the water plain at a glance.
        root.CreateChild("spray").AddComponent(new ParticleEffect { Style = Spray, PlayOnStart = true });
        root.CreateChild("mist").AddComponent(new ParticleEffect { Style = Mist, PlayOnStart = true });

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
