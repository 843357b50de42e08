using Sideways.Desktop.Input;

namespace Sideways.Desktop.Tests.Input;

public class PadMappingTests
{
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void DeadZone_RescalesPastTheZone(float raw, float expected) => Assert.Equal(expected, PadMapping.DeadZone(raw), 3);

    [Theory]
    [InlineData(-1f, -1f, 0f)] // both triggers at rest
    [InlineData(1f, -1f, 1f)] // full throttle
    [InlineData(-1f, 1f, -1f)] // full brake / reverse
    [InlineData(1f, 1f, 0f)] // both pulled cancel
    [InlineData(0f, -1f, 0.5f)]
    public void Vertical_IsThrottleMinusBrake(float right, float left, float expected) => Assert.Equal(expected, PadMapping.Vertical(right, left), 3);

    [Fact]
    public void Tilt_FullLeanGivesFullTiltSteering_AndStaysOneG()
    {
        // Tilt steering is twice the sideways acceleration, so a full lean must give ±0.5 g.
        Assert.Equal(0.5f, PadMapping.Tilt(1f, 0f).X, 3);
        Assert.Equal(-0.5f, PadMapping.Tilt(-3f, 0f).X, 3);
        Assert.Equal(1f, PadMapping.Tilt(0.7f, -0.4f).Length(), 3);
        Assert.Equal(-1f, PadMapping.Tilt(0f, 0f).Y, 3);
    }
}
