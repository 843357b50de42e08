namespace Sideways.Engine.Physics;

/// <summary>
/// How a <see cref="WheelCollider"/> turns its friction curves into force.
/// <list type="bullet">
/// <item>Sideways slip is the slip angle in radians: atan(v_side / max(|v_forward|, <see cref="SlipSpeedFloor"/>)) at the contact.
/// The floor keeps a parked car's slip near zero instead of dividing by a vanishing speed.</item>
/// <item>Forward slip is the slip ratio (ω·r − v_forward) / max(|v_forward|, <see cref="SlipSpeedFloor"/>).</item>
/// <item>A curve value c at slip s gives a friction coefficient μ = <see cref="CurveScale"/> × stiffness × c(s), the single platform
/// constant: a value of 4 at stiffness 1 grips with μ = 1. The curve rises as v·u(2 − u) (u = s / extremum slip), eases with a
/// smoothstep to the asymptote value at the asymptote slip and stays there; equal extremum and asymptote slips make a step.</item>
/// <item>Force = μ × load against the slip. Forward and sideways forces together stay inside the friction ellipse whose half-axes
/// are load × min(1, each curve's highest μ): a tyre never carries more than its load. A wheel's
/// <see cref="WheelCollider.SidewaysGrip"/> (1 for the standard tyre) scales the sideways μ and its half-axis.</item>
/// <item>Below <see cref="StickSpeed"/> a braked or rolling-resistance-held tyre holds static friction (up to the same limits), so a
/// parked car on a slope neither creeps nor jitters.</item>
/// </list>
/// So the game's default sideways curve (1, 4, 1, 15) at stiffness 4 reaches 1 g near 0.13 rad of slip; at stiffness 0.6 with an
/// asymptote of 2 the rear holds at most 0.6 g and breaks away; stiffness 0.1–0.5 grips 0.1–0.5 g and slides.
/// </summary>
public static class TyreModel
{
    /// <summary>Friction coefficient per unit of curve value at stiffness 1.</summary>
    public const float CurveScale = 0.25f;

    /// <summary>Speed (m/s) under which slips are measured against this speed instead.</summary>
    public const float SlipSpeedFloor = 1f;

    /// <summary>Contact speed (m/s) under which the tyre holds by static friction.</summary>
    public const float StickSpeed = 0.3f;

    /// <summary>Rolling resistance: a brake torque of this × load × radius on every grounded wheel.</summary>
    public const float RollingResistance = 0.015f;

    /// <summary>The most a tyre can carry, as a fraction of its load.</summary>
    public const float MaxFriction = 1f;

    /// <summary>Friction coefficient for a slip on a curve.</summary>
    public static float Grip(in WheelFrictionCurve curve, float slip) => CurveScale * MathF.Max(0f, curve.Stiffness) * curve.Evaluate(slip);

    /// <summary>The highest coefficient the curve gives, capped by <see cref="MaxFriction"/>.</summary>
    public static float PeakGrip(in WheelFrictionCurve curve) => MathF.Min(MaxFriction, CurveScale * MathF.Max(0f, curve.Stiffness) * curve.Peak);
}
