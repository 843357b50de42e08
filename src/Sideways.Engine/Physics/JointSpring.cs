namespace Sideways.Engine.Physics;

/// <summary>A wheel's suspension spring: stiffness in N/m, damper in N·s/m, and the rest point along the travel.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;

    /// <summary>Where the suspension rests under the car's weight: 1 fully extended, 0 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
