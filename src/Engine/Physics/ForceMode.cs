namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons; torque in newton-metres), applied over the next fixed step and divided by mass or inertia.</summary>
    Force,

    /// <summary>An acceleration (units/s²; rad/s² for torque), applied over the next fixed step regardless of mass.</summary>
    Acceleration,

    /// <summary>An impulse (newton-seconds), divided by mass or inertia and applied to the velocity at once.</summary>
    Impulse,

    /// <summary>A change of velocity (units/s; rad/s for torque), applied at once regardless of mass.</summary>
    VelocityChange,
}
