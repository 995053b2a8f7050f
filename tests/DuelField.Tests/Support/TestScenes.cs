/*
 * Builds a host around one scene made by the caller's lambda, which the test then advances with
 * Frames; AddUiCamera works on any scene, inside that lambda or after loading.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Tests.Support;

/// <summary>Small headless hosts for component tests: one scene built by a lambda, a screen size, fixed 1/60 s frames.</summary>
public static class TestScenes
{
    public static (GameHost Host, Scene Scene) Create(Action<Scene> build, int width = 540, int height = 960, ulong seed = 1)
    {
        var host = new GameHost(seed) { RethrowComponentExceptions = true };
        // Set before loading, so anything that reads the screen while the scene is built sees the
        // requested size.
        host.Screen.Set(width, height);
        host.Scenes.Register("test", build);
        var scene = host.Scenes.LoadImmediately("test");
        return (host, scene);
    }

    /// <summary>"System/UI Camera": orthographic, size 5, at (0, 0, 970) looking along +z.</summary>
    public static Camera AddUiCamera(Scene scene)
    {
        // Reuses a "System" object the test has already made, so its other children share the
        // camera's parent.
        var system = scene.Find("System") ?? scene.CreateObject("System");
        var o = system.CreateChild("UI Camera");
        o.Layer = Camera.UiLayer;
        o.Transform.LocalPosition = new Vector3(0, 0, 970);
        // With "System" at the origin, the clip distances cover z 970.3 to 1070, so interface
        // objects near z 1000 are in range.
        return o.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5, NearClip = 0.3f, FarClip = 100, CullingMask = Camera.UiCameraCullingMask, Depth = 1 });
    }

    public static void Frames(GameHost host, int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame(HeadlessDriver.DefaultFrameSeconds);
        }
    }
}
