using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>What is left undrawn by distance, and the size the 3D view is drawn at.</summary>
public class DrawReachTests
{
    [Theory]
    [InlineData("a building reaching into the fog", false, 400f, 30f, false)]
    [InlineData("a building wholly past complete fog", false, 420f, 30f, true)]
    [InlineData("a prop inside the prop distance", true, 150f, 5f, false)]
    [InlineData("a prop wholly past the prop distance", true, 170f, 5f, true)]
    [InlineData("a building past the prop distance", false, 170f, 5f, false)]
    public void OutOfReach_DropsPropsPastTheirDistanceAndEverythingPastCompleteFog(string because, bool prop, float distance, float radius, bool expected)
    {
        var r = new GameEngine().CreateObject("Mesh").AddComponent<MeshRenderer>();
        r.IsProp = prop;

        Assert.True(SceneRenderer.OutOfReach(r, distance, radius, propDistance: 160f, fogComplete: 380f) == expected, because);
    }

    [Fact]
    public void FogComplete_IsInfiniteWithoutFogAndNeverBeforeTheFogStarts()
    {
        var s = new RenderSettings { Fog = true, FogStart = 100f, FogEnd = 380f };
        Assert.Equal(380f, SceneRenderer.FogComplete(s));

        s.FogEnd = 50f;
        Assert.True(SceneRenderer.FogComplete(s) > 100f);

        s.Fog = false;
        Assert.Equal(float.PositiveInfinity, SceneRenderer.FogComplete(s));
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1024, 600, 0.67f, 686, 402)]
    [InlineData(1280, 720, 3f, 1280, 720)]
    [InlineData(1280, 720, 0.01f, 320, 180)]
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    public void ScaledSize_IsAQuarterToAllOfTheWindowAndNeverEmpty(int width, int height, float scale, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), SceneRenderer.ScaledSize(width, height, scale));
    }
}
