namespace Sideways.Engine.Physics;

/// <summary>
/// How a <see cref="WheelCollider"/> turns its two friction curves into force.
/// <para>What a curve's slip means.</para>
/// <list type="bullet">
/// <item>Forward: the slip ratio κ = (ω·r − v_forward) / max(|v_forward|, <see cref="SlipSpeedFloor"/>).</item>
/// <item>Sideways: the slip angle α = atan(v_side / max(|v_forward|, <see cref="SlipSpeedFloor"/>)) in units of
/// <see cref="SlipAngleUnit"/> (8°): the game's curves, with their extremum at slip 1, peak at 8° as a road tyre does.</item>
/// </list>
/// <para>What a curve's values mean. Its grip number is stiffness × extremum value; 4 (stiffness 1, value 4) is the standard tyre
/// with a peak μ of 1, and each doubling or halving of the number adds or takes about a tenth (<see cref="GripPerLog"/> × ln):
/// the game's stiffness 0.1 to 4 spans μ 0.65 to 1.2 rather than a fortyfold range, so a drift mode still corners and the grip mode
/// is not glue. Past the extremum the force falls to a sliding plateau: the asymptote value against the extremum value sets it
/// (a falling curve slides on less, <see cref="PlateauPerLog"/> × ln, at most the peak), times the wheel's own
/// <see cref="WheelCollider.SlidingGrip"/>. The fall spans the gap from extremum to asymptote slip, at least
/// <see cref="FalloffWidth"/> peak slips. Deeper in a slide the sideways plateau climbs back part of the way
/// (<see cref="DeepSlideFrom"/> to <see cref="DeepSlideFull"/>), so a drift's angle is set by a balance, not held on a knife-edge.</para>
/// <para>Combined slip. Each slip is measured against its curve's extremum slip, and the two make one slip vector of length ρ: the
/// tyre's force follows the shape ρ(2 − ρ) up to the peak at ρ = 1 and the fall to the plateau past it, pointing against the slip
/// vector, its forward part scaled by the forward μ and its sideways part by the sideways μ. So it stays inside the friction ellipse,
/// and a spinning or locked wheel (a long forward slip) has little left to corner with: that is what lets throttle steer a slide.</para>
/// <para>Load: μ falls by <see cref="LoadSensitivity"/> of each share of load above the wheel's static load, so weight transfer moves
/// the balance. A driven wheel's surface never runs more than <see cref="SpinLimit"/> ahead of (or behind) the road:
/// the engine's rev limit through its gears, a few m/s at a standstill, more in the higher gears, and less again at motorway speeds.</para>
/// <para>The sideways slip that a wheel reports is the slip angle in radians measured against at least
/// <see cref="ReportSpeedFloor"/>: a slide is sideways motion at speed, so a wheel creeping sideways at walking pace or a car
/// shoved while parked reports a small slip, and at driving speeds it is the true slip angle.</para>
/// </summary>
public static class TyreModel
{
    /// <summary>The slip angle (radians) that a sideways curve's slip of 1 stands for: 8°.</summary>
    public const float SlipAngleUnit = 0.14f;

    /// <summary>The grip number (stiffness × extremum value) of the standard tyre, whose peak μ is 1.</summary>
    public const float StandardGripNumber = 4f;

    /// <summary>Peak μ gained per unit of ln(grip number / standard).</summary>
    public const float GripPerLog = 0.12f;

    /// <summary>Sliding plateau (share of the peak) lost per unit of ln(extremum value / asymptote value).</summary>
    public const float PlateauPerLog = 0.15f;

    /// <summary>
    /// Grip numbers between which a wheel's sliding grip rises towards <see cref="StiffSlidingShare"/> of the rest. The soft
    /// end sits just under mode 0's full grip (8), so its fast slide keeps a little more of the rear's plateau and catches
    /// without swinging past straight, while every drift mode (2 and under) slides on the wheel's own sliding grip.
    /// </summary>
    public const float SoftGripNumber = 7.5f;

    public const float StiffGripNumber = 16f;

    public const float StiffSlidingShare = 0.7f;

    /// <summary>
    /// Slip angles (radians, about 16.6° and 60°) between which a sliding tyre bites back: its plateau climbs from what its sliding grip
    /// leaves it towards <see cref="DeepSlideRecovery"/> of the way back to the curve's own plateau. So a slide's sideways force
    /// grows with its angle: a held drift settles at the angle where the rear's force balances the front's and the steering's
    /// yaw, the slide damps itself instead of swinging, and less rear grip (wheelspin) moves that angle out. It starts just
    /// past the peak's fall: from 20°, a caught mode 0 slide that crossed straight on spinning rears met no grip until the
    /// tail was well out the other way, and held counter-steer turned the car round.
    /// </summary>
    public const float DeepSlideFrom = 0.29f;

    public const float DeepSlideFull = 60f * MathF.PI / 180f;

    public const float DeepSlideRecovery = 0.5f;

    /// <summary>
    /// The narrowest fall from peak to plateau, in peak slips: short, so a tyre past its peak is soon on its plateau and
    /// the bite-back, and a drift's angle is set by those rather than by where on a long fall it sits.
    /// </summary>
    public const float FalloffWidth = 0.7f;

    /// <summary>Share of μ lost per share of load above the static load.</summary>
    public const float LoadSensitivity = 0.1f;

    /// <summary>Speed (m/s) under which slips are measured against this speed instead.</summary>
    public const float SlipSpeedFloor = 1f;

    /// <summary>Speed (m/s) under which the reported sideways slip is measured against this speed instead.</summary>
    public const float ReportSpeedFloor = 7f;

    /// <summary>How far (m/s) a driven wheel's surface may run ahead of the road at a standstill.</summary>
    public const float SpinSpeedAtRest = 4f;

    /// <summary>How much further it may run per m/s of road speed (higher gears, the same revs), up to <see cref="SpinTaperSpeed"/>.</summary>
    public const float SpinSpeedPerSpeed = 0.15f;

    /// <summary>Road speed (m/s) past which the limit closes in again: no drift runs this fast.</summary>
    public const float SpinTaperSpeed = 28f;

    /// <summary>How much (m/s) the limit closes in per m/s of road speed past <see cref="SpinTaperSpeed"/>, down to <see cref="MinSpinSpeed"/>.</summary>
    public const float SpinTaperRate = 0.5f;

    /// <summary>The least (m/s) the limit closes in to at top speed.</summary>
    public const float MinSpinSpeed = 3f;

    /// <summary>
    /// How far a driven wheel's surface may run ahead of a road going by at <paramref name="forwardSpeed"/>. At motorway
    /// speeds the top gears have the revs but not the pull to spin the tyres far: a rear pinned 10–12 m/s ahead has almost
    /// no sideways grip left, and a car flat out on a straight (the nitro most of all) wandered off its line and turned round.
    /// </summary>
    public static float SpinLimit(float forwardSpeed)
    {
        var v = MathF.Abs(forwardSpeed);
        return v <= SpinTaperSpeed
            ? SpinSpeedAtRest + (SpinSpeedPerSpeed * v)
            : MathF.Max(MinSpinSpeed, SpinSpeedAtRest + (SpinSpeedPerSpeed * SpinTaperSpeed) - (SpinTaperRate * (v - SpinTaperSpeed)));
    }

    /// <summary>Contact speed (m/s) under which the tyre holds by static friction.</summary>
    public const float StickSpeed = 0.3f;

    /// <summary>Rolling resistance: a brake torque of this × load × radius on every grounded wheel.</summary>
    public const float RollingResistance = 0.015f;

    /// <summary>Peak friction coefficient of a curve (load and the wheel's own grip aside).</summary>
    public static float PeakGrip(in WheelFrictionCurve curve)
    {
        var number = MathF.Max(0f, curve.Stiffness) * MathF.Max(0f, curve.ExtremumValue);
        return number <= 0f ? 0f : MathF.Max(0f, 1f + (GripPerLog * MathF.Log(number / StandardGripNumber)));
    }

    /// <summary>The share of its peak a curve keeps when fully sliding (before the wheel's own sliding grip).</summary>
    public static float Plateau(in WheelFrictionCurve curve)
    {
        if (curve.ExtremumValue <= 0f || curve.AsymptoteValue <= 0f)
        {
            return curve.ExtremumValue <= 0f ? 1f : 0.5f;
        }

        return Math.Clamp(1f + (PlateauPerLog * MathF.Log(curve.AsymptoteValue / curve.ExtremumValue)), 0.5f, 1f);
    }

    /// <summary>
    /// How much of its plateau a wheel keeps: its own sliding grip, raised towards all of it on a stiff curve (a grip number
    /// from <see cref="SoftGripNumber"/> up to <see cref="StiffGripNumber"/> takes back up to <see cref="StiffSlidingShare"/> of
    /// what the wheel gives up): a hard tyre slides on nearly what it gripped with, a soft one lets go.
    /// </summary>
    public static float SlidingShare(in WheelFrictionCurve curve, float slidingGrip)
    {
        var number = MathF.Max(0f, curve.Stiffness) * MathF.Max(0f, curve.ExtremumValue);
        var stiff = number <= SoftGripNumber ? 0f : MathF.Min(1f, MathF.Log(number / SoftGripNumber) / MathF.Log(StiffGripNumber / SoftGripNumber));
        var share = Math.Clamp(slidingGrip, 0f, 1f);
        return share + ((1f - share) * StiffSlidingShare * stiff);
    }

    /// <summary>Width of the fall from peak to plateau, in peak slips.</summary>
    public static float Falloff(in WheelFrictionCurve curve) =>
        curve.ExtremumSlip > 0f && curve.AsymptoteSlip > curve.ExtremumSlip
            ? FalloffWidth + ((curve.AsymptoteSlip / curve.ExtremumSlip) - 1f)
            : FalloffWidth;

    /// <summary>The share of the peak at slip length ρ (in peak slips), over ρ: rises as ρ(2 − ρ), then falls to the plateau.</summary>
    public static float ShapeOverSlip(float rho, float plateau, float falloff)
    {
        if (rho <= 1f)
        {
            return 2f - rho;
        }

        var t = (rho - 1f) / falloff;
        return (plateau + ((1f - plateau) * MathF.Exp(-t * t))) / rho;
    }

    /// <summary>μ's factor for a load against the wheel's static load.</summary>
    public static float LoadFactor(float load, float staticLoad) =>
        staticLoad <= 0f ? 1f : Math.Clamp(1f - (LoadSensitivity * ((load / staticLoad) - 1f)), 0.75f, 1.15f);

    /// <summary>
    /// What a tyre's two curves and its own grips make of it, whatever its load: peaks, plateaus and slip scales. Built only
    /// when one of them changes (the logarithms are the costly part of a substep), then scaled by each substep's load.
    /// </summary>
    public readonly struct Curves
    {
        public readonly float PeakForward;
        public readonly float PeakSideways;
        public readonly float PlateauForward;
        public readonly float PlateauSideways;
        public readonly float PlateauSidewaysDeep;
        public readonly float FalloffForward;
        public readonly float FalloffSideways;
        public readonly float SlipForward;
        public readonly float SlipSideways;

        public Curves(in WheelFrictionCurve forward, in WheelFrictionCurve sideways, float sidewaysGrip, float slidingGrip)
        {
            PeakForward = PeakGrip(forward);
            PeakSideways = PeakGrip(sideways) * sidewaysGrip;
            PlateauForward = Plateau(forward);
            var plateau = Plateau(sideways);
            PlateauSideways = Math.Clamp(plateau * SlidingShare(sideways, slidingGrip), 0f, 1f);
            PlateauSidewaysDeep = PlateauSideways + ((plateau - PlateauSideways) * DeepSlideRecovery);
            FalloffForward = Falloff(forward);
            FalloffSideways = Falloff(sideways);
            SlipForward = MathF.Max(1e-3f, forward.ExtremumSlip);
            SlipSideways = MathF.Max(1e-3f, sideways.ExtremumSlip) * SlipAngleUnit;
        }
    }

    /// <summary>A tyre's working grip for one substep: its curves at this substep's load.</summary>
    public readonly struct Grip
    {
        public readonly float MuForward;
        public readonly float MuSideways;
        private readonly Curves curves;

        public Grip(in Curves curves, float loadFactor)
        {
            this.curves = curves;
            MuForward = curves.PeakForward * loadFactor;
            MuSideways = curves.PeakSideways * loadFactor;
        }

        public Grip(in WheelFrictionCurve forward, in WheelFrictionCurve sideways, float sidewaysGrip, float slidingGrip, float loadFactor)
            : this(new Curves(forward, sideways, sidewaysGrip, slidingGrip), loadFactor)
        {
        }

        /// <summary>Forward and sideways force per newton of load for a slip ratio and a slip angle (radians); both oppose the slip.</summary>
        public void Forces(float slipRatio, float slipAngle, out float forward, out float sideways)
        {
            var sx = slipRatio / curves.SlipForward;
            var sy = slipAngle / curves.SlipSideways;
            var rho = MathF.Sqrt((sx * sx) + (sy * sy));
            var deep = Math.Clamp((MathF.Abs(slipAngle) - DeepSlideFrom) / (DeepSlideFull - DeepSlideFrom), 0f, 1f);
            var plateau = curves.PlateauSideways + ((curves.PlateauSidewaysDeep - curves.PlateauSideways) * deep);
            forward = MuForward * ShapeOverSlip(rho, curves.PlateauForward, curves.FalloffForward) * sx;
            sideways = -MuSideways * ShapeOverSlip(rho, plateau, curves.FalloffSideways) * sy;
        }
    }
}
