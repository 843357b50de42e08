namespace Sideways.Desktop.Rendering;

/// <summary>What a quality level (0–5) buys on this renderer. Software rasterisers pay for every pixel, so the low levels drop the extras.</summary>
public readonly record struct QualityLevel(int Level, int Msaa, bool Shadows, int ShadowMapSize, float ParticleDensity, float PropDrawDistance)
{
    private static readonly QualityLevel[] Levels =
    {
        new(0, 0, false, 0, 0.25f, 60f),
        new(1, 0, false, 0, 0.5f, 100f),
        new(2, 0, false, 0, 0.75f, 160f),
        new(3, 0, true, 1024, 1f, 250f),
        new(4, 4, true, 1024, 1f, 350f),
        new(5, 4, true, 2048, 1f, 500f),
    };

    public static QualityLevel For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];
}
