/*
 * Compares the transform hierarchy with matrices built directly from System.Numerics, and checks
 * that a child follows a parent moved later. Both tests use a bare engine with a silent log and no
 * scene, and run no frames, so world values must be right as soon as they are read.
 */
using System.Numerics;

namespace Sideways.Engine.Tests.Scene;

public sealed class TransformTests
{
    private static GameEngine NewEngine() => new(new EngineOptions { Seed = 1, Log = _ => { } });

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
    /// scale, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 Reference(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -45f, 10f, 1f, 1f, 1f)]
    [InlineData(90f, 180f, -60f, 2f, 0.5f, 3f)]
    [InlineData(-15f, 270f, 5f, -1f, 1f, 1f)] // a mirrored model
    public void ParentAndChild_WorldMatrixIsScaleThenRotationThenTranslationOfEachLevel(float pitch, float yaw, float roll, float sx, float sy, float sz)
    {
        var e = NewEngine();
        var parent = e.CreateObject("Parent");
        var child = e.CreateObject("Child", parent.Transform);
        var pr = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f));
        var cr = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f));
        parent.Transform.LocalPosition = new Vector3(10f, -2f, 5f);
        parent.Transform.LocalRotation = pr;
        parent.Transform.LocalScale = new Vector3(sx, sy, sz);
        child.Transform.LocalPosition = new Vector3(1f, 2f, -3f);
        child.Transform.LocalRotation = cr;
        child.Transform.LocalScale = new Vector3(0.5f, 1f, 2f);

        // The matrices are compared exactly, so the rotation is read back from the transform: the
        // reference then starts from the very floats that are stored.
        var expectedParent = Reference(new Vector3(10f, -2f, 5f), parent.Transform.LocalRotation, new Vector3(sx, sy, sz));
        var expectedChild = Reference(new Vector3(1f, 2f, -3f), child.Transform.LocalRotation, new Vector3(0.5f, 1f, 2f)) * expectedParent;
        Assert.Equal(expectedParent, parent.Transform.WorldMatrix);
        Assert.Equal(expectedChild, child.Transform.WorldMatrix);

        var p = new Vector3(0.7f, -1.1f, 2.5f);
        // Going out and back through a scaled, possibly mirrored hierarchy rounds a little, hence
        // a distance limit instead of equality.
        var back = child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-4f, $"{p} came back as {back}");
    }

    [Fact]
    public void ParentMovedAfterTheChildWasRead_ChildWorldFollows()
    {
        var e = NewEngine();
        var parent = e.CreateObject("Parent");
        var child = e.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // This read must come before the parent moves: a world position remembered from it would
        // be out of date below.
        Assert.Equal(new Vector3(0f, 0f, 2f), child.Transform.Position);

        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var p = child.Transform.Position;
        // The quarter turn about y carries the child's offset (0, 0, 2) to (2, 0, 0), and the
        // parent's x of 5 makes 7.
        Assert.True(Vector3.Distance(new Vector3(7f, 0f, 0f), p) < 1e-5f, $"child at {p}");
    }
}
