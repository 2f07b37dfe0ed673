namespace HeritageTour.Engine.Physics;

/// <summary>Whether a query sees trigger colliders; <see cref="UseGlobal"/> follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × units/s²), acting over the coming physics step.</summary>
    Force,
    /// <summary>An acceleration (units/s²), whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass × units/s).</summary>
    Impulse,
    /// <summary>An instant change of velocity (units/s), whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Which sides of a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
