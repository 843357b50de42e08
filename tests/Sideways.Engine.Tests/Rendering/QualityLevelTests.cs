using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Rendering;

public class QualityLevelTests
{
    /// <summary>A higher level never draws the 3D view at fewer pixels, nor at more than the window has.</summary>
    [Fact]
    public void RenderScale_RisesWithTheLevelUpToTheWholeWindow()
    {
        for (var level = 0; level < QualityLevel.Count; level++)
        {
            var scale = QualityLevel.For(level).RenderScale;
            Assert.InRange(scale, 0.25f, 1f);
            if (level > 0)
            {
                Assert.True(scale >= QualityLevel.For(level - 1).RenderScale, $"level {level} draws fewer pixels than level {level - 1}");
            }
        }

        // From the first level with shadows on, the view is drawn at the window's own size.
        Assert.Equal(1f, QualityLevel.For(3).RenderScale);
    }
}
