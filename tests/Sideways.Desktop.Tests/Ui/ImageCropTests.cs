/*
 * Checks the cropping that lets a mostly transparent picture be drawn as a smaller quad without
 * moving on screen. VisibleTexels finds the box of texels with alpha, and Cropped turns that box
 * and the target rectangle into a source, a destination and an origin. The tests compare the
 * cropped quad with the whole one through OnScreen, which repeats raylib's placement arithmetic,
 * so no window is needed.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Ui;

namespace Sideways.Desktop.Tests.Ui;

public class ImageCropTests
{
    [Fact]
    public void VisibleTexels_IsTheBoxOfTexelsWithAnyAlpha()
    {
        var rgba = new byte[16 * 8 * 4];
        // Four bytes a texel, alpha last: this is texel (5,2) and the next (9,6). Both ends count,
        // so the box is 9 - 5 + 1 = 5 wide and 6 - 2 + 1 = 5 high.
        rgba[(((2 * 16) + 5) * 4) + 3] = 1;
        rgba[(((6 * 16) + 9) * 4) + 3] = 255;
        rgba[(((7 * 16) + 12) * 4) + 0] = 255; // colour without alpha stays out

        Assert.Equal((5, 2, 5, 5), ImageCrop.VisibleTexels(rgba, 16, 8));
        Assert.Equal((0, 0, 0, 0), ImageCrop.VisibleTexels(new byte[16 * 8 * 4], 16, 8));
        Assert.Null(ImageCrop.Cropped((0, 0, 0, 0), 16, 8, new Rectangle(0, 0, 32, 16)));
    }

    [Theory]
    [InlineData(0f, 264f, 264f)]
    [InlineData(37.5f, 264f, 264f)]
    [InlineData(-212f, 176f, 120f)]
    [InlineData(90f, 40f, 40f)]
    public void CroppedQuad_PutsEveryTexelWhereTheWholeQuadPutIt(float degrees, float width, float height)
    {
        // A needle-like stripe in a 128-texel square, stretched over a rectangle and turned about its centre.
        var rect = new Rectangle(300, 500, width, height);
        // Left, top, width and height: the stripe covers 60 to 68 across and 64 to 114 down.
        var visible = (60, 64, 8, 50);
        var crop = ImageCrop.Cropped(visible, 128, 128, rect);
        Assert.NotNull(crop);
        var (source, dest, origin) = crop.Value;
        var whole = (Source: new Rectangle(0, 0, 128, 128), Dest: new Rectangle(rect.X + (width / 2f), rect.Y + (height / 2f), width, height), Origin: new Vector2(width / 2f, height / 2f));

        // The crop holds the visible texels and a margin, and less of the square than the whole.
        Assert.True(source.X <= 60 && source.Y <= 64 && source.X + source.Width >= 68 && source.Y + source.Height >= 114);
        Assert.True(source.Width * source.Height < 128 * 128 / 4);

        // Two opposite corners and a point between texels: a wrong scale or origin would shift at
        // least one of them.
        foreach (var texel in new[] { new Vector2(60, 64), new Vector2(68, 114), new Vector2(64.5f, 80.25f) })
        {
            var before = OnScreen(whole.Source, whole.Dest, whole.Origin, degrees, texel);
            var after = OnScreen(source, dest, origin, degrees, texel);
            Assert.True(Vector2.Distance(before, after) < 0.01f, $"texel {texel}: {before} against {after}");
        }
    }

    [Fact]
    public void Margin_GrowsWhenThePictureIsShrunk_SoMipmapsStillFadeOutInsideIt()
    {
        // At 40 pixels the 256 texture is shrunk 6.4 times, which rounds up to a mipmap step of 8;
        // two texels of that level span 16 of the full picture, hence the 2 * 8 below.
        var visible = (60, 60, 8, 8);
        var near = ImageCrop.Cropped(visible, 256, 256, new Rectangle(0, 0, 256, 256))!.Value.Source;
        var small = ImageCrop.Cropped(visible, 256, 256, new Rectangle(0, 0, 40, 40))!.Value.Source;

        Assert.True(60 - near.X >= 2);
        Assert.True(60 - small.X >= 2 * 8, $"margin {60 - small.X} at an eighth of a 256 texture's size");
        Assert.True(small.Width > near.Width);
    }

    /// <summary>Where raylib's DrawTexturePro puts a texel: the destination's origin point, turned about it.</summary>
    private static Vector2 OnScreen(Rectangle source, Rectangle dest, Vector2 origin, float degrees, Vector2 texel)
    {
        // Scales the texel into the destination and measures it from the origin. Texel (60,64) of
        // the whole 264 by 264 quad gives (123.75 - 132, 132 - 132) = (-8.25, 0), which unturned
        // lands at (423.75, 632).
        var local = new Vector2((texel.X - source.X) / source.Width * dest.Width, (texel.Y - source.Y) / source.Height * dest.Height) - origin;
        var a = degrees * MathF.PI / 180f;
        var turned = new Vector2((local.X * MathF.Cos(a)) - (local.Y * MathF.Sin(a)), (local.X * MathF.Sin(a)) + (local.Y * MathF.Cos(a)));
        return new Vector2(dest.X, dest.Y) + turned;
    }
}
