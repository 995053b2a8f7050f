/*
 * Runs the gallery scene headless and checks that its fighters stand, are named and can be seen,
 * then loads the scene a second time to check that the first one's physics world is gone. The
 * puppets are simulated before anything is measured, so the pose checks cover balance over time
 * and not just placement.
 */
using System.Numerics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Rendering;
using DuelField.Engine.Rigs;
using DuelField.Scenes.Fighters;
using DuelField.Scenes;
using DuelField.Tools.Demos;

namespace DuelField.Tests.Fighters;

public sealed class GalleryTests
{
    [Fact]
    public void The_gallery_stands_all_nineteen_fighters_with_their_names_before_a_camera()
    {
        var host = GameApp.CreateHost(new GameOptions { Headless = true }, DemoScenes.Register);
        host.RethrowComponentExceptions = true;
        host.Scenes.LoadImmediately(GalleryScene.Name);
        // 120 frames of 1/60 second give the physics two seconds in which a badly balanced puppet
        // could sag or fall.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame(1.0 / 60.0);
        }
        var scene = host.Scenes.Current;

        var rigs = scene.Roots.SelectMany(r => r.GetComponentsInChildren<PuppetRig>()).ToList();
        Assert.Equal(19, rigs.Count);
        foreach (var rig in rigs)
        {
            Assert.Equal(PuppetState.Alive, rig.State);
            var head = rig.Muscles.Single(m => m.Name == "head");
            // Standing, in the resting stance: the head where the pose has it, high above the floor.
            Assert.True(Vector3.Distance(head.Body.Transform.Position, rig.TargetPose(head).Position) < 0.5f);
            Assert.True(head.Body.Transform.Position.Y > 8.5f);
        }
        var names = scene.Roots.SelectMany(r => r.GetComponentsInChildren<TextMesh>()).Select(t => t.Text).ToList();
        Assert.Contains("0: Rookie", names);
        Assert.Contains("17: Champion", names);
        Assert.Contains("Rival", names);
        Assert.Equal(19, names.Distinct().Count());

        var camera = scene.Find("Main Camera")!.GetComponent<Camera>()!;
        foreach (var rig in rigs)
        {
            // Every fighter is in front of the camera and inside its picture.
            var p = camera.WorldToScreenPoint(rig.RootBody!.Transform.Position);
            // Z is tested along with X and Y because a point behind the camera can still project
            // to coordinates inside the picture.
            Assert.True(p.Z > 0 && p.X > 0 && p.X < host.Screen.Width && p.Y > 0 && p.Y < host.Screen.Height, $"{rig.SceneObject.Transform.Root.SceneObject.Name} at {p}");
        }

        // Leaving the scene takes its world with it; the next one starts clean.
        host.Scenes.LoadImmediately(GalleryScene.Name);
        host.RunFrame(1.0 / 60.0);
        // The variable still holds the first scene, so this asks the unloaded scene for its
        // physics world, not the one just loaded.
        Assert.True(scene.GetSystem<Engine.Physics.PhysicsWorld>() == null);
        // Counts roots that contain a rig. Fighters left over from the first load would push the
        // number above 19.
        Assert.Equal(19, host.Scenes.Current.Roots.Count(r => r.GetComponentInChildren<PuppetRig>() != null));
        host.Shutdown();
    }
}
