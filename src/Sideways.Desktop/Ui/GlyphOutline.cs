namespace Sideways.Desktop.Ui;

/// <summary>
/// Bakes the texts' dark outline into a copy of a font atlas: the glyph over four copies of itself shifted by
/// the outline's width, composited once here instead of five quads a glyph every frame (on the software
/// renderer a glyph's pixels are most of the HUD's cost).
/// </summary>
internal static class GlyphOutline
{
    /// <summary>How dark the outline is against the text's own alpha (0.7 of it).</summary>
    public const float Darkness = 0.7f;

    /// <summary>
    /// From an atlas's coverage (0–255, one byte a pixel) to straight-alpha RGBA: white glyphs over a black
    /// outline, so a tint colours the glyph and leaves the outline black, as drawing the five quads did.
    /// </summary>
    /// <param name="shift">The outline's offset in atlas pixels (may be fractional; sampled linearly).</param>
    public static void Bake(ReadOnlySpan<byte> coverage, int width, int height, float shift, Span<byte> rgba)
    {
        if (coverage.Length < width * height || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("the buffers are smaller than the atlas");
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var clear = 1f;
                clear *= 1f - (Darkness * Sample(coverage, width, height, x + shift, y, true));
                clear *= 1f - (Darkness * Sample(coverage, width, height, x - shift, y, true));
                clear *= 1f - (Darkness * Sample(coverage, width, height, x, y + shift, false));
                clear *= 1f - (Darkness * Sample(coverage, width, height, x, y - shift, false));
                var glyph = coverage[(y * width) + x] / 255f;
                var alpha = glyph + ((1f - glyph) * (1f - clear));
                var white = alpha > 0f ? glyph / alpha : 0f;
                var i = ((y * width) + x) * 4;
                var w = (byte)MathF.Round(white * 255f);
                rgba[i] = w;
                rgba[i + 1] = w;
                rgba[i + 2] = w;
                rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
    }

    /// <summary>Coverage at a fractional place along one axis; outside the atlas is empty.</summary>
    private static float Sample(ReadOnlySpan<byte> coverage, int width, int height, float x, float y, bool alongX)
    {
        var at = alongX ? x : y;
        var i0 = (int)MathF.Floor(at);
        var t = at - i0;
        var a = Read(coverage, width, height, alongX ? i0 : (int)x, alongX ? (int)y : i0);
        var b = Read(coverage, width, height, alongX ? i0 + 1 : (int)x, alongX ? (int)y : i0 + 1);
        return ((a * (1f - t)) + (b * t)) / 255f;
    }

    private static float Read(ReadOnlySpan<byte> coverage, int width, int height, int x, int y) =>
        x < 0 || y < 0 || x >= width || y >= height ? 0f : coverage[(y * width) + x];
}
