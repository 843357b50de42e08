using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Scene;

/// <summary>
/// Run on their own: stepping bodies beside StepAllocationTests made its world's step allocate (7872 B in one
/// step, the known flake), so some state Jitter keeps per process is shared between worlds.
/// </summary>
[CollectionDefinition(nameof(RenderPoseTests), DisableParallelization = true)]
public sealed class RenderPoseCollection
{
}

[Collection(nameof(RenderPoseTests))]
public class RenderPoseTests
{
    /// <summary>A kinematic body carried along x at a steady speed, one step's worth per physics step.</summary>
    private sealed class Mover : Component
    {
        public float Speed = 12f;
        public bool Turning;

        protected internal override void OnPhysicsStep()
        {
            Transform.Position += new Vector3(Speed * Sideways.Engine.Time.Clock.FixedStep, 0f, 0f);
            if (Turning)
            {
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f) * Transform.Rotation;
            }
        }
    }

    private static (GameEngine E, GameObject Body, GameObject Child) Moving(bool turning = false)
    {
        GameObject? body = null, child = null;
        var e = HeadlessWorld.WithScene(engine =>
        {
            body = engine.CreateObject("Body");
            body.AddComponent<Rigidbody>().IsKinematic = true;
            body.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            body.AddComponent<Mover>().Turning = turning;
            child = body.CreateChild("Wheel", new Vector3(0.8f, -0.3f, 1.2f));
        });
        return (e, body!, child!);
    }

    /// <summary>
    /// Steps of 0.02 s under frames of 1/60 s: one frame in six has no step, and the body stands still in it.
    /// Drawn between its last two steps it moves the same distance on every frame, one step behind.
    /// </summary>
    [Fact]
    public void SteadyMotion_DrawnPoseMovesEvenlyEveryFrame_WhileThePhysicsPoseStallsOneFrameInSix()
    {
        var (e, body, child) = Moving();
        e.Run(12);
        var (stalls, moves) = (0, new List<float>());
        for (var i = 0; i < 60; i++)
        {
            var (pose, drawn) = (body.Transform.Position.X, body.Transform.RenderPosition.X);
            e.Run(1);
            stalls += body.Transform.Position.X == pose ? 1 : 0;
            moves.Add(body.Transform.RenderPosition.X - drawn);
            Assert.InRange(body.Transform.Position.X - body.Transform.RenderPosition.X, 0f, (12f * 0.02f) + 1e-4f);
        }

        Assert.Equal(10, stalls);
        Assert.All(moves, m => Assert.Equal(12f / 60f, m, 3));
        // Its children are drawn with it.
        Assert.Equal(body.Transform.RenderPosition + new Vector3(0.8f, -0.3f, 1.2f), child.Transform.RenderPosition);
        Assert.Equal(body.Transform.RenderMatrix.Translation, body.Transform.RenderPosition);
    }

    [Fact]
    public void Turning_DrawnRotationIsBetweenTheLastTwoSteps_AndChildrenTurnWithIt()
    {
        var (e, body, child) = Moving(turning: true);
        e.Run(13);
        var drawn = body.Transform.RenderRotation;
        var now = body.Transform.Rotation;
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(drawn, now)), 0f, 1f));
        Assert.InRange(angle, 1e-4f, 0.05f + 1e-4f);
        var offset = Vector3.Transform(new Vector3(0.8f, -0.3f, 1.2f), drawn);
        Assert.True(Vector3.Distance(body.Transform.RenderPosition + offset, child.Transform.RenderPosition) < 1e-4f);
    }

    /// <summary>Moved outside the steps (a reset) or jumping farther than a step can, the body is drawn where it is.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovedOutsideTheSteps_OrTeleported_IsDrawnWhereItIs(bool teleportInAStep)
    {
        var (e, body, _) = Moving();
        e.Run(13);
        if (teleportInAStep)
        {
            body.GetComponent<Mover>()!.Speed = 10f / 0.02f; // ten metres in one step
            e.Run(2);
        }
        else
        {
            body.Transform.Position += new Vector3(0f, 0f, 40f);
        }

        Assert.Equal(body.Transform.Position, body.Transform.RenderPosition);
    }

    /// <summary>
    /// A replay draws poses given outright over the blend (see ReplayPoses): on a body and on a child alike, until
    /// hidden; then the body is drawn by its blend again and the child rides it, its own pose object notwithstanding.
    /// </summary>
    [Fact]
    public void ShownPose_IsDrawnUntilHidden_ThenTheBlendIsBack_AndTheChildRidesItAgain()
    {
        var (e, body, child) = Moving();
        e.Run(13);
        var (blended, childBlended) = (body.Transform.RenderPosition, child.Transform.RenderPosition);
        var shownAt = new Vector3(3f, 4f, 5f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        body.Transform.RenderPose!.Show(body.Transform, shownAt, turned);
        var childPose = new RenderPose();
        child.Transform.RenderPose = childPose;
        childPose.Show(child.Transform, shownAt + Vector3.UnitY, turned);
        Assert.Equal(shownAt, body.Transform.RenderPosition, new PositionComparer());
        Assert.Equal(turned, body.Transform.RenderRotation);
        Assert.Equal(shownAt + Vector3.UnitY, child.Transform.RenderPosition, new PositionComparer());
        Assert.Equal(shownAt, body.Transform.RenderMatrix.Translation, new PositionComparer());

        body.Transform.RenderPose.Hide();
        childPose.Hide();
        Assert.Equal(blended, body.Transform.RenderPosition);
        Assert.Equal(childBlended, child.Transform.RenderPosition);
        // Moving the transform undoes a shown pose, as it does a blend.
        childPose.Show(child.Transform, shownAt, turned);
        child.Transform.LocalPosition += Vector3.UnitX;
        Assert.Equal(childBlended + Vector3.UnitX, child.Transform.RenderPosition, new PositionComparer());
    }

    private sealed class PositionComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
