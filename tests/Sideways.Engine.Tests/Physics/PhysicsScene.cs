using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Tiny physics scenes: an engine, flat or sloped ground, boxes and the 1,400 kg test car.</summary>
internal sealed class PhysicsScene
{
    public const float WheelRadius = 0.34f;
    public const float CarMass = 1400f;

    /// <summary>Wheel centre to ground at the suspension's rest point: radius + half the 0.2 m travel.</summary>
    public const float RideHeight = WheelRadius + 0.1f;

    public PhysicsScene(ulong seed = 1)
    {
        Engine = HeadlessWorld.New(seed);
    }

    public GameEngine Engine { get; }

    public PhysicsWorld World => Engine.Physics;

    /// <summary>A flat square of ground (two triangles) at height y, tilted about x by a slope (rise over run).</summary>
    public GameObject Ground(float size = 2000f, float y = 0f, float slope = 0f, string tag = "Untagged")
    {
        var go = Engine.CreateObject("Ground");
        go.Tag = tag;
        go.Transform.Position = new Vector3(0f, y, 0f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slope));
        var h = size / 2f;
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetTriangles(
            new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            new[] { 0, 2, 1, 0, 3, 2 });
        return go;
    }

    public GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public Rigidbody Box(string name, Vector3 position, Vector3 size, float mass, bool kinematic = false)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        go.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    /// <summary>
    /// The test car: a 1.8 × 0.8 × 4.2 m box of 1,400 kg, centre of mass at the wheel centres' height,
    /// wheels at ±0.8 m across and ±1.3 m along, radius 0.34 m, 0.2 m travel, rear drive (the game drives RL and RR).
    /// </summary>
    public TestCar Car(Vector3 position, float yawDegrees = 0f, WheelFrictionCurve? sideways = null, Action<WheelCollider>? configure = null)
    {
        TestCar car = null!;
        Engine.Build(() =>
        {
            var go = Engine.CreateObject("Car");
            go.Transform.Position = position;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
            var body = go.AddComponent<Rigidbody>();
            body.Mass = CarMass;
            body.MaxAngularVelocity = 5f;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 0.8f, 4.2f);
            box.Center = new Vector3(0f, 0.3f, 0f);
            body.CenterOfMass = Vector3.Zero;
            var wheels = new WheelCollider[4];
            string[] names = { "FL", "FR", "RL", "RR" };
            Vector3[] at = { new(-0.8f, 0f, 1.3f), new(0.8f, 0f, 1.3f), new(-0.8f, 0f, -1.3f), new(0.8f, 0f, -1.3f) };
            for (var i = 0; i < 4; i++)
            {
                var w = go.CreateChild("Wheel " + names[i], at[i]).AddComponent<WheelCollider>();
                w.Radius = WheelRadius;
                w.SuspensionDistance = 0.2f;
                w.Mass = 20f;
                w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
                w.SidewaysFriction = sideways ?? new WheelFrictionCurve(1f, 4f, 1f, 15f, 4f);
                configure?.Invoke(w);
                wheels[i] = w;
            }

            car = new TestCar(go, body, wheels);
        });
        return car;
    }

    /// <summary>Ground height under the car's origin for it to stand at rest.</summary>
    public static Vector3 OnGround(float x = 0f, float z = 0f, float groundY = 0f) => new(x, groundY + RideHeight, z);

    public void Run(float seconds, Action? everyStep = null)
    {
        var steps = (int)MathF.Round(seconds / 0.02f);
        for (var i = 0; i < steps; i++)
        {
            everyStep?.Invoke();
            Engine.Tick(0.02);
        }
    }
}

internal sealed record TestCar(GameObject Object, Rigidbody Body, WheelCollider[] Wheels)
{
    public WheelCollider FL => Wheels[0];

    public WheelCollider FR => Wheels[1];

    public WheelCollider RL => Wheels[2];

    public WheelCollider RR => Wheels[3];

    public Vector3 Position => Object.Transform.Position;

    public Vector3 LocalVelocity => Object.Transform.InverseTransformDirection(Body.Velocity);

    public void Drive(float rearTorque)
    {
        RL.MotorTorque = rearTorque;
        RR.MotorTorque = rearTorque;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels)
        {
            w.BrakeTorque = torque;
        }
    }

    public void Steer(float degrees)
    {
        FL.SteerAngle = degrees;
        FR.SteerAngle = degrees;
    }

    public float SideSlip(WheelCollider w) => w.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;

    /// <summary>Sets the car rolling straight ahead at a speed, wheels spinning to match.</summary>
    public void Launch(float speed)
    {
        Body.Velocity = Object.Transform.Forward * speed;
        foreach (var w in Wheels)
        {
            w.AngularVelocity = speed / w.Radius;
        }
    }

    /// <summary>Throttle that holds a forward speed (a plain proportional governor on the rear wheels).</summary>
    public void HoldSpeed(float speed, float maxTorque = 1200f) =>
        Drive(Math.Clamp((speed - LocalVelocity.Z) * 2000f, -maxTorque, maxTorque));

    /// <summary>Lateral acceleration in g of a car going round: speed × yaw rate.</summary>
    public float LateralG => Body.Velocity.Length() * MathF.Abs(Body.AngularVelocity.Y) / 9.81f;
}
