/*
 * Tables of cases pin two decisions of SceneRenderer that need no window: whether distance rules a
 * renderer out, and how many pixels the 3D view gets for a given window and scale.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;
using Sideways.Engine;
using Sideways.Engine.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

/// <summary>What is left undrawn by distance, and the size the 3D view is drawn at.</summary>
public class DrawReachTests
{
    /// <summary>
    /// The nearest point of the bounds decides: 162 - 5 = 157 is still within 160, while 170 - 5 =
    /// 165 is past it.
    /// </summary>
    [Theory]
    [InlineData("a prop inside the prop distance", true, 150f, 5f, false)]
    [InlineData("a prop reaching into it", true, 162f, 5f, false)]
    [InlineData("a prop wholly past it", true, 170f, 5f, true)]
    [InlineData("a building past it", false, 700f, 30f, false)]
    public void OutOfReach_DropsPropsWhollyPastThePropDistanceOnly(string because, bool prop, float distance, float radius, bool expected)
    {
        var r = new GameEngine().CreateObject("Mesh").AddComponent<MeshRenderer>();
        r.IsProp = prop;

        Assert.True(SceneRenderer.OutOfReach(r, distance, radius, propDistance: 160f) == expected, because);
    }

    /// <summary>
    /// The scale is held to 0.25 to 1, so 0.01 gives 320 by 180, and NaN counts as full size. A 1
    /// by 1 window stays at one pixel.
    /// </summary>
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
