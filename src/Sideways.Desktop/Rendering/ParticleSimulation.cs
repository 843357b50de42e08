using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Rendering;

/// <summary>One live particle, in world space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
}

/// <summary>
/// The particles of one emitter: spawned at the emitter's rate while it emits (scaled by the quality's density),
/// aged, moved and grown each frame. Particles are looks only, so the desktop owns them; the pool is fixed-size
/// and reused, and its random numbers are its own so screenshots repeat.
/// </summary>
internal sealed class ParticlePool
{
    private const int MaxCapacity = 4000;
    private const float MaxInherited = 80f;
    private Particle[] items = new Particle[16];
    private float owed;
    private uint rng;
    private Vector3 lastEmitterPosition;
    private bool seenEmitter;

    public ParticlePool(uint seed) => rng = seed == 0 ? 0x2545F491u : seed;

    public int Count { get; private set; }

    public ReadOnlySpan<Particle> Particles => items.AsSpan(0, Count);

    public void Update(ParticleEmitter e, float dt, float density)
    {
        if (dt <= 0f || !float.IsFinite(dt))
        {
            return;
        }

        // The emitter's own velocity, for what its particles keep of it.
        var at = e.Transform.RenderPosition;
        var emitterVelocity = seenEmitter ? (at - lastEmitterPosition) / dt : Vector3.Zero;
        if (emitterVelocity.LengthSquared() > MaxInherited * MaxInherited)
        {
            emitterVelocity = Vector3.Zero; // a reset or respawn, not motion
        }

        (lastEmitterPosition, seenEmitter) = (at, true);
        var settle = e.Drag > 0f ? MathF.Exp(-e.Drag * dt) : 1f;

        // Age and move; the dead swap with the last so the live ones stay packed.
        for (var i = 0; i < Count;)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--Count];
                continue;
            }

            if (settle < 1f)
            {
                p.Velocity = e.WorldVelocity + ((p.Velocity - e.WorldVelocity) * settle);
            }

            p.Position += p.Velocity * dt;
            p.Size = MathF.Max(0f, p.Size + (e.SizeGrow * dt));
            i++;
        }

        if (!e.Emit)
        {
            owed = 0f;
            return;
        }

        var rate = Lerp(MathF.Min(e.MinEmission, e.MaxEmission), MathF.Max(e.MinEmission, e.MaxEmission), Next01()) * Math.Clamp(density, 0f, 1f);
        owed += MathF.Max(0f, rate) * dt;
        var wanted = (int)owed;
        owed -= wanted;
        EnsureCapacity(e, density);
        var world = e.Transform.RenderMatrix;
        var rotation = e.Transform.RenderRotation;
        for (var k = 0; k < wanted && Count < items.Length; k++)
        {
            var local = new Vector3(NextSigned(), NextSigned(), NextSigned()) * e.Ellipsoid;
            var rand = new Vector3(NextSigned(), NextSigned(), NextSigned()) * e.RandomVelocity;
            items[Count++] = new Particle
            {
                Position = Vector3.Transform(local, world),
                Velocity = Vector3.Transform(e.LocalVelocity, rotation) + e.WorldVelocity + rand + (emitterVelocity * e.InheritVelocity),
                Age = 0f,
                Life = MathF.Max(0.01f, Lerp(e.MinEnergy, e.MaxEnergy, Next01())),
                Size = Lerp(e.MinSize, e.MaxSize, Next01()),
            };
        }
    }

    public void Clear()
    {
        Count = 0;
        owed = 0f;
        seenEmitter = false;
    }

    /// <summary>Room for what the emitter can keep alive at once; grows rarely (when its settings grow).</summary>
    private void EnsureCapacity(ParticleEmitter e, float density)
    {
        var need = (int)MathF.Ceiling((MathF.Max(e.MinEmission, e.MaxEmission) * Math.Clamp(density, 0f, 1f) * MathF.Max(e.MinEnergy, e.MaxEnergy)) + 4);
        need = Math.Clamp(need, 4, MaxCapacity);
        if (need > items.Length)
        {
            Array.Resize(ref items, need);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private float Next01()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }

    private float NextSigned() => (Next01() * 2f) - 1f;
}

/// <summary>All emitters' pools, made on first sight and dropped when their emitter is gone.</summary>
internal sealed class ParticleSimulation
{
    private readonly Dictionary<ParticleEmitter, ParticlePool> pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEmitter> gone = new();
    private uint nextSeed = 1;

    public int TotalParticles { get; private set; }

    public ParticlePool? PoolOf(ParticleEmitter e) => pools.GetValueOrDefault(e);

    public void Update(ComponentSet<ParticleEmitter> emitters, float dt, float density)
    {
        TotalParticles = 0;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!pools.TryGetValue(e, out var pool))
            {
                pool = new ParticlePool(nextSeed++ * 2654435761u);
                pools[e] = pool;
            }

            if (!e.IsActiveAndEnabled)
            {
                pool.Clear();
                continue;
            }

            pool.Update(e, dt, density);
            TotalParticles += pool.Count;
        }

        if (pools.Count > emitters.Count)
        {
            gone.Clear();
            foreach (var e in pools.Keys)
            {
                if (!e.IsAlive)
                {
                    gone.Add(e);
                }
            }

            foreach (var e in gone)
            {
                pools.Remove(e);
            }
        }
    }
}
