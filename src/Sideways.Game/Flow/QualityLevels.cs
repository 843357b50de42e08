using Sideways.Engine.Rendering;

namespace Sideways.Game.Flow;

/// <summary>
/// What the six quality levels hold on the game's side: how far the fog lets the player see, and so how
/// far props need drawing. The desktop reads the app service's level for MSAA, shadows, and its own
/// particle and prop budgets; it multiplies the particle density given here, so that stays 1 rather
/// than cutting particles twice. Whether a scene has fog at all is the scene's choice.
/// </summary>
public static class QualityLevels
{
    public const int Count = 6;

    private static readonly float[] FogEnds = [240f, 300f, 380f, 460f, 560f, 720f];

    /// <summary>Where the fog is complete at a level 0 to 5 (clamped).</summary>
    public static float FogEndAt(int level) => FogEnds[Math.Clamp(level, 0, Count - 1)];

    /// <summary>
    /// Puts a level's choices into the render settings; cheap, so it may run every frame. The fog is
    /// complete by <paramref name="viewDistance"/> at the latest, so the cameras' far clip never shows
    /// as a hard edge.
    /// </summary>
    public static void Apply(RenderSettings render, int level, float viewDistance = float.PositiveInfinity)
    {
        var end = MathF.Min(FogEndAt(level), viewDistance > 1f ? viewDistance : 1f);
        render.FogEnd = end;
        render.FogStart = end * 0.3f;

        // Nothing shows through complete fog, so props beyond it are not worth drawing.
        render.PropDrawDistance = end;
        render.ParticleDensity = 1f;
    }
}
