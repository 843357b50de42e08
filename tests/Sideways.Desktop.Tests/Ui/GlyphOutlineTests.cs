using Sideways.Desktop.Ui;

namespace Sideways.Desktop.Tests.Ui;

public class GlyphOutlineTests
{
    // A small glyph with soft edges: a bar, a lone pixel and half-covered pixels beside them.
    private const int W = 12;
    private const int H = 9;

    private static byte[] Glyph()
    {
        var c = new byte[W * H];
        for (var x = 4; x <= 7; x++)
        {
            c[(4 * W) + x] = 255;
            c[(3 * W) + x] = 96;
        }

        c[(4 * W) + 3] = 128;
        c[(6 * W) + 9] = 200;
        return c;
    }

    [Theory]
    [InlineData(1, 1f, 1f, 1f, 0.5f)]
    [InlineData(1, 0.96f, 0.59f, 0.12f, 0.9f)]
    [InlineData(2, 1f, 1f, 1f, 0.85f)]
    [InlineData(2, 0.3f, 0.9f, 0.4f, 0.1f)]
    public void BakedAtlas_DrawnOnce_LooksLikeTheFiveQuadsItReplaces(int shift, float r, float g, float b, float background)
    {
        var coverage = Glyph();
        var baked = new byte[W * H * 4];
        GlyphOutline.Bake(coverage, W, H, shift, baked);
        float[] tint = [r, g, b];

        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                for (var ch = 0; ch < 3; ch++)
                {
                    // As the screen got it before: four dark copies (0.7 of the text's alpha), then the glyph.
                    var five = background;
                    foreach (var (dx, dy) in new[] { (shift, 0), (-shift, 0), (0, shift), (0, -shift) })
                    {
                        var a = GlyphOutline.Darkness * At(coverage, x + dx, y + dy);
                        five *= 1f - a;
                    }

                    var glyph = At(coverage, x, y);
                    five = (tint[ch] * glyph) + (five * (1f - glyph));

                    // Now: one tinted quad from the baked atlas, blended by its alpha.
                    var i = ((y * W) + x) * 4;
                    var alpha = baked[i + 3] / 255f;
                    var once = (tint[ch] * (baked[i + ch] / 255f) * alpha) + (background * (1f - alpha));

                    Assert.True(MathF.Abs(once - five) <= 2.5f / 255f, $"pixel ({x},{y}) channel {ch}: {once} against {five}");
                }
            }
        }
    }

    [Fact]
    public void FractionalShift_SpreadsTheOutlineBetweenTheNeighbouringPixels()
    {
        var coverage = new byte[W * H];
        coverage[(4 * W) + 5] = 255;
        var baked = new byte[W * H * 4];
        GlyphOutline.Bake(coverage, W, H, 1.5f, baked);

        static int Alpha(byte[] p, int x, int y) => p[(((y * W) + x) * 4) + 3];

        // Half of the dark copy one pixel away, half two pixels away, none three away; the glyph stays white.
        Assert.InRange(Alpha(baked, 6, 4), 88, 90);
        Assert.InRange(Alpha(baked, 7, 4), 88, 90);
        Assert.Equal(0, Alpha(baked, 8, 4));
        Assert.InRange(Alpha(baked, 5, 2), 88, 90);
        Assert.Equal(255, Alpha(baked, 5, 4));
        Assert.Equal(255, baked[(((4 * W) + 5) * 4) + 0]);
    }

    private static float At(byte[] c, int x, int y) => x < 0 || y < 0 || x >= W || y >= H ? 0f : c[(y * W) + x] / 255f;
}
