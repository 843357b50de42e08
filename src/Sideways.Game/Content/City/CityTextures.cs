using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.City;

/// <summary>The City's textures, drawn by code: window grids, water ripples and a paving pattern.</summary>
public static class CityTextures
{
    /// <summary>Windows per texture tile along each axis; the tile spans <see cref="WindowTileMetres"/>.</summary>
    public const int WindowsPerTile = 4;

    /// <summary>Width and height in metres one window tile covers on a facade.</summary>
    public const float WindowTileMetres = 14f;

    /// <summary>
    /// Four by four windows on a clear background; about a third are lit warm, the rest show a cool
    /// dark glass, so facades read as lit at any time of day.
    /// </summary>
    public static Texture2D Windows(GameEngine engine)
    {
        const int cell = 16;
        var size = cell * WindowsPerTile;
        var t = new Texture2D(size, size, "city windows") { Smooth = false };
        t.Fill(Color.Clear);
        for (var wy = 0; wy < WindowsPerTile; wy++)
        {
            for (var wx = 0; wx < WindowsPerTile; wx++)
            {
                var lit = engine.Random.Value < 0.38f;
                var glass = lit
                    ? Color.Lerp(new Color(1f, 0.86f, 0.55f), new Color(1f, 0.95f, 0.8f), engine.Random.Value)
                    : Color.Lerp(new Color(0.16f, 0.22f, 0.32f), new Color(0.28f, 0.36f, 0.48f), engine.Random.Value);
                for (var y = 3; y < cell - 3; y++)
                {
                    for (var x = 3; x < cell - 3; x++)
                    {
                        // A lighter top edge reads as a sill and a reflection from the chase camera.
                        var c = y == 3 ? Color.Lerp(glass, Color.White, 0.35f) : glass;
                        t.SetPixel((wx * cell) + x, (wy * cell) + y, c);
                    }
                }
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Soft ripples that tile along both axes; the water slides it along u.</summary>
    public static Texture2D Water()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "city water");
        var deep = new Color(0.07f, 0.26f, 0.38f);
        var light = new Color(0.32f, 0.58f, 0.70f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size * MathF.Tau;
                var v = y / (float)size * MathF.Tau;
                var w = (MathF.Sin(u * 2f + MathF.Sin(v * 3f) * 1.2f) * 0.5f) + (MathF.Sin((v * 4f) + u) * 0.25f);
                var k = Math.Clamp((w + 0.75f) / 1.5f, 0f, 1f);
                t.SetPixel(x, y, Color.Lerp(deep, light, k * k));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Square paving slabs with dark joints, for the squares and pavements.</summary>
    public static Texture2D Paving()
    {
        // Fine joints on a larger image: magnified and filtered, thick one-pixel joints of a small image
        // smeared into the dark grid that dominated the squares from the chase camera.
        const int size = 128;
        const int slab = 64;
        var t = new Texture2D(size, size, "city paving");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var joint = x % slab == 0 || y % slab == 0;
                var slabShade = ((x / slab) + (2 * (y / slab))) % 3 * 0.02f;
                var shade = 0.9f + slabShade + (((x * 7) + (y * 13)) % 5 * 0.008f);
                t.SetPixel(x, y, joint ? new Color(0.76f, 0.76f, 0.75f) : new Color(shade, shade, shade));
            }
        }

        t.Apply();
        return t;
    }
}
