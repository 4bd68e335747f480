namespace Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (divided by mass).</summary>
    Force,

    /// <summary>Metres per second squared, applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>Newton-seconds, changing the velocity at once (divided by mass).</summary>
    Impulse,

    /// <summary>Metres per second, added to the velocity at once (mass ignored).</summary>
    VelocityChange,
}
