using System.Numerics;
using Raylib_cs;
using Sideways.Engine.App;

namespace Sideways.Desktop.Ui;

/// <summary>
/// The UI's TTF, found through fontconfig and baked at three sizes (small text stays crisp, big text stays smooth)
/// with the glyphs the game's Turkish and English texts need. Without it, raylib's built-in font (ASCII only).
/// Drawing and measuring walk the string's code points, so text costs no allocation per frame.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int SmallSize = 18;
    private const int MediumSize = 32;
    private const int LargeSize = 64;

    // The small atlas draws texts of 10 to 20 pixels, whose outline was one pixel to 1.1: one pixel at 15.
    private const float SmallOutline = 1.2f;
    private Font small;
    private Font medium;
    private Font large;
    private Font smallOutlined;
    private Font mediumOutlined;
    private Font largeOutlined;
    private bool own;

    public const string DefaultPattern = "DejaVu Sans:bold";

    /// <param name="lookup">fontconfig's answer for <paramref name="pattern"/> when it was asked already (while the window opened).</param>
    public FontSet(Action<string> say, string pattern = DefaultPattern, Task<string?>? lookup = null)
    {
        var path = lookup is null ? Find(pattern) : lookup.Result;
        if (path is not null)
        {
            var codepoints = Codepoints();
            small = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
            medium = Raylib.LoadFontEx(path, MediumSize, codepoints, codepoints.Length);
            large = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
            own = small.Texture.Id != 0 && medium.Texture.Id != 0 && large.Texture.Id != 0 && small.GlyphCount > 100;
            if (own)
            {
                Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(medium.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
                smallOutlined = Outlined(small, SmallOutline);
                mediumOutlined = Outlined(medium, MediumSize / (float)SmallSize);
                largeOutlined = Outlined(large, LargeSize / (float)SmallSize);
                FilePath = path;
                return;
            }
        }

        say(path is null
            ? $"no font matching '{pattern}' was found through fontconfig; using raylib's built-in font (no Turkish letters)"
            : $"the font {path} could not be loaded; using raylib's built-in font (no Turkish letters)");
        small = Raylib.GetFontDefault();
        medium = small;
        large = small;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? FilePath { get; }

    /// <summary>ASCII, Latin-1, the Turkish letters and the few symbols the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // ğĞ İı Şş (çÇöÖüÜ are in Latin-1), then dashes, quotes, bullet, ellipsis, euro, lira, arrows and triangles.
        list.AddRange(new[] { 0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, 0x2715 });
        return list.ToArray();
    }

    /// <summary>How long fc-match may take before start-up goes on with the built-in font.</summary>
    public static readonly TimeSpan FindTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// fontconfig's file for a pattern: fc-match from PATH's folders (never the current one), run without
    /// a shell and for at most <see cref="FindTimeout"/>; null when fontconfig or the file is missing.
    /// </summary>
    public static string? Find(string pattern, string? pathVariable = null)
    {
        var program = pathVariable is null ? HelperPrograms.Find("fc-match") : HelperPrograms.Find("fc-match", pathVariable);
        if (program is null)
        {
            return null;
        }

        var file = HelperPrograms.Run(program, ["-f", "%{file}", pattern], FindTimeout)?.Trim();
        return !string.IsNullOrEmpty(file) && Path.IsPathFullyQualified(file) && File.Exists(file) ? file : null;
    }

    /// <summary>The atlas nearest above the size, so glyphs are only ever scaled down a little.</summary>
    public Font For(float size) => size <= SmallSize + 2 ? small : size <= MediumSize + 3 ? medium : large;

    /// <summary>Width of a line (no wrapping) at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var font = For(size);
        var scale = size / font.BaseSize;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            width += (Advance(font, cp) * scale) + Spacing(size);
        }

        return width;
    }

    /// <summary>Draws one line at a position (top-left), code point by code point.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color) =>
        DrawGlyphs(For(size), text, position, size, color);

    /// <summary>
    /// Draws one outlined line in one quad a glyph, from the atlas with the outline baked in; false (nothing
    /// drawn) for the built-in font.
    /// </summary>
    public bool DrawOutlined(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var font = For(size);
        var baked = font.Texture.Id == small.Texture.Id ? smallOutlined
            : font.Texture.Id == medium.Texture.Id ? mediumOutlined
            : largeOutlined;
        if (!own || baked.Texture.Id == 0)
        {
            return false;
        }

        DrawGlyphs(baked, text, position, size, color);
        return true;
    }

    private void DrawGlyphs(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var scale = size / font.BaseSize;
        var x = position.X;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp != ' ')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, color);
            }

            x += (Advance(font, cp) * scale) + Spacing(size);
        }
    }

    /// <summary>
    /// A copy of the font whose atlas has the outline baked in (its texture only is new), <paramref name="shift"/>
    /// atlas pixels wide: the outline was an eighteenth of the text's size on screen, at least one pixel.
    /// </summary>
    private static unsafe Font Outlined(Font font, float shift)
    {
        if (shift > font.GlyphPadding)
        {
            return default;
        }

        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data == null)
        {
            return default;
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var count = image.Width * image.Height;
        var pixels = new Span<byte>(image.Data, count * 4);
        var coverage = new byte[count];
        for (var i = 0; i < count; i++)
        {
            coverage[i] = (byte)((pixels[(i * 4) + 3] * pixels[i * 4]) / 255);
        }

        GlyphOutline.Bake(coverage, image.Width, image.Height, shift, pixels);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            return default;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var copy = font;
        copy.Texture = texture;
        return copy;
    }

    /// <summary>raylib's pixel font packs its glyphs edge to edge and wants a gap, as its own text drawing adds.</summary>
    private float Spacing(float size) => own ? 0f : size / 10f;

    public void Dispose()
    {
        if (own)
        {
            Raylib.UnloadFont(small);
            Raylib.UnloadFont(medium);
            Raylib.UnloadFont(large);
            foreach (var baked in new[] { smallOutlined, mediumOutlined, largeOutlined })
            {
                if (baked.Texture.Id != 0)
                {
                    Raylib.UnloadTexture(baked.Texture);
                }
            }

            own = false;
        }
    }

    private static unsafe float Advance(Font font, int cp)
    {
        var index = Raylib.GetGlyphIndex(font, cp);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width + font.GlyphPadding;
    }

    private static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }
}
