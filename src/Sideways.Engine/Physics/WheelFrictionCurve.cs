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

    /// <summary>Default for the sideways direction (slip angle in radians): peak grip of about 1 near 0.2 rad.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 4f, 0.5f, 3f, 1f);

    /// <summary>The curve's value at a slip (sign ignored), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        var x = MathF.Abs(slip);
        if (ExtremumSlip <= 0f)
        {
            return x > 0f ? (AsymptoteSlip <= 0f ? AsymptoteValue : ExtremumValue) : 0f;
        }

        if (x <= ExtremumSlip)
        {
            // Rises steeply and flattens into the extremum, so small slips already grip.
            var u = x / ExtremumSlip;
            return ExtremumValue * u * (2f - u);
        }

        if (x >= AsymptoteSlip)
        {
            return AsymptoteValue;
        }

        var t = (x - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return ExtremumValue + ((AsymptoteValue - ExtremumValue) * t * t * (3f - (2f * t)));
    }

    /// <summary>Slope of <see cref="Evaluate"/> at a non-negative slip (before stiffness).</summary>
    public readonly float Slope(float slip)
    {
        var x = MathF.Abs(slip);
        if (ExtremumSlip <= 0f)
        {
            return 0f;
        }

        if (x <= ExtremumSlip)
        {
            var u = x / ExtremumSlip;
            return ExtremumValue * 2f * (1f - u) / ExtremumSlip;
        }

        if (x >= AsymptoteSlip)
        {
            return 0f;
        }

        var span = AsymptoteSlip - ExtremumSlip;
        var t = (x - ExtremumSlip) / span;
        return (AsymptoteValue - ExtremumValue) * 6f * t * (1f - t) / span;
    }

    /// <summary>The largest value the curve reaches, before stiffness.</summary>
    public readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue));

    public override readonly string ToString() =>
        $"({ExtremumSlip}, {ExtremumValue}, {AsymptoteSlip}, {AsymptoteValue}, stiffness {Stiffness})";
}
