/*
 * Checks which components receive Start, Update, LateUpdate and pause calls, in which order, and
 * from which frame on. Tests build a small scene, run a known number of frames with Advance, and
 * compare the counters that Probe increments in its hooks. PauseProbe writes to a shared list
 * instead, because its test is about which components are reached. Frames run in between are part
 * of the expected numbers, so adding one changes the counts.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class TickingTests
{
    [Fact]
    public void Inactive_objects_and_disabled_components_do_not_tick()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var parent = scene.CreateObject("parent");
        // The child itself stays active; it is silenced through its parent, which is a different
        // route from the Enabled flag used next.
        var onChild = parent.CreateChild("child").AddComponent<Probe>();
        var disabled = scene.CreateObject("d").AddComponent<Probe>();
        disabled.Enabled = false;
        var active = scene.CreateObject("a").AddComponent<Probe>();

        parent.SetActive(false);
        Advance(host, 3);

        Assert.Equal((0, 0, 0), (onChild.Starts, onChild.Updates, onChild.LateUpdates));
        Assert.Equal((0, 0, 0), (disabled.Starts, disabled.Updates, disabled.LateUpdates));
        // This ordinary component is the control: it proves that the three frames really ticked.
        Assert.Equal((1, 3, 3), (active.Starts, active.Updates, active.LateUpdates));
        Assert.False(onChild.IsActiveAndEnabled);

        // Start is deferred to the first frame the component is active, then it ticks that same frame.
        parent.SetActive(true);
        disabled.Enabled = true;
        Advance(host, 2);
        Assert.Equal((1, 2, 2), (onChild.Starts, onChild.Updates, onChild.LateUpdates));
        Assert.Equal((1, 2, 2), (disabled.Starts, disabled.Updates, disabled.LateUpdates));
    }

    [Fact]
    public void Components_tick_in_creation_order_whatever_the_hierarchy()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var order = new List<string>();
        var root = scene.CreateObject("root");
        var late = scene.CreateObject("late");
        // The objects were created as root, then late, but the components are added to late,
        // deeper and root. The expected order thus separates component creation order from object
        // order and from depth.
        void Tag(SceneObject o, string name) => o.AddComponent(new Probe { OnUpdate = _ => order.Add(name) });
        Tag(late, "first");
        Tag(root.CreateChild("deep").CreateChild("deeper"), "second");
        Tag(root, "third");

        Advance(host, 1);

        Assert.Equal(new[] { "first", "second", "third" }, order);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_and_ticks_from_the_next_frame()
    {
        var host = NewHost();
        var scene = NewScene(host);
        Probe? added = null;
        // The ??= assignment spawns the child on the first update and keeps later frames from
        // adding more.
        scene.CreateObject("spawner").AddComponent(new Probe
        {
            OnUpdate = p => added ??= p.SceneObject.CreateChild("new").AddComponent<Probe>(),
        });

        Advance(host, 1);
        Assert.NotNull(added);
        // The spawning frame gives the new component neither Start nor Update; the frame after
        // gives it one of each.
        Assert.Equal((0, 0), (added.Starts, added.Updates));

        Advance(host, 1);
        Assert.Equal((1, 1, 1), (added.Starts, added.Updates, added.LateUpdates));
    }

    [Fact]
    public void Pause_reaches_active_components_only()
    {
        var host = NewHost();
        var scene = NewScene(host);
        // Both probes share this list, so a call reaching the inactive one would add extra entries
        // to the expected true, false.
        var seen = new List<bool>();
        var active = scene.CreateObject("a").AddComponent(new PauseProbe(seen));
        var inactive = scene.CreateObject("b");
        inactive.AddComponent(new PauseProbe(seen));
        inactive.SetActive(false);

        host.SetPaused(true);
        host.SetPaused(false);

        Assert.Equal(new[] { true, false }, seen);
        Assert.True(active.IsActiveAndEnabled);
    }

    private sealed class PauseProbe(List<bool> seen) : Component
    {
        protected internal override void OnApplicationPause(bool paused) => seen.Add(paused);
    }
}
