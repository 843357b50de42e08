using Sideways.Engine.Rendering;

namespace Sideways.Game.Flow;

/// <summary>
/// What the six quality levels hold on the game's side: particle counts, how far props are drawn and
/// how close the fog comes in to hide where they stop. MSAA and shadows are the desktop's, read from
/// the app service's quality level.
/// </summary>
public static class QualityLevels
{
    public const int Count = 6;

    private static readonly float[] ParticleDensity = [0.25f, 0.4f, 0.6f, 0.8f, 1f, 1f];
    private static readonly float[] PropDrawDistance = [120f, 180f, 260f, 360f, 500f, 800f];

    /// <summary>Particle multiplier of a level 0 to 5 (clamped).</summary>
    public static float ParticlesAt(int level) => ParticleDensity[Math.Clamp(level, 0, Count - 1)];

    /// <summary>Prop draw distance of a level 0 to 5 (clamped).</summary>
    public static float PropDistanceAt(int level) => PropDrawDistance[Math.Clamp(level, 0, Count - 1)];

    /// <summary>Puts a level's choices into the render settings; cheap, so it may run every frame.</summary>
    public static void Apply(RenderSettings render, int level)
    {
        var distance = PropDistanceAt(level);
        render.ParticleDensity = ParticlesAt(level);
        render.PropDrawDistance = distance;

        // Props vanish at the draw distance: the fog is thick there, so they fade out instead of popping.
        render.Fog = true;
        render.FogEnd = distance * 1.05f;
        render.FogStart = distance * 0.3f;
    }
}
