using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

public class ParticleTests
{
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

        Assert.InRange(pool.Count, 49, 50);
        var oldest = pool.Particles.ToArray().MaxBy(p => p.Age);
        Assert.Equal(3f, oldest.Position.X, 3);
        Assert.Equal(oldest.Age * 2f, oldest.Position.Y, 2);
        Assert.Equal(0.5f + oldest.Age, oldest.Size, 2);

        // Emit off: nothing new, and after their energy the old ones are gone.
        e.Emit = false;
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
        e.SetColors(new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 0.5f), new Color(0, 0, 0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), e.ColorAt(0f));
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), e.ColorAt(0.125f));
        Assert.Equal(new Color(0, 0, 1, 1), e.ColorAt(0.5f));
        Assert.Equal(new Color(0, 0, 0, 0), e.ColorAt(1f));
        Assert.Equal(new Color(0, 0, 0, 0), e.ColorAt(7f));
    }
}
