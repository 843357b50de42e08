using Sideways.Game.Controls;

namespace Sideways.Game.Tests.Controls;

public class RumbleMappingTests
{
    /// <summary>Touches do not rumble; knocks grow with the closing speed up to full, and last longer the harder they are.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(1.6f, 0.2545f)]
    [InlineData(9.75f, 0.625f)]
    [InlineData(18f, 1f)]
    [InlineData(60f, 1f)]
    public void Knock_ByClosingSpeed(float speed, float low)
    {
        var (l, h, seconds) = RumbleMapping.Knock(speed);
        Assert.Equal(low, l, 3);
        Assert.Equal(low / 2f, h, 3);
        Assert.True(l == 0f ? seconds == 0f : seconds is >= RumbleMapping.KnockShortest and <= RumbleMapping.KnockLongest);
    }

    [Fact]
    public void Knock_HarderLastsLonger()
    {
        Assert.True(RumbleMapping.Knock(5f).Seconds < RumbleMapping.Knock(12f).Seconds);
        Assert.Equal(RumbleMapping.KnockLongest, RumbleMapping.Knock(30f).Seconds, 3);
    }

    /// <summary>The slide buzzes only past the drift threshold and only at speed; either direction of slip.</summary>
    [Theory]
    [InlineData(0.2f, 40f, 0f)]
    [InlineData(0.25f, 40f, 0f)]
    [InlineData(0.5f, 40f, 0.26f)]
    [InlineData(-0.5f, 40f, 0.26f)]
    [InlineData(0.9f, 40f, 0.4f)]
    [InlineData(0.9f, 5f, 0f)]
    public void Slide_ByRearSlipAndSpeed(float slip, float mph, float expected) =>
        Assert.Equal(expected, RumbleMapping.Slide(slip, mph), 2);
}
