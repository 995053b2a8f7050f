/*
 * Checks the scene tree: how objects are created, named, found by path, given components, switched
 * on and off, and moved between parents. Each test builds a small tree in a new scene on a new
 * host, then looks at it through the objects, their transforms or the scene. Parent links live on
 * the Transform, and path lookup, the scene's root list and the active state must all follow when
 * SetParent changes them. Find answers null for a missing path, while FindRequired throws an
 * exception that names it.
 */
using DuelField.Engine.Scenes;
using static DuelField.Engine.Tests.EngineFixture;

namespace DuelField.Engine.Tests.Api;

public sealed class SceneObjectTests
{
    [Fact]
    public void Children_keep_creation_order_and_names()
    {
        var scene = NewScene(NewHost());
        var ui = scene.CreateObject("UI");
        var a = ui.CreateChild("a");
        var b = ui.CreateChild("b");
        var c = ui.CreateChild("c");

        // Children yields transforms, so each is mapped back to its object before comparing.
        Assert.Equal(new[] { a, b, c }, ui.Transform.Children.Select(t => t.SceneObject));
        Assert.Same(ui.Transform, b.Transform.Parent);
        Assert.Same(ui.Transform, c.Transform.Root);
        Assert.Equal("UI/b", SceneObject.PathOf(b));
    }

    [Theory]
    [InlineData("System/MainProcessCode", "MainProcessCode")]
    [InlineData("UI/Title/anim/base/connect", "connect")]
    [InlineData("UI", "UI")]
    [InlineData("UI//Title", "Title")]
    public void Absolute_paths_resolve_from_the_scene_roots(string path, string expected)
    {
        var host = NewHost();
        var scene = NewScene(host);
        scene.CreateObject("System").CreateChild("MainProcessCode");
        // A chain of CreateChild calls goes one level deeper each time, since each call returns
        // the new child.
        scene.CreateObject("UI").CreateChild("Title").CreateChild("anim").CreateChild("base").CreateChild("connect");

        // The same path is resolved through the one scene and through the host's scenes, and both
        // must agree. The last row shows that an empty segment, as in "UI//Title", is skipped.
        Assert.Equal(expected, scene.Find(path)?.Name);
        Assert.Equal(expected, host.Scenes.Find(path)?.Name);
    }

    [Theory]
    [InlineData("System/Missing")]
    [InlineData("Nope")]
    [InlineData("UI/Title/anim/base/connect/deeper")]
    [InlineData("ui")]
    public void Paths_that_do_not_exist_resolve_to_nothing(string path)
    {
        var host = NewHost();
        var scene = NewScene(host);
        scene.CreateObject("System").CreateChild("MainProcessCode");
        scene.CreateObject("UI").CreateChild("Title").CreateChild("anim").CreateChild("base").CreateChild("connect");

        // A lookup fails when any step fails: an unknown root, an unknown child, a step below the
        // last object, or "ui", because names are case-sensitive.
        Assert.Null(scene.Find(path));
        var ex = Assert.Throws<SceneLookupException>(() => host.Scenes.FindRequired(path));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void Relative_paths_resolve_below_an_object_and_on_the_transform()
    {
        var scene = NewScene(NewHost());
        var panel = scene.CreateObject("UI").CreateChild("Connect");
        var connect = panel.CreateChild("anim").CreateChild("base").CreateChild("connect");

        Assert.Same(connect, panel.Find("anim/base/connect"));
        Assert.Same(connect.Transform, panel.Transform.Find("anim/base/connect"));
        // The first segment must be a direct child. "base" lies below "anim", so the search does
        // not find it by looking deeper.
        Assert.Null(panel.Find("base/connect"));
        var ex = Assert.Throws<SceneLookupException>(() => panel.FindRequired("anim/missing"));
        // The message gives the path from the root, "UI/Connect" joined with the relative part, so
        // the failing place can be found in the scene.
        Assert.Contains("UI/Connect/anim/missing", ex.Message);
    }

    [Fact]
    public void A_second_root_with_the_same_name_is_searched_when_the_first_lacks_the_path()
    {
        var scene = NewScene(NewHost());
        scene.CreateObject("UI").CreateChild("Title");
        var result = scene.CreateObject("UI").CreateChild("Result");

        // The first "UI" has only "Title", so the lookup has to go on to the next root of that
        // name instead of stopping there.
        Assert.Same(result, scene.Find("UI/Result"));
    }

    [Fact]
    public void Components_are_found_by_type_on_the_object_and_below_it()
    {
        var scene = NewScene(NewHost());
        var root = scene.CreateObject("root");
        var child = root.CreateChild("child");
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        var onChild = child.AddComponent<Probe>();
        var onHidden = hidden.AddComponent<Probe>();

        // GetComponent looks only at the object itself, and the root has no Probe of its own.
        Assert.Null(root.GetComponent<Probe>());
        Assert.Same(onChild, root.GetComponentInChildren<Probe>());
        // The two defaults differ: the plural search includes inactive objects unless told
        // otherwise, while the single search below skips them unless asked.
        Assert.Equal(new[] { onChild, onHidden }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { onChild }, root.GetComponentsInChildren<Probe>(includeInactive: false));
        // The object searched from is tested too: hidden carries the Probe itself, but being
        // inactive it gives null.
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.Same(onHidden, hidden.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Throws<InvalidOperationException>(() => root.GetRequiredComponent<Probe>());
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        var scene = NewScene(NewHost());
        var probe = scene.CreateObject("a").AddComponent<Probe>();

        // The probe already belongs to "a", and adding it elsewhere must throw rather than move
        // it.
        Assert.Throws<InvalidOperationException>(() => scene.CreateObject("b").AddComponent(probe));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        var b = a.CreateChild("b");
        var c = b.CreateChild("c");

        a.SetActive(false);
        // Switching off an ancestor leaves the object's own flag alone; only the combined state
        // turns false.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);

        b.SetActive(false);
        a.SetActive(true);
        // "a" is on again but "b" is still off, and one inactive ancestor is enough.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(a.ActiveInHierarchy);

        b.SetActive(true);
        Assert.True(c.ActiveInHierarchy);

        // As a root, c no longer depends on "a", so switching "a" off leaves it active.
        c.Transform.SetParent(null);
        a.SetActive(false);
        Assert.True(c.ActiveInHierarchy);
        c.Transform.SetParent(b.Transform);
        // "b" is on but "a" above it is off, so reparenting alone must bring the combined state up
        // to date.
        Assert.False(c.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        var c = a.CreateChild("b").CreateChild("c");

        // Allowing this would close the loop a, b, c, a, and a walk up the parents would then not
        // end. The object itself is refused as a parent for the same reason.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Reparenting_moves_an_object_between_the_roots_and_a_parent()
    {
        var scene = NewScene(NewHost());
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");

        b.Transform.SetParent(a.Transform);
        // An object with a parent is not a root, so b leaves the list and is reached through "a/b"
        // instead.
        Assert.Equal(new[] { a }, scene.Roots);
        Assert.Same(b, scene.Find("a/b"));

        b.Transform.SetParent(null);
        Assert.Equal(new[] { a, b }, scene.Roots);
        Assert.Null(scene.Find("a/b"));
    }
}
