using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>Keeps its scene object alive across scene loads (marked when the component is created).</summary>
public sealed class DontDestroyCode : Component
{
    protected override void Awake() => Host.Scenes.MarkPersistent(SceneObject);
}
