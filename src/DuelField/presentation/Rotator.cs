using System.Numerics;
using DuelField.Engine.Scenes;

namespace DuelField.Presentation;

/// <summary>Spins its object about its own axes by <see cref="direction"/> × <see cref="speed"/> degrees per scaled second.</summary>
public sealed class Rotator : Component
{
    public Vector3 direction;
    public float speed;

    protected override void Update() => Transform.Rotate(direction * speed * Host.Clock.DeltaTime);
}
