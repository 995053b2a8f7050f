using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Fight;

/// <summary>
/// Contact relay on a fighter's body part: every contact its collider begins is reported to the controller's
/// <c>triggerOnEnemy</c> with the other collider's object; the controller decides what counts. Without a
/// controller (gallery, tests) contacts only raise <see cref="Touched"/>.
/// </summary>
public sealed class TriggerOnEnemy : Component, IContactHandler
{
    public MainProcessCode? mainProcessCode;
    private bool _resolved;

    /// <summary>Raised for every reported contact, with the other object.</summary>
    public event Action<SceneObject>? Touched;

    protected override void Start() => Resolve();

    public void OnContactBegin(in ContactBegin contact)
    {
        if (!_resolved)
        {
            Resolve();
        }
        Touched?.Invoke(contact.OtherObject);
        mainProcessCode?.noteContactPoint(contact.Point);
        mainProcessCode?.triggerOnEnemy(contact.OtherObject);
    }

    private void Resolve()
    {
        _resolved = true;
        mainProcessCode = Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
    }
}
