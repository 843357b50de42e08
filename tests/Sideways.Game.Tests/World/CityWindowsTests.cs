using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.City;

namespace Sideways.Game.Tests.World;

/// <summary>The façade windows are drawn as a cutout, which gives blending's picture only for texels that are clear or solid.</summary>
public class CityWindowsTests
{
    [Fact]
    public void Windows_AreACutoutOfPointSampledTexelsThatAreClearOrSolid()
    {
        var windows = new CityMaterials(new GameEngine()).Windows;

        Assert.Equal(BlendMode.Cutout, windows.Blend);
        var t = windows.MainTexture!;

        // Filtered or mipmapped texels would fall between the two, and the cutout would cut edges blending softens.
        Assert.False(t.Smooth);
        var alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[(i * 4) + 3]).Distinct().Order();
        Assert.Equal(new byte[] { 0, 255 }, alphas);
    }
}
