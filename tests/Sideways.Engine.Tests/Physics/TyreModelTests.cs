using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>The tyre's sideways force against its slip angle, per newton of load: a peak, a fall, and a bite back deep in a slide.</summary>
public class TyreModelTests
{
    // A few m/s at rest, more in the higher gears, and less again at motorway speeds, where a rear spinning far
    // ahead has no sideways grip left to keep the car on its line.
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(-10f, 5.5f)]
    [InlineData(28f, 8.2f)]
    [InlineData(38f, 3.2f)]
    [InlineData(70f, 3f)]
    public void TheSpinLimit_RisesWithRoadSpeed_ThenClosesInAtMotorwaySpeeds(float roadSpeed, float limit)
    {
        Assert.Equal(limit, TyreModel.SpinLimit(roadSpeed), 3);
        Assert.True(MathF.Abs(TyreModel.SpinLimit(28.01f) - TyreModel.SpinLimit(27.99f)) < 0.02f, "the limit jumps at the taper");
    }

    private static float Sideways(WheelFrictionCurve curve, float slidingGrip, float degrees, float slipRatio = 0f)
    {
        var grip = new TyreModel.Grip(WheelFrictionCurve.DefaultForward, curve, 1f, slidingGrip, 1f);
        grip.Forces(slipRatio, degrees * MathF.PI / 180f, out _, out var sideways);
        return -sideways;
    }

    // The drift modes' soft curve and the grip mode's stiff one, on a rear tyre that slides on a quarter of its plateau.
    private static readonly WheelFrictionCurve Soft = new(1f, 4f, 1f, 2f, 0.3f);
    private static readonly WheelFrictionCurve Stiff = new(1f, 4f, 1f, 15f, 4f);

    public static TheoryData<string, WheelFrictionCurve> Curves() => new()
    {
        { "mode 2", Soft },
        { "mode 1", Stiff },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void PeaksAtEightDegrees_FallsPastIt_AndBitesBackDeeperInTheSlide(string name, WheelFrictionCurve curve)
    {
        var peak = Sideways(curve, 0.25f, 8f);
        var at = (float d) => Sideways(curve, 0.25f, d);
        Assert.True(at(4f) < peak && at(12f) < peak, $"{name}: no peak at 8° ({at(4f):0.00}, {peak:0.00}, {at(12f):0.00})");
        Assert.True(at(20f) < 0.9f * peak, $"{name}: a slide at 20° kept {at(20f) / peak:0.00} of the peak");
        Assert.True(at(45f) > at(25f) && at(60f) > at(45f) && at(60f) < peak, $"{name}: 25° {at(25f):0.00}, 45° {at(45f):0.00}, 60° {at(60f):0.00}, peak {peak:0.00}");
    }

    [Fact]
    public void TheGripModesStiffCurve_SlidesOnMoreOfItsPeakThanTheDriftModes()
    {
        var share = (WheelFrictionCurve c) => Sideways(c, 0.25f, 25f) / Sideways(c, 0.25f, 8f);
        Assert.True(share(Stiff) > share(Soft) + 0.3f, $"stiff keeps {share(Stiff):0.00}, soft {share(Soft):0.00}");
    }

    [Fact]
    public void Wheelspin_TakesSidewaysGripInASlide()
    {
        var rolling = Sideways(Soft, 0.25f, 30f);
        var spinning = Sideways(Soft, 0.25f, 30f, slipRatio: 0.5f);
        Assert.True(spinning < 0.8f * rolling, $"spinning {spinning:0.00} against rolling {rolling:0.00}");
    }
}
