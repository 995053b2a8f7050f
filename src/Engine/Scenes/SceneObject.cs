/*
 * Ties a tree of named nodes to a scene, and carries components and an on/off state on each node.
 * The hierarchy itself lives in the Transform: its SetParent updates the links and then calls
 * OnParentChanged here, which keeps the scene's root set, the Scene reference and the active state
 * in step. Active state is cached per node and pushed down by RefreshActive, so reads cost
 * nothing. Destruction runs the other way, descendants before their ancestors, and ends by
 * unlinking the top node.
 */
using DuelField.Engine.Hosting;

namespace DuelField.Engine.Scenes;

/// <summary>
/// A named node of the scene hierarchy: a <see cref="Transform"/>, an active flag and components.
/// Create objects through <see cref="Scene.CreateObject"/> or <see cref="CreateChild"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this flag and every ancestor's flag; only RefreshActive writes it. Starting
    /// at true is right for a new node, which has no parent yet.
    /// </summary>
    private bool _activeInHierarchy = true;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene that owns this object's root set (the persistent set for objects that survive scene loads).</summary>
    public Scene Scene { get; internal set; }

    public GameHost Host => Scene.Host;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Free-form layer used by cameras to decide what they draw (0 = default world, 5 = UI).</summary>
    public int Layer { get; set; }

    public SceneObject CreateChild(string name)
    {
        // The layer is copied once, so changing the parent's Layer later leaves existing children
        // as they were.
        var child = new SceneObject(name, Scene) { Layer = Layer };
        // SetParent also triggers OnParentChanged, which is how a child created under an inactive
        // parent becomes inactive in the hierarchy.
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; its <c>Awake</c> runs at once, its <c>Start</c> before its first frame tick.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }
        if (component.IsAttached)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }
        // Order matters: the component is attached, listed and registered before Awake runs, so
        // Awake can already reach its owner and find itself through GetComponent.
        component.Attach(this);
        _components.Add(component);
        Host.Components.Register(component);
        component.RunAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Depth-first search, a node before its children and children in order. By default an inactive
    /// node hides its whole subtree, even its own components, whereas GetComponentsInChildren
    /// includes inactive nodes by default.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so the recursion can share one list and a caller
    /// reusing a list must empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds a descendant by relative path ("anim/base/connect").</summary>
    public SceneObject? Find(string relativePath) => Transform.Find(relativePath)?.SceneObject;

    /// <summary>Like <see cref="Find"/> but throws a clear error naming the missing path.</summary>
    public SceneObject FindRequired(string relativePath) =>
        Find(relativePath) ?? throw new SceneLookupException($"'{PathOf(this)}/{relativePath}' does not resolve.");

    /// <summary>Destroys this object and its whole subtree at once; every component gets <c>OnDestroy</c>.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Walking from the last index down means that removing the current child would not shift
        // those still to be visited.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).SceneObject.DestroyInternal();
        }
        DestroySelf();
        // Only the top of the destroyed subtree is unlinked; nodes inside it keep their links to
        // each other.
        if (Transform.Parent != null)
        {
            Transform.Parent.DetachChild(Transform);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private void DestroyInternal()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).SceneObject.DestroyInternal();
        }
        DestroySelf();
    }

    private void DestroySelf()
    {
        // Set before the callbacks, so a Destroy call on this object from OnDestroy returns at
        // once and AddComponent throws.
        IsDestroyed = true;
        foreach (var c in _components)
        {
            c.RunDestroy();
        }
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent == null)
        {
            // A destroyed object that loses its parent must not re-enter the scene's root set.
            if (!IsDestroyed)
            {
                Scene.AddRoot(this);
            }
        }
        else
        {
            // Must come before the scene switch below, while Scene still names the scene whose
            // root set may hold this object.
            Scene.RemoveRoot(this);
            if (Transform.Parent.SceneObject.Scene != Scene)
            {
                SetSceneRecursive(Transform.Parent.SceneObject.Scene);
            }
        }
        RefreshActive();
    }

    /// <summary>
    /// Changes only the Scene references of the subtree; root sets are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children)
        {
            c.SceneObject.SetSceneRecursive(scene);
        }
    }

    private void RefreshActive()
    {
        var parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        // Children depend on this node only through the cached value, so an unchanged result ends
        // the walk. For example, switching a parent back on reaches a child whose own flag is off,
        // computes false again and skips everything below that child.
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        foreach (var c in Transform.Children)
        {
            c.SceneObject.RefreshActive();
        }
    }

    /// <summary>The absolute path of an object, for log lines and errors.</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new Stack<string>();
        // Names are pushed from the object up to its root, and a stack enumerates last-in first,
        // so the joined path reads root first.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            parts.Push(t.SceneObject.Name);
        }
        return string.Join('/', parts);
    }

    public override string ToString() => Name;
}

public sealed class SceneLookupException(string message) : Exception(message);
