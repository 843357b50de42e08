using System.Numerics;
using Sideways.Desktop.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

public class CameraViewTests
{
    private static CameraView Forward(int w = 1280, int h = 720) =>
        new(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 100f, (0, 0, w, h), h);

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)] // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)] // behind
    [InlineData(0, 0, 150, 0.5f, false)] // past the far clip
    [InlineData(0, 0, 150, 60f, true)] // past it but big enough to reach in
    [InlineData(30, 0, 10, 0.5f, false)] // far off to the right
    [InlineData(0, 8, 10, 0.5f, false)] // above the top edge (30° half angle)
    [InlineData(0, 5, 10, 1f, true)] // just inside the top edge
    public void SphereVisible_FollowsTheFrustum(float x, float y, float z, float r, bool visible) =>
        Assert.Equal(visible, Forward().SphereVisible(new Vector3(x, y, z), r));

    [Theory]
    [InlineData(0f, 360f)] // level: the horizon is mid-screen
    [InlineData(-30f, 0f)] // looking down by half the view angle: the horizon is at the top edge
    [InlineData(30f, 720f)] // looking up as far: it sinks to the bottom edge
    public void Horizon_MovesWithPitch(float pitchUpDegrees, float expectedY)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchUpDegrees * MathF.PI / 180f);
        var view = new CameraView(Vector3.Zero, rotation, 60f, 0.3f, 100f, (0, 0, 1280, 720), 720);
        Assert.Equal(expectedY, view.HorizonY, 0);
    }

    [Theory]
    [InlineData(60f, 540, 1f)] // the view far distances are given for: 720p at three quarters
    [InlineData(60f, 1080, 0.5f)] // twice as tall: things show twice as big, far forms switch twice as far out
    [InlineData(60f, 360, 1.5f)] // 720p at half
    [InlineData(42f, 540, 0.6649f)] // the garage's narrower view shows the car bigger: tan 21° / tan 30°
    public void FarScale_FollowsHowBigThingsShow(float fov, int height, float expected)
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, fov, 0.3f, 100f, (0, 0, height * 16 / 9, height), height);
        Assert.Equal(expected, view.FarScale, 3);
    }

    [Fact]
    public void TinyWindow_KeepsAPositiveSize()
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 100f, (0, 0, 0, 0), 0);
        Assert.Equal((1, 1), (view.PixelRect.W, view.PixelRect.H));
        Assert.True(float.IsFinite(view.Aspect) && float.IsFinite(view.HorizonY));
    }
}
