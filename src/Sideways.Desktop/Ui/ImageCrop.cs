using System.Numerics;
using Raylib_cs;

namespace Sideways.Desktop.Ui;

/// <summary>
/// A picture is drawn over only the part of its rectangle its visible texels reach: a gauge needle is a
/// thin stripe in a square texture, and on the software renderer every blended pixel of the square costs.
/// Each screen pixel still samples the texture at the same place, so the picture is unchanged.
/// </summary>
internal static class ImageCrop
{
    /// <summary>The smallest texel box holding every texel with alpha above zero; empty (0 wide) for a clear texture.</summary>
    public static (int X, int Y, int Width, int Height) VisibleTexels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                if (row[(x * 4) + 3] != 0)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = y;
                }
            }
        }

        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// Source, destination and origin for raylib's DrawTexturePro that draw the visible box (widened so that
    /// filtering and mipmaps still fade out inside it) of a texture stretched over <paramref name="rect"/> and
    /// turned about the rectangle's centre; null when nothing would show.
    /// </summary>
    public static (Rectangle Source, Rectangle Dest, Vector2 Origin)? Cropped(
        (int X, int Y, int Width, int Height) visible, int textureWidth, int textureHeight, Rectangle rect)
    {
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            return null;
        }

        var sx = rect.Width / textureWidth;
        var sy = rect.Height / textureHeight;

        // Shrunk k times, a mip level's texel spans k texels and bilinear filtering reaches one more of them.
        var shrink = MathF.Max(1f, MathF.Max(1f / sx, 1f / sy));
        var margin = (2 * (int)BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(shrink))) + 1;
        var x0 = Math.Max(0, visible.X - margin);
        var y0 = Math.Max(0, visible.Y - margin);
        var x1 = Math.Min(textureWidth, visible.X + visible.Width + margin);
        var y1 = Math.Min(textureHeight, visible.Y + visible.Height + margin);
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        return (
            new Rectangle(x0, y0, x1 - x0, y1 - y0),
            new Rectangle(centre.X, centre.Y, (x1 - x0) * sx, (y1 - y0) * sy),
            new Vector2((rect.Width / 2f) - (x0 * sx), (rect.Height / 2f) - (y0 * sy)));
    }
}
