using System.Numerics;

namespace Sideways.Engine.Rendering;

public enum BlendMode
{
    Opaque,

    /// <summary>Alpha blended (glass, neon glow).</summary>
    Transparent,

    /// <summary>Added light (flames, lamps' glow).</summary>
    Additive,

    /// <summary>
    /// Drawn with the opaque meshes, writing depth, with a hole wherever the texture's alpha is under one half:
    /// for point-sampled textures whose alpha is 0 or 1 (window panes), the picture blending gives without its cost.
    /// </summary>
    Cutout,
}

/// <summary>What a surface looks like: shared between renderers, so changing one recolours all that use it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        MainColor = color;
    }

    public string Name { get; }

    public Color MainColor;
    public Texture2D? MainTexture;
    public Vector2 TextureOffset;
    public Vector2 TextureScale = Vector2.One;
    public BlendMode Blend = BlendMode.Opaque;

    /// <summary>Light the surface gives off by itself (lamps, neon, lit windows); black for none.</summary>
    public Color Emission = Color.Black;

    /// <summary>Not shaded by the sun (sky, UI-like billboards, lamps).</summary>
    public bool Unlit;

    /// <summary>0 matte .. 1 glossy highlight.</summary>
    public float Gloss = 0.2f;

    public Material Clone(string? name = null) => new(name ?? Name, MainColor)
    {
        MainTexture = MainTexture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Blend = Blend,
        Emission = Emission,
        Unlit = Unlit,
        Gloss = Gloss,
    };
}
