using System.Numerics;
using Raylib_cs;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// Wind streaks at speed: thin light lines rushing out from the middle of the view towards its edges, kept
/// clear of the centre so the road ahead stays clean. How many show and how bright follows the drawing
/// camera's <see cref="Camera.SpeedStreaks"/>.
/// </summary>
internal static class SpeedStreaks
{
    private const int Count = 48;

    public static void Draw(int width, int height, float strength, double time)
    {
        if (strength <= 0.01f)
        {
            return;
        }

        var centre = new Vector2(width * 0.5f, height * 0.46f);
        var reach = 0.5f * MathF.Sqrt((width * (float)width) + (height * (float)height));
        var thickness = MathF.Max(1f, height / 480f);
        var shown = (int)(Count * (0.35f + (0.65f * strength)));
        for (var i = 0; i < shown; i++)
        {
            // Fixed directions and speeds per streak; the phase runs with time, so each one rushes outwards and restarts.
            var angle = (i * 2.39996f) + 0.3f;
            var rate = 1.6f + (Hash(i) * 1.4f);
            var phase = (float)((time * rate) + Hash(i + 97)) % 1f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var inner = reach * (0.42f + (0.55f * phase));
            var length = reach * (0.06f + (0.16f * phase)) * (0.5f + (0.5f * strength));
            var from = centre + (direction * inner);
            var to = centre + (direction * (inner + length));
            var alpha = strength * 0.42f * MathF.Sin(phase * MathF.PI);
            Raylib.DrawLineEx(from, to, thickness, new Raylib_cs.Color(235, 240, 250, (int)(255 * alpha)));
        }
    }

    private static float Hash(int i)
    {
        var x = (uint)(i * 2654435761u);
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65536f;
    }
}
