/*
 * Checks SpeedLook by passing chosen speeds straight to its static functions for field of view,
 * streaks and shake. No engine or scene is needed, so each expected value follows from the numbers
 * in the test.
 */
using System.Numerics;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class SpeedLookTests
{
    /// <summary>The view keeps widening over the whole speed range instead of stopping at a crawl.</summary>
    [Fact]
    public void FieldOfView_WidensSteadilyFromACrawlToTopSpeed()
    {
        // 15 mph must still give the base 58 degrees, samples 2 to 6 must each widen, and 200 mph
        // must match 130.
        float[] mph = [0f, 15f, 26f, 50f, 80f, 110f, 130f, 200f];
        var fov = mph.Select(m => SpeedLook.FieldOfView(58f, m)).ToArray();
        Assert.Equal(58f, fov[0]);
        Assert.Equal(58f, fov[1]);
        for (var i = 2; i < 7; i++)
        {
            Assert.True(fov[i] > fov[i - 1], $"{mph[i]} mph: {fov[i]} not wider than {fov[i - 1]}");
        }

        Assert.InRange(fov[3], 61f, 65f); // 50 mph reads as fast
        Assert.Equal(58f + SpeedLook.Widen, fov[6], 3);
        Assert.Equal(fov[6], fov[7]);
    }

    /// <summary>
    /// Strength rises linearly from 80 to 135 mph, so 107.5 gives 27.5 / 55 = 0.5; NaN must count
    /// as no streaks.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(79f, 0f)]
    [InlineData(80f, 0f)]
    [InlineData(107.5f, 0.5f)]
    [InlineData(135f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Streaks_ComeInAboveEightyMph(float mph, float strength) => Assert.Equal(strength, SpeedLook.Streaks(mph), 3);

    [Fact]
    public void Shake_NoneWhenSlow_SmallAndVaryingWhenFast()
    {
        Assert.Equal(Vector3.Zero, SpeedLook.Shake(40f, 12.3));
        // 200 samples at 60 per second cover about 3.3 seconds, so a frozen or quickly repeating
        // shake fails the distinct count.
        var samples = Enumerable.Range(0, 200).Select(i => SpeedLook.Shake(150f, i / 60.0)).ToList();
        Assert.All(samples, s => Assert.True(s.Length() <= SpeedLook.ShakeMetres * 1.5f && s.Z == 0f));
        Assert.True(samples.Distinct().Count() > 150);
        Assert.True(samples.Max(s => s.Length()) > SpeedLook.ShakeMetres * 0.5f);
    }
}
