/*
 * Checks how scenes are registered, loaded and replaced, which objects survive a load, and how
 * templates are instantiated. Register stores a builder under a name; LoadScene queues a load that
 * the next RunFrame carries out, and the builder runs then. Tests that need a scene at once use
 * NewScene, which loads without a frame. Assertions placed between LoadScene and RunFrame
 * therefore describe the old scene, and moving them across the frame changes what they prove.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Behavior;

public sealed class SceneLoadingTests
{
    [Fact]
    public void Loading_by_name_replaces_the_scene_at_the_start_of_the_next_frame_and_keeps_persistent_objects()
    {
        var host = NewHost();
        var destroyed = new List<string>();
        Probe? manager = null;
        host.Scenes.Register("main", scene =>
        {
            var keep = scene.CreateObject("Max");
            manager = keep.AddComponent<Probe>();
            keep.CreateChild("Banner");
            // Marking the root while the scene is being built carries its Banner child along as
            // well, as the later lookup of Max/Banner shows.
            host.Scenes.MarkPersistent(keep);
            scene.CreateObject("Temp").AddComponent(new Probe { OnDestroyed = _ => destroyed.Add("Temp") });
        });
        host.Scenes.Register("game", scene => scene.CreateObject("System").CreateChild("MainProcessCode"));
        var loaded = new List<string>();
        host.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        host.Scenes.LoadScene("main");
        // The request alone changes nothing: the host still shows its initial scene until the
        // frame below.
        Assert.Equal("(empty)", host.Scenes.Current.Name);
        host.RunFrame(Frame);
        Assert.Equal("main", host.Scenes.Current.Name);

        host.Scenes.LoadScene("game");
        Assert.Equal("main", host.Scenes.Current.Name);
        // Temp outlives the request too; its destruction belongs to the swap inside the next
        // frame.
        Assert.Empty(destroyed);
        host.RunFrame(Frame);

        Assert.Equal(new[] { "main", "game" }, loaded);
        Assert.Equal("game", host.Scenes.Current.Name);
        Assert.Equal(new[] { "Temp" }, destroyed);
        Assert.Null(host.Scenes.Find("Temp"));
        Assert.NotNull(host.Scenes.Find("System/MainProcessCode"));
        // Find also searches the persistent objects, and returns the same instance rather than a
        // rebuilt one.
        Assert.Same(manager!.SceneObject, host.Scenes.Find("Max"));
        Assert.NotNull(host.Scenes.Find("Max/Banner"));
        Assert.False(manager.SceneObject.IsDestroyed);

        var updates = manager.Updates;
        host.RunFrame(Frame);
        // Exactly one more update per frame shows that the kept component neither stopped ticking
        // nor was registered twice by the move.
        Assert.Equal(updates + 1, manager.Updates);
    }

    [Fact]
    public void Marking_a_child_persistent_detaches_it_to_the_persistent_roots()
    {
        var host = NewHost();
        var scene = NewScene(host);
        var child = scene.CreateObject("parent").CreateChild("UrlParameterHandler");

        host.Scenes.MarkPersistent(child);

        // Persistence applies to roots, so a marked child loses its parent, and the old path
        // through that parent stops resolving.
        Assert.Null(child.Transform.Parent);
        Assert.Same(host.Scenes.Persistent, child.Scene);
        Assert.Same(child, host.Scenes.Find("UrlParameterHandler"));
        Assert.Null(scene.Find("parent/UrlParameterHandler"));
    }

    [Fact]
    public void An_unknown_scene_name_fails_when_asked_for()
    {
        var host = NewHost();
        host.Scenes.Register("launcher", _ => { });

        // The name is checked at the call rather than at the next frame, so the caller gets the
        // exception, with the registered names in its message.
        var ex = Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene("Game"));
        Assert.Contains("launcher", ex.Message);
        // A failed request must leave nothing queued that a later frame would try to load.
        Assert.Null(host.Scenes.PendingLoad);
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins()
    {
        var host = NewHost();
        var built = new List<string>();
        foreach (var name in new[] { "a", "b" })
        {
            // The builder records the scene's name, so a load that was superseded but still built
            // would show up in the list.
            host.Scenes.Register(name, s => built.Add(s.Name));
        }

        host.Scenes.LoadScene("a");
        host.Scenes.LoadScene("b");
        host.RunFrame(Frame);

        Assert.Equal(new[] { "b" }, built);
    }

    [Fact]
    public void Templates_build_a_fresh_tree_each_time()
    {
        var host = NewHost();
        var scene = NewScene(host);
        // The callback fills in a root for an Instantiate call; the template's name becomes the
        // name of that root.
        var template = new Template("Coin", root =>
        {
            root.CreateChild("model").AddComponent<Probe>();
            root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        });
        var parent = scene.CreateObject("Coins");

        var first = scene.Instantiate(template);
        // Passing a parent puts the copy below Coins, while the call without one makes its copy a
        // scene root.
        var second = scene.Instantiate(template, parent.Transform);
        // Renaming a node in the first copy would make the lookup in the second fail if the two
        // shared children.
        first.Find("model")!.Name = "renamed";

        Assert.NotSame(first, second);
        Assert.Equal("Coin", second.Name);
        Assert.NotNull(second.Find("model"));
        Assert.Same(second, scene.Find("Coins/Coin"));
        Assert.NotSame(first.GetComponentInChildren<Probe>(), second.GetComponentInChildren<Probe>());
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), second.Transform.LocalPosition);
        Assert.Contains(first, scene.Roots);
    }
}
