using System.Numerics;

namespace Sideways.Desktop.Input;

/// <summary>Pure pieces of the gamepad and tilt mapping, kept apart from raylib so they can be tested.</summary>
internal static class PadMapping
{
    public const float StickDeadZone = 0.15f;

    /// <summary>Stick value with a dead zone, rescaled so just past the zone is just above 0.</summary>
    public static float DeadZone(float v)
    {
        if (!float.IsFinite(v))
        {
            return 0f;
        }

        var a = MathF.Abs(v);
        return a <= StickDeadZone ? 0f : MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>A trigger reads -1 at rest and 1 pulled; 0..1 here.</summary>
    public static float Trigger(float raw) => float.IsFinite(raw) ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;

    /// <summary>"Vertical" from the triggers: throttle forwards, brake and reverse backwards.</summary>
    public static float Vertical(float rightTriggerRaw, float leftTriggerRaw) => Math.Clamp(Trigger(rightTriggerRaw) - Trigger(leftTriggerRaw), -1f, 1f);

    /// <summary>
    /// The device's acceleration for a tilt of -1..1 to the sides and forwards: gravity turned by the tilt, in g.
    /// Half a g sideways at full tilt, so tilt steering (twice the sideways part) reaches full lock.
    /// </summary>
    public static Vector3 Tilt(float sideways, float forwards)
    {
        var x = Math.Clamp(sideways, -1f, 1f) * 0.5f;
        var z = Math.Clamp(forwards, -1f, 1f) * 0.5f;
        var y = -MathF.Sqrt(MathF.Max(0f, 1f - (x * x) - (z * z)));
        return new Vector3(x, y, z);
    }
}
