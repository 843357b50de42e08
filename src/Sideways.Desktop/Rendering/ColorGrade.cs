using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// The camera's colour correction: a gentle S-curve of contrast, a little more saturation and warmer
/// highlights. The lit shader applies it to every pixel it writes; what raylib's own shader draws (sky,
/// billboards, particles) gets its colours corrected here, so no full-screen pass is needed after the scene.
/// </summary>
internal static class ColorGrade
{
    /// <summary>The same steps in GLSL, for the lit shader.</summary>
    public const string Glsl = """
        vec3 Grade(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            c = c * c * (3.0 - 2.0 * c) * 0.35 + c * 0.65;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, 1.18);
            c *= vec3(1.05, 1.0, 0.92);
            return clamp(c, 0.0, 1.0);
        }
        """;

    public static Color Apply(Color c)
    {
        static float Curve(float v)
        {
            v = Math.Clamp(v, 0f, 1f);
            return (v * v * (3f - (2f * v)) * 0.35f) + (v * 0.65f);
        }

        var r = Curve(c.R);
        var g = Curve(c.G);
        var b = Curve(c.B);
        var luma = (r * 0.299f) + (g * 0.587f) + (b * 0.114f);
        static float Saturate(float luma, float v) => luma + ((v - luma) * 1.18f);
        return new Color(
            Math.Clamp(Saturate(luma, r) * 1.05f, 0f, 1f),
            Math.Clamp(Saturate(luma, g), 0f, 1f),
            Math.Clamp(Saturate(luma, b) * 0.92f, 0f, 1f),
            c.A);
    }
}
