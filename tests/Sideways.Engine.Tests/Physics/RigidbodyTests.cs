/*
 * Drives single bodies through a small scene and checks the velocities, positions and ray hits
 * that follow. A test sets the body up, lets Run or Engine.Tick advance the physics, and then
 * compares the result with a value worked out by hand. Forces are given through Run's callback,
 * which is called once per 0.02 s step, so one second means 50 calls. The later tests cover the
 * link between transform and body: colliders that gain a body, bodies switched off and on, and
 * kinematic bodies that are parked or chased.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Forces, torques, drag, the angular limit, centre of mass and transform sync of a free body.</summary>
public class RigidbodyTests
{
    /// <summary>
    /// Starts the body 10 m up with gravity off in a scene without ground, so the only influences
    /// are those the test applies.
    /// </summary>
    private static (PhysicsScene Scene, Rigidbody Body) Floating(float mass = 100f)
    {
        var s = new PhysicsScene();
        var rb = s.Box("Crate", new Vector3(0f, 10f, 0f), new Vector3(2f, 1f, 4f), mass);
        rb.UseGravity = false;
        return (s, rb);
    }

    /// <summary>
    /// Force and Acceleration are spread over the step's length, so 200 N on 100 kg gives 2 m/s in
    /// a second. Impulse and VelocityChange act in full at each of the 50 steps: 2 m/s and 200 m/s
    /// a time, or 100 and 10,000 in total.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceCases => new()
    {
        // mode, expected speed after one second of 200 (N, m/s², N·s or m/s) applied every step on 100 kg
        { ForceMode.Force, 2f },
        { ForceMode.Acceleration, 200f },
        { ForceMode.Impulse, 2f * 50f },
        { ForceMode.VelocityChange, 200f * 50f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void AddForce_ChangesVelocityByItsMode(ForceMode mode, float expected)
    {
        var (s, rb) = Floating();
        s.Run(1f, () => rb.AddForce(new Vector3(200f, 0f, 0f), mode));
        // The tolerance grows with the expected speed, from 0.002 at 2 m/s to 10 at 10,000 m/s,
        // since float error grows with it.
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-3f);
        Assert.Equal(0f, rb.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void AddRelativeTorque_TurnsAboutTheBodysOwnAxes()
    {
        var (s, rb) = Floating();
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        s.Run(0.1f, () => rb.AddRelativeTorque(new Vector3(0f, 50f, 0f)));

        // The body's up axis lies along world -x after a quarter turn about z.
        var w = rb.AngularVelocity;
        Assert.True(w.X < -0.01f, $"angular velocity {w}");
        Assert.Equal(0f, w.Y, 1e-4f);
        Assert.Equal(0f, w.Z, 1e-4f);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_AddsSpinAsWellAsSpeed()
    {
        var (s, rb) = Floating();
        // The lever of 1 m along x and the force along z give a torque of (1, 0, 0) × (0, 0, 100)
        // = (0, -100, 0). The push itself adds 100 N / 100 kg × 0.1 s = 0.1 m/s.
        s.Run(0.1f, () => rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), rb.WorldCenterOfMass + new Vector3(1f, 0f, 0f)));
        Assert.True(rb.Velocity.Z > 0.09f);

        // A push forwards on the right side turns the nose left: negative yaw.
        Assert.True(rb.AngularVelocity.Y < -0.01f, $"angular velocity {rb.AngularVelocity}");
    }

    [Fact]
    public void Drag_IsPerSecond_WhateverTheStepping()
    {
        var (s, rb) = Floating();
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        s.Run(1f);
        // The exact decay leaves 3.68 m/s. The tolerance has room for a plain factor of 0.98 per
        // step, which leaves 3.64 after 50 steps.
        Assert.Equal(10f * MathF.Exp(-1f), rb.Velocity.X, 0.05f);
    }

    [Fact]
    public void MaxAngularVelocity_LimitsSpin()
    {
        var (s, rb) = Floating();
        rb.MaxAngularVelocity = 5f;
        // A solid box of this size and mass would gain about 60 rad/s in the second, far beyond
        // the limit of 5.
        s.Run(1f, () => rb.AddTorque(new Vector3(0f, 10000f, 0f)));
        Assert.Equal(5f, rb.AngularVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void CenterOfMass_ShiftsTheBalanceNotTheObject()
    {
        var s = new PhysicsScene();
        s.StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var rb = s.Box("Plank", new Vector3(0f, 0.05f, 0f), new Vector3(4f, 0.1f, 0.4f), 10f);
        // Moved down, the edge spans y 0 to 0.2 on the floor. The plank is 0.1 thick, so its
        // centre at y 0.25 rests it exactly on top.
        s.StaticBox("Edge", new Vector3(0f, 0.25f, 0f), new Vector3(0.2f, 0.2f, 2f)).Transform.Position = new Vector3(0f, 0.1f, 0f);
        rb.Transform.Position = new Vector3(0f, 0.25f, 0f);
        rb.CenterOfMass = new Vector3(1.5f, 0f, 0f);
        rb.CenterOfMass = new Vector3(1.5f, 0f, 0f);
        s.Engine.Tick(0.02);
        // Moving the centre of mass must leave the object's origin at x 0; only the world centre
        // of mass moves to 1.5.
        Assert.Equal(0f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(1.5f, rb.WorldCenterOfMass.X, 1e-3f);

        // Balanced on the edge in the middle, the plank tips towards its heavy end.
        s.Run(2f);
        // This is the height of the plank's own x axis: below zero means the heavy +x end is down.
        // The floor stops it at roughly -0.1.
        var tilt = Vector3.Transform(Vector3.UnitX, rb.Transform.Rotation).Y;
        Assert.True(tilt < -0.05f, $"plank tilt {tilt}");
    }

    [Fact]
    public void BodyAddedAfterItsColliderWasStatic_TakesTheColliderAlong()
    {
        var s = new PhysicsScene();
        s.Ground();
        var crate = s.StaticBox("Crate", new Vector3(0f, 3f, 0f), Vector3.One);
        s.Run(0.2f);
        // Without a Rigidbody the crate is scenery and hangs at exactly y 3.
        Assert.Equal(3f, crate.Transform.Position.Y);

        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        s.Run(2f);
        // Now it falls 2.5 m and comes to rest with its centre half its height above the ground.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void InactiveBody_LeavesTheWorld_AndComesBackWhereItsObjectIs()
    {
        var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, 20f);
        rb.Velocity = new Vector3(3f, 0f, 0f);
        s.Run(0.5f);
        var above = rb.Transform.Position + new Vector3(0f, 5f, 0f);
        // The first ray proves the crate is there to be hit, so the later hit on the ground shows
        // that it has left.
        Assert.True(s.World.Raycast(above, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.Rigidbody);
        rb.GameObject.SetActive(false);
        s.Engine.Tick(0.02);
        Assert.True(s.World.Raycast(above, -Vector3.UnitY, out hit, 10f));
        Assert.Equal("Ground", hit.Collider?.Name);

        rb.Transform.Position = new Vector3(20f, 3f, 0f);
        rb.GameObject.SetActive(true);
        s.Run(2f);
        // Any sideways speed kept from before the switch-off would carry the crate away from x 20
        // during its fall.
        Assert.Equal(20f, rb.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void TransformMovedByAScript_MovesTheDynamicBody()
    {
        var (s, rb) = Floating();
        s.Run(0.1f);
        rb.Transform.Position = new Vector3(50f, 3f, -2f);
        s.Engine.Tick(0.02);
        // Exact equality holds because the body floats at rest: the step has no motion of its own
        // to add.
        Assert.Equal(new Vector3(50f, 3f, -2f), rb.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_FollowsItsTransform_WithTheVelocityOfThatMotion(bool carAlongside)
    {
        // Alone it is parked (nothing physics moves is near); with a car keeping pace beside it, it is chased.
        var s = new PhysicsScene();
        var rb = s.Box("Bus", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 8f), 5000f, kinematic: true);
        var car = carAlongside ? s.Box("Car", new Vector3(6f, 1f, 0f), new Vector3(2f, 1f, 4f), 1000f) : null;
        if (car is not null)
        {
            // Without ground the car would drop away from the bus; floating, it stays level with
            // it and 4 m clear of its side.
            car.UseGravity = false;
        }

        s.Run(0.1f);
        if (car is not null)
        {
            car.Velocity = new Vector3(0f, 0f, 10f);
        }

        // 0.2 m in each 0.02 s step is 10 m/s, the speed the car was given.
        s.Run(1f, () => rb.Transform.Position += new Vector3(0f, 0f, 0.2f));
        Assert.Equal(!carAlongside, rb.Parked);
        Assert.Equal(10f, rb.Velocity.Z, 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 0.01f);

        // Moved once per 60 Hz frame, which does not line up with the 0.02 s steps, the speed stays steady.
        var low = float.MaxValue;
        var high = 0f;
        for (var i = 0; i < 120; i++)
        {
            rb.Transform.Position += new Vector3(0f, 0f, 10f / 60f);
            s.Engine.Tick(1.0 / 60.0);
            // The first 31 frames are left out, to let the speed settle after the change from
            // per-step to per-frame movement.
            if (i > 30)
            {
                low = MathF.Min(low, rb.Velocity.Z);
                high = MathF.Max(high, rb.Velocity.Z);
            }
        }

        Assert.InRange(low, 9f, 11f);
        Assert.InRange(high, 9f, 11f);
        // The body may trail or lead its transform by little more than one frame's movement, which
        // is 0.167 m.
        Assert.Equal(rb.Transform.Position.Z, rb.Body!.Position.Z, 0.2f);

        Assert.Equal(!carAlongside, rb.Parked);

        // A teleport is not a motion.
        rb.Transform.Position = new Vector3(500f, 1f, 0f);
        // Taken as motion, 500 m in one step would be 25,000 m/s.
        s.Engine.Tick(0.02);
        Assert.True(rb.Velocity.Length() < 1f);
    }

    [Fact]
    public void ParkedBody_IsHitByRaysWhereItsTransformIs_NotWhereItWasParked()
    {
        // Scenery around, so the broad phase is a real tree and not one box.
        var s = new PhysicsScene();
        s.Ground();
        for (var i = 0; i < 8; i++)
        {
            s.StaticBox("Post " + i, new Vector3(20f, 1f, i * 10f), new Vector3(0.3f, 2f, 0.3f));
        }

        var bus = s.Box("Bus", new Vector3(0f, 1.2f, 0f), new Vector3(2f, 2f, 8f), 5000f, kinematic: true);
        s.Run(0.2f);
        Assert.True(bus.Parked);
        // 150 steps of 0.2 m take the bus about 30 m along z, well clear of its old place.
        s.Run(3f, () => bus.Transform.Position += new Vector3(0f, 0f, 0.2f));
        var z = bus.Transform.Position.Z;
        Assert.True(z > 29f);

        // The ray ends at x 10, before the posts at x 20, so only a bus left behind in the world
        // could stop it.
        Assert.False(s.World.Raycast(new Vector3(-10f, 1f, 0f), Vector3.UnitX, out _, 20f), "a ray where the bus was parked");
        Assert.True(s.World.Raycast(new Vector3(-10f, 1f, z), Vector3.UnitX, out var hit, 20f), "a ray where the bus is");
        // The bus is 2 m wide, so its side at x -1 is 9 m from the ray's start.
        Assert.Equal(9f, hit.Distance, 0.01f);
        Assert.Equal(bus.GameObject, hit.Collider!.GameObject);
        Assert.Equal(10f, bus.Velocity.Z, 0.01f);
    }
}
