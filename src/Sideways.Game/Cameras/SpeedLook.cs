using System.Numerics;

namespace Sideways.Game.Cameras;

/// <summary>
/// The sense of speed on the chase cameras, by the car's speed in Mph: the view widens from a crawl to top
/// speed, the camera trembles a little when fast, and wind streaks come in above about 80 Mph.
/// </summary>
public static class SpeedLook
{
    /// <summary>Degrees the view widens by at full speed, and the speeds the widening runs between.</summary>
    public const float Widen = 14f;
    public const float WidenFrom = 15f;
    public const float WidenTo = 130f;

    public const float StreaksFrom = 80f;
    public const float StreaksFull = 135f;

    /// <summary>Largest tremble of the camera, in metres, reached at <see cref="ShakeFull"/>.</summary>
    public const float ShakeMetres = 0.03f;
    public const float ShakeFrom = 55f;
    public const float ShakeFull = 140f;

    public static float FieldOfView(float baseFieldOfView, float mph) => baseFieldOfView + (Widen * Smooth(WidenFrom, WidenTo, mph));

    /// <summary>How strong the wind streaks are, 0 to 1.</summary>
    public static float Streaks(float mph) => Smooth(StreaksFrom, StreaksFull, mph);

    /// <summary>
    /// The tremble at a game time: sums of unrelated sines, so it never repeats visibly and draws no random
    /// numbers (the game's random sequence stays the rules' own).
    /// </summary>
    public static Vector3 Shake(float mph, double time)
    {
        var amplitude = ShakeMetres * Smooth(ShakeFrom, ShakeFull, mph);
        if (amplitude <= 0f)
        {
            return Vector3.Zero;
        }

        var t = (float)(time % 1000.0);
        var x = (MathF.Sin(t * 37.1f) * 0.6f) + (MathF.Sin(t * 23.3f) * 0.4f);
        var y = (MathF.Sin(t * 41.7f) * 0.55f) + (MathF.Sin(t * 17.9f) * 0.45f);
        return new Vector3(x, y, 0f) * amplitude;
    }

    private static float Smooth(float from, float to, float v)
    {
        if (!float.IsFinite(v))
        {
            return 0f;
        }

        var t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
