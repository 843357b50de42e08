using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sideways.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Plan radius of a body's box corners as a post meets them.</summary>
    public const float PostCornerRadius = 0.7f;

    /// <summary>Plan radius of the gentle curve across a body's nose and tail as a post meets them.</summary>
    public const float PostFaceRadius = 0.8f;

    /// <summary>
    /// A moving box's nose or tail pressed flat on a thin post (<see cref="Collider.IsPost"/>) is pushed straight
    /// back along the car, so a car under throttle stayed hung on a lamp post at any angle. A car's front and
    /// back are curved in plan, most of all at the corners: the touch is given the normal of that curve, so the
    /// car slides off the post unless it meets it dead centre. Other touches go to Jitter's own filter.
    /// </summary>
    private sealed class RoundedFaceFilter : INarrowPhaseFilter
    {
        private readonly INarrowPhaseFilter? inner;

        public RoundedFaceFilter(INarrowPhaseFilter? inner) => this.inner = inner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            // The touch pushes B along the normal and A against it.
            if (IsPost(shapeA) && RoundedNormal(shapeB, pointB, -normal, out var outB))
            {
                normal = -outB;
            }
            else if (IsPost(shapeB) && RoundedNormal(shapeA, pointA, normal, out var outA))
            {
                normal = outA;
            }

            return true;
        }

        private static bool IsPost(RigidBodyShape shape) => shape.RigidBody.Tag is Collider { IsPost: true };

        /// <summary>
        /// The outward normal of a moving box's rounded nose or tail at <paramref name="point"/>, when
        /// <paramref name="facing"/> (the touch's outward normal on that box) is its front or back face.
        /// </summary>
        private static bool RoundedNormal(RigidBodyShape shape, in JVector point, in JVector facing, out JVector rounded)
        {
            rounded = facing;
            if (shape is not TransformedShape { OriginalShape: BoxShape box } placed || shape.RigidBody.MotionType != MotionType.Dynamic)
            {
                return false;
            }

            ref var data = ref shape.RigidBody.Data;
            var inBody = JVector.ConjugatedTransform(point - data.Position, data.Orientation);
            var local = JVector.TransposedTransform(inBody - placed.Translation, placed.Transformation);
            var faceInBody = JVector.ConjugatedTransform(facing, data.Orientation);
            var face = JVector.TransposedTransform(faceInBody, placed.Transformation);
            if (MathF.Abs(face.Z) < 0.9f)
            {
                return false;
            }

            var half = box.Size * 0.5f;
            var x = MathF.Abs(local.X);
            var corner = MathF.Min(PostCornerRadius, half.X);
            var tilt = MathF.Max(
                MathF.Asin(MathF.Min(x / PostFaceRadius, 1f)),
                MathF.Asin(Math.Clamp((x - (half.X - corner)) / corner, 0f, 1f)));
            var outward = new JVector(MathF.Sign(local.X) * MathF.Sin(tilt), 0f, MathF.Sign(face.Z) * MathF.Cos(tilt));
            rounded = JVector.Transform(JVector.Transform(outward, placed.Transformation), data.Orientation);
            return true;
        }
    }
}
