/*
 * Checks the conversion from the game's axes to OpenGL's, which mirrors z, and the conversion of
 * colour channels to bytes. The matrix test takes each point along two routes, game matrix then
 * mirror, and mirror then converted matrix, and requires both to end in the same place.
 */
using System.Numerics;
using Sideways.Desktop.Rendering;

namespace Sideways.Desktop.Tests.Rendering;

public class CoordinatesTests
{
    public static TheoryData<float, float, float, float, float, float, float> Transforms => new()
    {
        // yaw, pitch, roll (degrees), translation, scale
        { 0, 0, 0, 0, 0, 0, 1 },
        { 90, 0, 0, 1, 2, 3, 1 },
        { 30, 20, 10, -4, 0.5f, 7, 2 },
        { -135, -45, 60, 10, -3, -8, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void ModelMatrix_MovesPointsLikeTheGameMatrixThenTheMirror(float yaw, float pitch, float roll, float x, float y, float z, float scale)
    {
        // The table lists yaw first, but ToQuaternion takes pitch first.
        var rotation = Sideways.Engine.Scene.Euler.ToQuaternion(pitch, yaw, roll);
        // With row vectors the leftmost matrix acts first: scale, then rotate, then move.
        var game = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(x, y, z);
        var gl = Coordinates.ToGlModel(game);
        // The zero point shows the translation alone; the others bring in rotation and scale.
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 4) })
        {
            var expected = Coordinates.ToGl(Vector3.Transform(p, game));
            // raylib's matrices are column-vector: M·p, i.e. the transpose in System.Numerics' row-vector product.
            var actual = Vector3.Transform(Coordinates.ToGl(p), Matrix4x4.Transpose(gl));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: {expected} vs {actual}");
        }
    }

    [Fact]
    public void Mirror_TurnsTheGameForwardIntoOpenGlsViewDirection()
    {
        // A camera looking along the game's +z looks along OpenGL's -z, the way an untransformed GL camera does.
        Assert.Equal(new Vector3(0, 0, -1), Coordinates.ToGl(Vector3.UnitZ));
        Assert.Equal(new Vector3(1, 0, 0), Coordinates.ToGl(Vector3.UnitX));
    }

    /// <summary>
    /// The middle case tells rounding from truncation: 0.5 * 255 is 127.5, which must give 128, not
    /// 127.
    /// </summary>
    [Theory]
    [InlineData(0f, (byte)0)]
    [InlineData(1f, (byte)255)]
    [InlineData(0.5f, (byte)128)]
    [InlineData(-3f, (byte)0)]
    [InlineData(7f, (byte)255)]
    public void ToByte_RoundsAndClamps(float v, byte expected) => Assert.Equal(expected, Coordinates.ToByte(v));
}
