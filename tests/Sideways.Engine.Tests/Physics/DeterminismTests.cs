/*
 * Runs one scripted drive several times in fresh scenes and compares hashes of the final state, so
 * that even a one-bit difference between equal runs shows.
 */
using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Drives, steers, brakes and crashes for 6 s, then hashes every body's state bit for bit.</summary>
    private static ulong ScriptedRun(float steer)
    {
        var s = new PhysicsScene();
        s.Ground();
        var car = s.Car(PhysicsScene.OnGround());
        var truck = s.Box("Truck", new Vector3(4f, 0.8f, 25f), new Vector3(2f, 1.5f, 4f), 2000f, kinematic: true);
        var crates = new List<Rigidbody>();
        for (var i = 0; i < 5; i++)
        {
            crates.Add(s.Box("Crate " + i, new Vector3(-2f + i, 0.5f + (0.1f * i), 40f), Vector3.One, 40f));
        }

        // Six seconds are 300 steps: torque on steps 1 to 149, steering on 61 to 199, brakes from
        // 251, while the truck moves 0.1 m a step from z = 25 towards -5.
        var step = 0;
        s.Run(6f, () =>
        {
            step++;
            car.Drive(step < 150 ? 800f : 0f);
            car.Steer(step is > 60 and < 200 ? steer : 0f);
            car.Brake(step > 250 ? 400f : 0f);
            truck.Transform.Position += new Vector3(0f, 0f, -0.1f);
        });

        var hash = 14695981039346656037UL;
        void Mix(Vector3 v)
        {
            foreach (var f in new[] { v.X, v.Y, v.Z })
            {
                // Mixes raw bits, not values, so even 0 and -0 differ; each multiply builds on
                // what came before, so the order of bodies counts.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        foreach (var rb in crates.Append(car.Body).Append(truck))
        {
            Mix(rb.Transform.Position);
            Mix(rb.Velocity);
            Mix(rb.AngularVelocity);
            var q = rb.Transform.Rotation;
            Mix(new Vector3(q.X, q.Y, q.Z));
        }

        foreach (var w in car.Wheels)
        {
            Mix(new Vector3(w.Rpm, w.Compression, car.SideSlip(w)));
        }

        return hash;
    }

    [Fact]
    public void SameScriptedRun_GivesBitIdenticalBodyStates()
    {
        var first = ScriptedRun(10f);
        Assert.Equal(first, ScriptedRun(10f));
        // A thousandth of a degree must change the hash, or equal hashes would prove nothing about
        // the drive.
        Assert.NotEqual(first, ScriptedRun(10.001f));
    }
}
