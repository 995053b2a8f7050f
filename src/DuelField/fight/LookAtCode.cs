using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Fight;

/// <summary>Keeps its object's forward axis pointed at a target every frame tick, with the world's up as up.</summary>
public sealed class LookAtCode : Component
{
    public SceneObject? myTransform;

    public void setTransform(SceneObject? tf) => myTransform = tf;

    protected override void Update()
    {
        // The target is set by the scene; until it is, there is nothing to face.
        if (myTransform == null || myTransform.IsDestroyed)
        {
            return;
        }
        Transform.LookAt(myTransform.Transform.Position, Vector3.UnitY);
    }
}
