namespace DuelField.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> interpret their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass × distance / s²), integrated over the next physics step. Takes effect one step later.</summary>
    Force,

    /// <summary>A continuous acceleration that ignores mass, integrated over the next physics step.</summary>
    Acceleration,

    /// <summary>An instantaneous impulse (mass × distance / s); changes the velocity at once.</summary>
    Impulse,

    /// <summary>An instantaneous velocity change that ignores mass; changes the velocity at once.</summary>
    VelocityChange,
}
