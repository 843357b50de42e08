namespace Sideways.Engine.Rendering;

/// <summary>
/// What a quality level (0–5) holds, on both sides of the drawing boundary. Software rasterisers pay for
/// every pixel, so the low levels drop the extras: anti-aliasing (FXAA, a pass over the finished picture,
/// at 4; MSAA at 5), shadows and their map size (below them, a soft patch under each car at 1 and 2), the renderer's
/// particle share and prop distance, and below 3 the share of the window's resolution the 3D view is drawn at. The fog end is the scene's side: <see cref="Apply"/> writes it into
/// the render settings, with props drawn no further than the fog lets the player see; the renderer
/// then takes the nearer of the two prop distances and its own particle share of the settings' density.
/// </summary>
public readonly record struct QualityLevel(int Level, int Msaa, bool Shadows, int ShadowMapSize, float ParticleDensity, float PropDrawDistance, float FogEnd, bool Fxaa = false, bool BlobShadows = false, float RenderScale = 1f)
{
    public const int Count = 6;

    private static readonly QualityLevel[] Levels =
    {
        // The low levels draw the 3D view at a part of the window's size and scale it up (the HUD stays
        // sharp): a software renderer's time goes mostly into pixels.
        new(0, 0, false, 0, 0.25f, 60f, 240f, RenderScale: 0.5f),
        new(1, 0, false, 0, 0.5f, 100f, 300f, BlobShadows: true, RenderScale: 0.67f),
        new(2, 0, false, 0, 0.75f, 160f, 380f, BlobShadows: true, RenderScale: 0.75f),
        new(3, 0, true, 1024, 1f, 250f, 460f),
        // FXAA, not MSAA: a software renderer pays for four samples on every pixel of every triangle.
        new(4, 0, true, 1024, 1f, 350f, 560f, Fxaa: true),
        new(5, 4, true, 2048, 1f, 500f, 720f),
    };

    /// <summary>The level 0 to 5 (clamped).</summary>
    public static QualityLevel For(int level) => Levels[Math.Clamp(level, 0, Count - 1)];

    /// <summary>
    /// Puts a level's choices into the render settings; cheap, so it may run every frame. The fog is
    /// complete by <paramref name="viewDistance"/> at the latest, so the cameras' far clip never shows
    /// as a hard edge. Whether a scene has fog at all is the scene's choice.
    /// </summary>
    public static void Apply(RenderSettings render, int level, float viewDistance = float.PositiveInfinity)
    {
        var end = MathF.Min(For(level).FogEnd, viewDistance > 1f ? viewDistance : 1f);
        render.FogEnd = end;
        render.FogStart = end * 0.3f;

        // Nothing shows through complete fog, so props beyond it are not worth drawing.
        render.PropDrawDistance = end;

        // The renderer applies the level's particle share itself; a second one here would cut twice.
        render.ParticleDensity = 1f;
    }
}
