using System.Numerics;
using Sideways.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideways.Engine.Physics;

/// <summary>
/// A simulated body on its scene object. Dynamic bodies write their object's transform after each step;
/// kinematic bodies follow their transform and carry the velocity of that motion into contacts.
/// Box colliders on the object and its children (down to the next body) make its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 centerOfMass;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal JBody? Body;

    /// <summary>Forces and torques added since the last step, in world space, spread over the next step.</summary>
    internal Vector3 ForceSum;
    internal Vector3 TorqueSum;

    /// <summary>Velocity at the start of the current step, for the relative velocity of new contacts.</summary>
    internal Vector3 StepStartVelocity;
    internal Vector3 StepStartAngularVelocity;

    /// <summary>Velocities as this substep's forces and wheels left them, before the contacts were solved.</summary>
    internal Vector3 SubstepVelocity;
    internal Vector3 SubstepAngularVelocity;

    /// <summary>This substep: whether the body touches anything, another body, and the fastest body it touches (m/s).</summary>
    internal bool Touching;
    internal bool TouchingBody;
    internal float FastestToucher;

    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();

    /// <summary>Shapes the wheels' rays can meet this step, gathered once a step.</summary>
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> GroundShapes = new(8);
    internal bool ShapesDirty = true;
    internal bool CenterOfMassSet;
    internal int WrittenVersion = -1;
    internal bool InWorld;
    internal bool ReportedBadInput;
    internal Vector3 LastCenterOfMass;
    internal int GroundedWheels;

    // A kinematic body's motion as its transform showed it, measured in game time between frames.
    internal Vector3 ObservedPosition;
    internal Quaternion ObservedRotation = Quaternion.Identity;
    internal double ObservedTime = double.NaN;
    internal Vector3 ObservedVelocity;
    internal Vector3 ObservedAngularVelocity;

    // Kinematic and far from every dynamic body: asleep in Jitter, its pose written from the transform each step.
    internal bool Parked;
    internal bool ParkedBoxStale;
    internal int ParkedVersion;

    // Parked and not placed again this step: its shapes stand exactly where they stood last step.
    internal bool StoodStill;

    /// <summary>Mass in kg; must be positive and finite.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                RefuseInput("mass", value);
                return;
            }

            if (mass != value)
            {
                mass = value;
                MassDirty = true;
            }
        }
    }

    /// <summary>Linear drag per second: velocity is divided by (1 + drag × dt) every step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                RefuseInput("drag", value);
                return;
            }

            drag = value;
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                RefuseInput("angular drag", value);
                return;
            }

            angularDrag = value;
        }
    }

    /// <summary>Angular speed limit in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                RefuseInput("maximum angular velocity", value);
                return;
            }

            maxAngularVelocity = value;
        }
    }

    /// <summary>
    /// Its wheels work out their forces on one substep in this many, over that many substeps' time (1, the default,
    /// is every substep; at most <see cref="PhysicsWorld.SubstepCount"/>). Cars nobody drives can take the coarser
    /// rate: the suspension and tyres stay well inside what the longer time can hold.
    /// </summary>
    public int WheelSubstepInterval
    {
        get => wheelSubstepInterval;
        set => wheelSubstepInterval = Math.Clamp(value, 1, PhysicsWorld.SubstepCount);
    }

    private int wheelSubstepInterval = 1;

    // The wheels' velocity changes per substep, held over the substeps their working one covers.
    internal Vector3 HeldWheelDv;
    internal Vector3 HeldWheelDw;

    /// <summary>Moved by its transform, not by forces; pushes dynamic bodies it runs into.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                MotionDirty = true;
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity != value)
            {
                useGravity = value;
                MotionDirty = true;
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's own frame (position and rotation, not scale). Until set it is the
    /// centre of the colliders' volume. Setting the value it already has costs nothing.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!IsFinite(value))
            {
                RefuseInput("centre of mass", value);
                return;
            }

            CenterOfMassSet = true;
            if (centerOfMass == value)
            {
                return;
            }

            centerOfMass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    /// <summary>Velocity of the centre of mass in world space (m/s).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? pendingVelocity : Parked ? ObservedVelocity : PhysicsWorld.V(Body.Velocity);
        set
        {
            if (!IsFinite(value))
            {
                RefuseInput("velocity", value);
                return;
            }

            if (Body is null)
            {
                pendingVelocity = value;
            }
            else
            {
                Body.Velocity = PhysicsWorld.J(value);
            }
        }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? pendingAngularVelocity : Parked ? ObservedAngularVelocity : PhysicsWorld.V(Body.AngularVelocity);
        set
        {
            if (!IsFinite(value))
            {
                RefuseInput("angular velocity", value);
                return;
            }

            if (Body is null)
            {
                pendingAngularVelocity = value;
            }
            else
            {
                Body.AngularVelocity = PhysicsWorld.J(value);
            }
        }
    }

    /// <summary>Speed in m/s.</summary>
    public float Speed => Velocity.Length();

    internal bool MassDirty = true;
    internal bool MotionDirty = true;

    /// <summary>Velocities set before the body joined the world; taken once.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocity()
    {
        var v = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Adds a world-space force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            RefuseInput("force", force);
            return;
        }

        AddLinear(force, mode);
    }

    /// <summary>Adds a force given in the body's own frame at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            RefuseInput("force", force);
            return;
        }

        AddLinear(Vector3.Transform(force, Transform.Rotation), mode);
    }

    /// <summary>Adds a world-space force at a world position: a force at the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position))
        {
            RefuseInput("force at position", IsFinite(force) ? position : force);
            return;
        }

        AddLinear(force, mode);
        AddAngular(Vector3.Cross(position - CurrentCenterOfMass(), force), mode);
    }

    /// <summary>Adds a world-space torque.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            RefuseInput("torque", torque);
            return;
        }

        AddAngular(torque, mode);
    }

    /// <summary>Adds a torque given in the body's own frame (x right, y up, z forward).</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            RefuseInput("torque", torque);
            return;
        }

        AddAngular(Vector3.Transform(torque, CurrentRotation()), mode);
    }

    /// <summary>Clears velocity and angular velocity.</summary>
    public void ResetVelocities()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    private void AddLinear(Vector3 force, ForceMode mode)
    {
        if (isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                ForceSum += force;
                break;
            case ForceMode.Acceleration:
                ForceSum += force * mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    private void AddAngular(Vector3 torque, ForceMode mode)
    {
        if (isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                TorqueSum += torque;
                break;
            case ForceMode.Acceleration:
                TorqueSum += PhysicsWorld.ApplyInertia(this, torque);
                break;
            case ForceMode.Impulse:
                AngularVelocity += PhysicsWorld.ApplyInverseInertia(this, torque);
                break;
            default:
                AngularVelocity += torque;
                break;
        }
    }

    internal Quaternion CurrentRotation() => Body is null ? Transform.Rotation : PhysicsWorld.Q(Body.Orientation);

    internal Vector3 CurrentCenterOfMass() => Body is null ? WorldCenterOfMass : PhysicsWorld.V(Body.Position);

    internal void RefuseInput<T>(string what, T value)
    {
        if (ReportedBadInput)
        {
            return;
        }

        ReportedBadInput = true;
        Engine.Report($"Rigidbody on '{Name}' refused a {what} of {value}: not a usable number; the body keeps its last good state.");
    }

    internal void SetAutomaticCenterOfMass(Vector3 value)
    {
        if (!CenterOfMassSet)
        {
            centerOfMass = value;
        }
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnCreated() => Engine.Physics.Register(this);

    protected internal override void OnDestroyed() => Engine.Physics.Unregister(this);
}
