namespace Sideways.Engine.Physics;

/// <summary>
/// A tyre friction curve: grip rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// then eases to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there; everything
/// is scaled by <see cref="Stiffness"/>. How a value becomes force is described on <see cref="WheelCollider"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Road-tyre default for the forward direction (slip ratio): peak grip of about 1 at 10 % slip.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.1f, 4f, 0.5f, 3f, 1f);

    /// <summary>Default for the sideways direction (slip in the tyre model's angle units).</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 4f, 0.5f, 3f, 1f);

    /// <summary>Whether two curves hold the same values (without the boxing of the default Equals).</summary>
    public static bool Same(in WheelFrictionCurve a, in WheelFrictionCurve b) =>
        a.ExtremumSlip == b.ExtremumSlip && a.ExtremumValue == b.ExtremumValue && a.AsymptoteSlip == b.AsymptoteSlip &&
        a.AsymptoteValue == b.AsymptoteValue && a.Stiffness == b.Stiffness;

    public override readonly string ToString() =>
        $"({ExtremumSlip}, {ExtremumValue}, {AsymptoteSlip}, {AsymptoteValue}, stiffness {Stiffness})";
}
