using DuelField.Engine.Hosting;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Tests;

/// <summary>Small helpers: a host that rethrows component failures, an empty scene, frames at 1/60 s.</summary>
internal static class EngineFixture
{
    public const double Frame = 1.0 / 60.0;

    public static GameHost NewHost(ulong seed = 1) => new(seed) { RethrowComponentExceptions = true };

    /// <summary>Registers and loads an empty scene <paramref name="name"/> (or one built by <paramref name="build"/>).</summary>
    public static Scene NewScene(GameHost host, string name = "test", Action<Scene>? build = null)
    {
        host.Scenes.Register(name, build ?? (_ => { }));
        return host.Scenes.LoadImmediately(name);
    }

    public static void Advance(GameHost host, int frames, double frameSeconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(frameSeconds);
        }
    }

    /// <summary>A component that runs the given actions in its hooks.</summary>
    public sealed class Probe : Component
    {
        public Action<Probe>? OnUpdate;
        public Action<Probe>? OnDestroyed;
        public int Updates;
        public int LateUpdates;
        public int Starts;

        protected internal override void Start() => Starts++;
        protected internal override void Update() { Updates++; OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => LateUpdates++;
        protected internal override void OnDestroy() => OnDestroyed?.Invoke(this);
    }
}
