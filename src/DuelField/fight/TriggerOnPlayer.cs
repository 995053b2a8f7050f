using DuelField.Engine.Physics;
using DuelField.Engine.Scenes;
using DuelField.Game;

namespace DuelField.Fight;

/// <summary>
/// Contact relay on a fighter's body part: every contact its collider begins is reported to the controller's
/// <c>triggerOnPlayer</c> with the other collider's object and the speed of this part's rigid body as the touch
/// began (sampled before the physics step: during and after it the solver has already changed it), when the part is
/// the player's (its topmost ancestor is "player Root"). The controller decides what counts. Without a controller
/// (gallery, tests) contacts only raise <see cref="Touched"/>.
/// </summary>
public sealed class TriggerOnPlayer : Component, IContactHandler
{
    public MainProcessCode? mainProcessCode;
    private bool _resolved;

    /// <summary>Raised for every reported contact, with the other object and this part's speed.</summary>
    public event Action<SceneObject, float>? Touched;

    protected override void Start() => Resolve();

    public void OnContactBegin(in ContactBegin contact)
    {
        if (!_resolved)
        {
            Resolve();
        }
        var mag = contact.Speed;
        Touched?.Invoke(contact.OtherObject, mag);
        // Every fighter carries this relay, but only the player's parts hit: an opponent shoved back into the
        // next one in the row must not count as the player's hit.
        if (Transform.Root.SceneObject.Name != MainProcessCode.PLAYER_ROOT_NAME)
        {
            return;
        }
        mainProcessCode?.noteContactPoint(contact.Point);
        mainProcessCode?.triggerOnPlayer(contact.OtherObject, mag);
    }

    private void Resolve()
    {
        _resolved = true;
        mainProcessCode = Host.Scenes.Find("System/MainProcessCode")?.GetComponent<MainProcessCode>();
    }
}
