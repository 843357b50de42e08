using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class WindowSizesTests
{
    /// <summary>Every choice fits inside its share of the monitor, exactly 16:9, however the monitor is shaped.</summary>
    [Theory]
    [InlineData(1920, 1080, 0, 960, 540)]
    [InlineData(1920, 1080, 1, 1280, 720)]
    [InlineData(1920, 1080, 2, 1440, 810)]
    [InlineData(1920, 1080, 3, 1728, 972)]
    [InlineData(3840, 2160, 3, 3456, 1944)]
    [InlineData(1366, 768, 3, 1216, 684)]
    [InlineData(2560, 1080, 3, 1728, 972)] // ultra-wide: the height decides
    [InlineData(1280, 1024, 2, 960, 540)] // 5:4: the width decides
    [InlineData(1080, 1920, 1, 720, 405)] // a monitor turned upright
    public void ShareOfTheMonitor_FitsAndKeeps16By9(int mw, int mh, int option, int w, int h)
    {
        var (width, height) = WindowSizes.For(option, mw, mh);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(width * 9, height * 16);
        Assert.True(width <= mw * WindowSizes.Fractions[option] + 0.5f && height <= mh * WindowSizes.Fractions[option] + 0.5f);
    }

    [Theory]
    [InlineData(0, 0, 0, 640, 360)]
    [InlineData(3, 0, 1080, 1280, 720)]
    [InlineData(4, 1920, 1080, 0, 0)]
    [InlineData(-1, 1920, 1080, 0, 0)]
    public void NoMonitorOrNoSuchChoice_FallsBackOrGivesNothing(int option, int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), WindowSizes.For(option, mw, mh));
}
