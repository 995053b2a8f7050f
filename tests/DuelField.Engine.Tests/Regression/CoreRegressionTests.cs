/*
 * Guards three engine behaviours that concern timing and lifetime: waiting inside a frame loop,
 * creating objects during a scene unload, and reading a world pose after a change of parent. The
 * two small components provoke the first two cases from inside Start and OnDestroy. Hosts, scenes
 * and frame advances come from EngineFixture.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Regression;

public sealed class CoreRegressionTests
{
    private sealed class Poller : Component
    {
        public int Looks;

        protected internal override void Start() => Poll();

        // The launcher's "while the flag is not set: timed wait" with a zero wait: one look per frame, not a
        // loop that never leaves the frame.
        private async void Poll()
        {
            // The bound lets the test fail instead of hang: if the wait finished at once, the loop
            // would end at 1000 looks.
            while (Looks < 1000)
            {
                await Host.MainThread.Delay(0);
                Looks++;
            }
        }
    }

    [Fact]
    public void A_zero_second_wait_in_a_loop_resumes_once_per_frame()
    {
        var host = NewHost();
        var poller = NewScene(host).CreateObject("p").AddComponent<Poller>();

        Advance(host, 3);

        Assert.Equal(3, poller.Looks);
    }

    /// <summary>
    /// Creates an object at the worst moment, while its own scene is being torn down, and keeps it
    /// for the test to inspect.
    /// </summary>
    private sealed class Spawner : Component
    {
        public SceneObject? Spawned;

        protected internal override void OnDestroy() => Spawned = SceneObject.Scene.CreateObject("late");
    }

    [Fact]
    public void Objects_created_while_a_scene_unloads_go_with_it()
    {
        var host = NewHost();
        Spawner? spawner = null;
        host.Scenes.Register("a", s => spawner = s.CreateObject("spawner").AddComponent<Spawner>());
        host.Scenes.Register("b", _ => { });
        host.Scenes.LoadImmediately("a");

        host.Scenes.LoadImmediately("b");

        // Proves that OnDestroy ran and the late object existed, so the next check is not passed
        // by a spawner that did nothing.
        Assert.NotNull(spawner!.Spawned);
        Assert.True(spawner.Spawned.IsDestroyed);
        Assert.Equal(0, host.Components.Count);
    }

    [Fact]
    public void A_child_reads_its_new_world_pose_after_its_old_parent_moved()
    {
        var scene = NewScene(NewHost());
        var oldParent = scene.CreateObject("old");
        var newParent = scene.CreateObject("new");
        newParent.Transform.LocalPosition = new System.Numerics.Vector3(0, 10, 0);
        var child = oldParent.CreateChild("c");
        // Read only for its effect: a world pose worked out under the old parent must not survive
        // the change of parent.
        _ = child.Transform.Position;

        child.Transform.SetParent(newParent.Transform, worldPositionStays: false);
        // The child now belongs to the other branch. If it still followed the old parent, its X
        // would read 5 instead of 0.
        oldParent.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 0);

        Assert.Equal(new System.Numerics.Vector3(0, 10, 0), child.Transform.Position);
    }
}
