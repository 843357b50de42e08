/*
 * Steps a ParticlePool by hand with fixed time steps and compares its particles with values worked
 * out from the emitter's settings. Emitter supplies the shared starting point, each test changes
 * what it needs, and the pool reads the emitter afresh at each Update. The last test asks the
 * emitter alone for its colours.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Equal minimums and maximums, no random velocity and a zero ellipsoid take chance out, so a
    /// particle's age alone fixes its position and size.
    /// </summary>
    private static ParticleEmitter Emitter(GameEngine engine)
    {
        var e = engine.CreateObject("Smoke").AddComponent<ParticleEmitter>();
        e.MinEmission = e.MaxEmission = 100;
        e.MinEnergy = e.MaxEnergy = 1f;
        e.MinSize = e.MaxSize = 0.5f;
        e.SizeGrow = 1f;
        e.RandomVelocity = Vector3.Zero;
        e.WorldVelocity = new Vector3(0, 2, 0);
        e.Ellipsoid = Vector3.Zero;
        return e;
    }

    /// <summary>
    /// Smoke thrown off a moving car keeps part of the car's speed, then settles into the air's drift; a jump
    /// of the emitter (a reset) throws nothing.
    /// </summary>
    [Fact]
    public void MovingEmitter_PuffsKeepSomeOfItsSpeed_ThenSettleIntoTheWind()
    {
        var e = Emitter(new GameEngine());
        (e.InheritVelocity, e.Drag, e.WorldVelocity) = (0.5f, 2f, new Vector3(0.4f, 0.7f, 0f));
        e.MinEmission = e.MaxEmission = 10;
        e.MinEnergy = e.MaxEnergy = 5f;
        var pool = new ParticlePool(1);
        for (var i = 0; i < 20; i++)
        {
            e.Transform.Position = new Vector3(0, 0, i * 0.2f); // 20 m/s along z at 100 frames a second
            pool.Update(e, 0.01f, 1f);
        }

        // The youngest particle has lost the least to drag: half of 20 m/s is 10, and one step at
        // drag 2 over 0.01 s leaves about 9.8.
        var newest = pool.Particles.ToArray().MinBy(p => p.Age);
        Assert.InRange(newest.Velocity.Z, 9f, 10f); // half the car's speed, a step of drag taken off
        e.Emit = false;
        // Three seconds at drag 2 shrink the extra 10 m/s by about e^-6, to roughly 0.025, under
        // the 0.05 allowed. The energy of 5 s keeps the particles alive to be checked.
        for (var i = 0; i < 300; i++)
        {
            pool.Update(e, 0.01f, 1f);
        }

        Assert.All(pool.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Velocity, e.WorldVelocity) < 0.05f, p.Velocity.ToString()));

        pool.Clear();
        e.Emit = true;
        e.Transform.Position = Vector3.Zero;
        pool.Update(e, 0.01f, 1f);
        e.Transform.Position = new Vector3(500f, 0, 0);
        pool.Update(e, 0.01f, 1f);
        Assert.All(pool.Particles.ToArray(), p => Assert.True(p.Velocity.Length() < 5f));
    }

    [Fact]
    public void Emitter_SpawnsAtItsRate_ParticlesMoveGrowAndDie()
    {
        var e = Emitter(new GameEngine());
        e.Transform.Position = new Vector3(3, 0, 0);
        var pool = new ParticlePool(1);
        for (var i = 0; i < 50; i++)
        {
            pool.Update(e, 0.01f, 1f);
        }

        // 100 a second for 0.5 s makes 50; the range leaves room for one not yet due through
        // rounding.
        Assert.InRange(pool.Count, 49, 50);
        var oldest = pool.Particles.ToArray().MaxBy(p => p.Age);
        Assert.Equal(3f, oldest.Position.X, 3);
        Assert.Equal(oldest.Age * 2f, oldest.Position.Y, 2);
        Assert.Equal(0.5f + oldest.Age, oldest.Size, 2);

        // Emit off: nothing new, and after their energy the old ones are gone.
        e.Emit = false;
        // Two steps of 0.6 s outlast the 1 s of energy, even for the youngest.
        pool.Update(e, 0.6f, 1f);
        pool.Update(e, 0.6f, 1f);
        Assert.Equal(0, pool.Count);
    }

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(0.25f, 25)]
    [InlineData(0f, 0)]
    public void Density_ScalesHowManyAreAlive(float density, int expected)
    {
        var e = Emitter(new GameEngine());
        var pool = new ParticlePool(3);
        // 200 steps of 0.005 s make one full lifetime, after which births balance deaths at rate
        // times energy times density, such as 100 * 1 * 0.25 = 25.
        for (var i = 0; i < 200; i++)
        {
            pool.Update(e, 0.005f, density);
        }

        Assert.InRange(pool.Count, expected - 2, expected + 2);
    }

    [Fact]
    public void ColourKeys_RunThroughFiveKeysOverALife()
    {
        var e = Emitter(new GameEngine());
        // Five keys lie 0.25 apart, so 0.125 is halfway between the first two, and an age past 1
        // holds the last key.
        e.SetColors(new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 0.5f), new Color(0, 0, 0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), e.ColorAt(0f));
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), e.ColorAt(0.125f));
        Assert.Equal(new Color(0, 0, 1, 1), e.ColorAt(0.5f));
        Assert.Equal(new Color(0, 0, 0, 0), e.ColorAt(1f));
        Assert.Equal(new Color(0, 0, 0, 0), e.ColorAt(7f));
    }
}
