using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Tests.Physics;

/// <summary>A host with one empty scene, its physics world at the game's gravity, and helpers to build bodies and run time.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(ulong seed = 1)
    {
        Host = new GameHost(seed) { RethrowComponentExceptions = true };
        Host.Scenes.Register("physics-test", _ => { });
        Scene = Host.Scenes.LoadImmediately("physics-test");
        World = PhysicsWorld.Of(Scene);
        World.Gravity = new Vector3(0, -49.05f, 0);
    }

    public GameHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }

    /// <summary>Runs host frames of <paramref name="frameSeconds"/> (time scale 1) until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frameSeconds = 0.025)
    {
        var frames = (int)Math.Round(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame(frameSeconds);
        }
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            World.Step();
        }
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, SceneObject? parent = null)
    {
        var o = parent == null ? Scene.CreateObject(name) : parent.CreateChild(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public void Dispose() => Host.Shutdown();
}

/// <summary>Records the contacts its object's colliders begin.</summary>
internal sealed class ContactLog : Component, IContactHandler
{
    public List<ContactBegin> Contacts { get; } = new();

    public void OnContactBegin(in ContactBegin contact) => Contacts.Add(contact);
}
