namespace Sideways.Engine.Rendering;

/// <summary>An RGBA8 image made by code; the desktop uploads it again when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get; }

    public bool Repeat { get; set; } = true;

    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Call after changing pixels so the desktop uploads them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
