/*
 * Checks what destroying a scene object takes with it: its children, their components, and the
 * routines and delayed calls those components own. Probe components report their OnDestroy, while
 * CallTarget and the endless Count routine show whether anything still runs afterwards. Destroy
 * takes effect at once, without waiting for a frame, so several checks follow it directly.
 */
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class DestroyTests
{
    [Fact]
    public void Destroy_removes_the_whole_subtree_at_once_and_every_component_gets_OnDestroy()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var destroyed = new List<string>();
        var root = scene.CreateObject("UI");
        var panel = root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        var keep = root.CreateChild("Keep");
        foreach (var o in new[] { panel, button, keep })
        {
            o.AddComponent(new Probe { OnDestroyed = p => destroyed.Add(p.SceneObject.Name) });
        }
        var before = host.Components.Count;

        panel.Destroy();

        // Children come before their parent, so a component's OnDestroy runs after those of the
        // objects below it.
        Assert.Equal(new[] { "Button", "Panel" }, destroyed);
        Assert.True(panel.IsDestroyed && button.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Null(scene.Find("UI/Panel"));
        Assert.Null(scene.Find("UI/Panel/Button"));
        Assert.Same(keep, scene.Find("UI/Keep"));
        Assert.Equal(before - 2, host.Components.Count);

        // Destroying an object again does nothing, so the list still holds two names.
        panel.Destroy();
        Assert.Equal(2, destroyed.Count);
    }

    [Fact]
    public void A_destroyed_component_stops_ticking_and_loses_its_routines_and_delayed_calls()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var steps = 0;
        var calls = 0;
        var target = scene.CreateObject("t").AddComponent(new CallTarget(() => calls++));
        target.StartRoutine(Count(() => steps++));
        // Due after 30 frames. The object is destroyed after 2, and the 60 frames that follow go
        // well past the due time.
        target.Invoke("invoke_hit", 0.5f);
        Advance(host, 2);
        var stepsBefore = steps;

        target.SceneObject.Destroy();
        Advance(host, 60);

        Assert.Equal(stepsBefore, steps);
        Assert.Equal(0, calls);
        Assert.Equal(0, host.DelayedCalls.PendingCount);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void A_destroyed_root_leaves_the_roots_and_a_destroyed_object_takes_no_components()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        a.Destroy();

        // Empty straight after Destroy, with no frame run in between.
        Assert.Empty(scene.Roots);
        Assert.Throws<InvalidOperationException>(() => a.AddComponent<Probe>());
    }

    /// <summary>
    /// Never ends by itself, so if it stops or is reported done, the destruction of its owner did
    /// it.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    internal sealed class CallTarget(Action onHit) : Engine.Scenes.Component
    {
        private void invoke_hit() => onHit();

        public void Schedule(float seconds) => Invoke(nameof(invoke_hit), seconds);
    }

    [Fact]
    public void Routines_of_a_destroyed_owner_are_reported_done()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var owner = scene.CreateObject("o").AddComponent<Probe>();
        // Whoever holds the routine and polls IsDone would wait forever if destroying the owner
        // just dropped it without marking it done.
        var routine = owner.StartRoutine(Count(() => { }));
        Advance(host, 1);

        owner.SceneObject.Destroy();
        Advance(host, 1);

        Assert.True(routine.IsDone);
    }
}
