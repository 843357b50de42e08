namespace Sideways.Engine.Physics;

/// <summary>How an added force is read: a force or acceleration spread over the step, or an instant impulse or velocity change.</summary>
public enum ForceMode
{
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}
