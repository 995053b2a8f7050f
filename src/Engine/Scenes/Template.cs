namespace DuelField.Engine.Scenes;

/// <summary>
/// A builder that creates a fresh object tree each time it is instantiated. Templates carry no shared
/// mutable state except shared materials.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Creates the tree under a new root named after the template, in <paramref name="scene"/>.</summary>
    public SceneObject Instantiate(Scene scene, Transform? parent = null)
    {
        var root = scene.CreateObject(Name);
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        build(root);
        return root;
    }
}
