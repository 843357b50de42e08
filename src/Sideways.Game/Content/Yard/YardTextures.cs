using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Yard;

/// <summary>The Yard's textures, made from the engine's seeded random source so every run looks the same.</summary>
internal static class YardTextures
{
    /// <summary>Asphalt: fine grey grain with a few pale stones and darker patches, tiling.</summary>
    public static Texture2D Tarmac(GameEngine engine)
    {
        const int size = 128;
        var t = new Texture2D(size, size, "yard tarmac");
        var rnd = engine.Random;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Low-frequency patches from a few sines so the pad is not one flat grey.
                var patch = 0.93f + (0.05f * MathF.Sin(x * 0.098f) * MathF.Sin(y * 0.073f)) + (0.03f * MathF.Sin((x + y) * 0.196f));
                var v = patch + rnd.Range(-0.06f, 0.06f);
                if (rnd.Value < 0.012f)
                {
                    v += 0.25f;
                }

                t.SetPixel(x, y, new Color(v, v, v * 1.02f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A soft light grain for sand and grass: multiplies the vertex colours.</summary>
    public static Texture2D Grain(GameEngine engine)
    {
        const int size = 64;
        var t = new Texture2D(size, size, "yard grain");
        var rnd = engine.Random;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = 0.9f + rnd.Range(-0.08f, 0.1f);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }

        t.Apply();
        return t;
    }
}
