using Sideways.Desktop.Rendering;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>Which pass a material is drawn in: a cutout among the opaque meshes only where its discard can be had.</summary>
public class BlendPassTests
{
    [Theory]
    [InlineData(BlendMode.Opaque, true, false)]
    [InlineData(BlendMode.Opaque, false, false)]
    [InlineData(BlendMode.Transparent, true, true)]
    [InlineData(BlendMode.Additive, true, true)]
    [InlineData(BlendMode.Cutout, true, false)]
    // Without the discard an opaque draw would fill the clear texels: blended, they stay clear.
    [InlineData(BlendMode.Cutout, false, true)]
    public void DrawnBlended_ByBlendModeAndWhetherTheDiscardCompiled(BlendMode blend, bool canCutout, bool expected)
    {
        var m = new Material("m", Color.White) { Blend = blend };

        Assert.Equal(expected, SceneRenderer.DrawnBlended(m, canCutout));
    }

    [Fact]
    public void DrawnBlended_NoMaterialIsOpaque()
    {
        Assert.False(SceneRenderer.DrawnBlended(null, canCutout: false));
    }
}
