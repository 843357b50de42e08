using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideways.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// The rigid-body world on Jitter2, stepped once per 0.02 s physics step as <see cref="SubstepCount"/> substeps.
/// Wheel and user forces are applied every substep; transforms are synced before and after the step.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Jitter2 wants steps of 1/60 s or less: four substeps of 5 ms keep the suspension stiff.</summary>
    public const int SubstepCount = 4;

    private readonly GameEngine engine;
    private readonly List<Rigidbody> bodies = new();

    /// <summary>The bodies the world steps, in its order.</summary>
    internal List<Rigidbody> Bodies => bodies;
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> liveTriggers = new();
    private readonly List<WheelCollider> wheels = new();
    private readonly List<Component> pending = new();
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private World? world;
    private JBody? rayIgnore;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        rayPre = RayPre;
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        onPreSubStep = OnPreSubStep;
        onPostSubStep = OnPostSubStep;
    }

    // Jitter keeps its bodies in unmanaged buffers; hand them back once the engine is gone.
    ~PhysicsWorld() => world?.Dispose();

    internal GameEngine Engine => engine;

    /// <summary>World gravity in m/s² (default 9.81 downwards).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!Rigidbody.IsFinite(value))
            {
                engine.Report($"Physics refused a gravity of {value}: not a finite number.");
                return;
            }

            gravity = value;
            if (world is not null)
            {
                world.Gravity = J(value);
            }
        }
    }

    /// <summary>Simulated (dynamic or kinematic) bodies currently registered.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    internal World JitterWorld => world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World
        {
            SubstepCount = SubstepCount,
            Gravity = J(gravity),
            // Static geometry sleeps, so the solver and the tree's updates pass it by. Moving bodies never do
            // (their deactivation time is endless): sleeping would stop wheel forces from reaching parked cars.
            AllowDeactivation = true,
            // Jitter's default order of contacts is not the same from one process to the next, so two runs of one
            // seed and input part as soon as cars touch. This order is (a few per cent of the step).
            SolveMode = SolveMode.Deterministic,
        };
        w.PreSubStep += onPreSubStep;
        w.PostSubStep += onPostSubStep;

        // Static geometry never moves into static geometry: those pairs are left out of the tree's pair set for good
        // (Jitter would skip them each step, but keeps them in the set and walks them).
        w.DynamicTree.Filter = TreeFilter;
        w.BroadPhaseFilter = TouchingPairsFilter.For(this, w);
        w.NarrowPhaseFilter = new RoundedFaceFilter(w.NarrowPhaseFilter);
        ShrinkPairSet(w.DynamicTree);
        MakeContactRoom(w);
        return w;
    }

    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) &&
        !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static);

    /// <summary>
    /// Casts a ray against non-trigger colliders. The direction need not be normalised; <paramref name="ignore"/>
    /// (e.g. the caster's own body) is passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null)
    {
        hit = default;
        Resolve();
        var len = direction.Length();
        if (world is null || !(len > 1e-12f) || !Rigidbody.IsFinite(origin) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        return CastRay(origin, direction / len, MathF.Min(maxDistance, 1e9f), ignore?.Body, out hit, out _);
    }

    /// <summary>
    /// Whether a simulated body other than <paramref name="ignore"/> that is active in the scene stands within
    /// <paramref name="radius"/> of <paramref name="point"/> on the ground plane (heights are not compared: a
    /// body above or below the point counts too).
    /// </summary>
    public bool AnyBodyNear(Vector3 point, float radius, Rigidbody? ignore = null)
    {
        Resolve();
        var r2 = radius * radius;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == ignore || !rb.IsAlive || !rb.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = rb.Transform.Position;
            var dx = p.X - point.X;
            var dz = p.Z - point.Z;
            if ((dx * dx) + (dz * dz) < r2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ray cast with a unit direction against the Jitter tree, optionally passing one body.</summary>
    internal bool CastRay(Vector3 origin, Vector3 unitDirection, float maxDistance, JBody? ignore, out RaycastHit hit, out JBody? hitBody)
    {
        hit = default;
        hitBody = null;
        if (world is null)
        {
            return false;
        }

        if (staleParkedCount > 0)
        {
            PlaceParkedNear(origin, unitDirection, maxDistance);
        }

        rayIgnore = ignore;
        var found = world.DynamicTree.RayCast(J(origin), J(unitDirection), maxDistance, rayPre, null, out var proxy, out var normal, out var lambda);
        rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || lambda > maxDistance)
        {
            return false;
        }

        hit = Hit(shape, origin, unitDirection, lambda, normal, out hitBody);
        return true;
    }

    /// <summary>What a ray that met <paramref name="shape"/> after <paramref name="lambda"/> reports.</summary>
    private RaycastHit Hit(RigidBodyShape shape, Vector3 origin, Vector3 unitDirection, float lambda, in JVector normal, out JBody hitBody)
    {
        shapeOwners.TryGetValue(shape, out var owner);
        hitBody = shape.RigidBody;
        var n = V(normal);
        var nl = n.Length();
        return new RaycastHit
        {
            Distance = lambda,
            Point = origin + (unitDirection * lambda),
            Normal = nl > 1e-9f ? n / nl : -unitDirection,
            Collider = owner,
        };
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && s.RigidBody != rayIgnore;

    // --- conversions -----------------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => V(JVector.Transform(J(v), m));

    /// <summary>Torque that gives <paramref name="angularAcceleration"/> to the body (world space).</summary>
    internal static Vector3 ApplyInertia(Rigidbody rb, Vector3 angularAcceleration)
    {
        if (rb.Body is null)
        {
            return angularAcceleration * rb.Mass;
        }

        JSymmetricMatrix.Inverse(rb.Body.Data.InverseInertiaWorld, out var inertia);
        return Mul(inertia, angularAcceleration);
    }

    /// <summary>Angular velocity change from an angular impulse (world space).</summary>
    internal static Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 angularImpulse) =>
        rb.Body is null ? angularImpulse / rb.Mass : Mul(rb.Body.Data.InverseInertiaWorld, angularImpulse);
}
