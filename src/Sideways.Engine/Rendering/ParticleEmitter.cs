using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Rendering;

/// <summary>
/// A legacy-style particle emitter: while <see cref="Emit"/> is on it spawns particles at its object,
/// which live for an energy span, grow between sizes and run through a five-key colour animation.
/// The desktop simulates and draws them (they are looks only).
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool Emit = true;
    public float MinSize = 0.3f;
    public float MaxSize = 0.8f;

    /// <summary>Lifetime range in seconds.</summary>
    public float MinEnergy = 0.6f;
    public float MaxEnergy = 1.2f;

    /// <summary>Particles per second range.</summary>
    public float MinEmission = 10f;
    public float MaxEmission = 20f;

    /// <summary>Start velocity in the emitter's own frame, and in the world.</summary>
    public Vector3 LocalVelocity;
    public Vector3 WorldVelocity = new(0, 0.5f, 0);
    public Vector3 RandomVelocity = new(0.3f, 0.3f, 0.3f);

    /// <summary>Spawn volume half-size in the emitter's frame.</summary>
    public Vector3 Ellipsoid = new(0.1f, 0.1f, 0.1f);

    /// <summary>Growth of size per second.</summary>
    public float SizeGrow = 0.6f;

    /// <summary>Share of the emitter's own motion a particle keeps at birth (smoke thrown off a sliding car).</summary>
    public float InheritVelocity;

    /// <summary>Per second, how fast a particle's speed settles to <see cref="WorldVelocity"/> (the air's drift); 0 keeps it.</summary>
    public float Drag;

    /// <summary>Fades out what comes close to the camera, so a puff never fills the view with one flat blot.</summary>
    public bool SoftNearCamera;

    public bool Additive;

    /// <summary>Five colour keys over a particle's life.</summary>
    public readonly Color[] ColorAnimation =
    {
        new(1, 1, 1, 0.6f), new(1, 1, 1, 0.5f), new(1, 1, 1, 0.35f), new(1, 1, 1, 0.2f), new(1, 1, 1, 0f),
    };

    protected internal override void OnCreated() => Engine.Render.Emitters.Add(this);

    protected internal override void OnDestroyed() => Engine.Render.Emitters.Remove(this);

    public void SetColors(Color a, Color b, Color c, Color d, Color e)
    {
        ColorAnimation[0] = a;
        ColorAnimation[1] = b;
        ColorAnimation[2] = c;
        ColorAnimation[3] = d;
        ColorAnimation[4] = e;
    }

    /// <summary>Colour at a life fraction 0..1 through the five keys.</summary>
    public Color ColorAt(float life)
    {
        var t = Math.Clamp(life, 0f, 1f) * 4f;
        var i = Math.Min((int)t, 3);
        return Color.Lerp(ColorAnimation[i], ColorAnimation[i + 1], t - i);
    }
}
