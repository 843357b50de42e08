namespace Sideways.Game.Controls;

/// <summary>
/// How hard the gamepad's two motors run for what the car feels: the low (heavy) motor for knocks, the high
/// (light) one for the buzz of a slide and the push of nitro. Each gives a strength 0 to 1 per motor.
/// </summary>
public static class RumbleMapping
{
    /// <summary>Closing speeds (m/s) below this are touches, not knocks.</summary>
    public const float KnockFrom = 1.5f;

    /// <summary>At this closing speed a knock runs the heavy motor flat out (a 1,400 kg car stopped from 40 mph).</summary>
    public const float KnockFull = 18f;

    /// <summary>Seconds a knock lasts, from a light one to a full one.</summary>
    public const float KnockShortest = 0.12f;
    public const float KnockLongest = 0.4f;

    /// <summary>A kerb or a step in the road under a wheel: a short thud.</summary>
    public const float KerbStrength = 0.35f;
    public const float KerbSeconds = 0.08f;

    /// <summary>A knock from the closing speed of a contact: none below <see cref="KnockFrom"/>, rising to full.</summary>
    public static (float Low, float High, float Seconds) Knock(float closingSpeed)
    {
        if (!float.IsFinite(closingSpeed) || closingSpeed <= KnockFrom)
        {
            return (0f, 0f, 0f);
        }

        var t = Math.Clamp((closingSpeed - KnockFrom) / (KnockFull - KnockFrom), 0f, 1f);
        var low = 0.25f + (0.75f * t);
        return (low, 0.5f * low, KnockShortest + ((KnockLongest - KnockShortest) * t));
    }

    /// <summary>The slide's buzz from the rear tyre's sideways slip: from the drift threshold up, only at speed.</summary>
    public static float Slide(float sidewaysSlip, float mph)
    {
        if (!float.IsFinite(sidewaysSlip) || mph < 8f)
        {
            return 0f;
        }

        var t = Math.Clamp((MathF.Abs(sidewaysSlip) - 0.25f) / 0.5f, 0f, 1f);
        return t <= 0f ? 0f : 0.12f + (0.28f * t);
    }

    /// <summary>Nitro: a steady push on both motors.</summary>
    public static (float Low, float High) Nitro(bool boosting) => boosting ? (0.2f, 0.3f) : (0f, 0f);
}
