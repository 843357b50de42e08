using System.Numerics;
using Sideways.Engine.Physics;

namespace Sideways.Engine.Tests.Physics;

public class StepAllocationTests
{
    [Fact]
    public void RunningSceneWithTouchesAndTriggersComingAndGoing_AllocatesNothingPerStep()
    {
        // The runtime does one-off work of its own on the stepping thread at moments set by the machine's load
        // (about 7.8 KB in one step, once, with the rest of the suite running beside it). What the world allocates
        // comes at the same cycle of the same scene every time: the scene is run twice, and a cycle that allocates
        // in both runs is a fault.
        var first = RunScene();
        var second = RunScene();
        var both = first.Keys.Intersect(second.Keys).Order().ToList();
        Assert.True(
            both.Count == 0,
            "the physics steps allocated in the same cycles of two runs: " +
            string.Join("; ", both.Select(c => $"cycle {c}: {first[c]} then {second[c]}")));
    }

    /// <summary>The cycles after the first second whose physics steps allocated, with the bytes per stage.</summary>
    private static Dictionary<int, string> RunScene()
    {
        // A paddle presses a crate to a wall and pulls back through a trigger, again and again; a car drives
        // circles through another trigger.
        var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(0f, 1f, 6f), new Vector3(6f, 2f, 0.5f));
        var gate = s.StaticBox("Gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 1f), trigger: true).AddComponent<ReportRecorder>();
        s.StaticBox("Lap", new Vector3(20f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var crate = s.Box("Crate", new Vector3(0f, 0.5f, 5.25f), Vector3.One, 50f).GameObject.AddComponent<ReportRecorder>();
        var paddle = s.Box("Paddle", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 0.5f), 500f, kinematic: true);
        var car = s.Car(PhysicsScene.OnGround(x: 20f, z: -8f));
        car.Drive(300f);
        car.Steer(20f);
        var time = 0f;
        void Cycle()
        {
            time += 1f / 60f;
            paddle.Transform.Position = new Vector3(0f, 0.6f, 2.6f + (2f * MathF.Sin(time * 2f)));
            s.Engine.Tick(1.0 / 60.0);
        }

        // A second of it first, for the first frames' one-off set-up. After that every new touch, parting, island
        // split and sweep must find room made when the world was (without it, 432 B over the next ten seconds).
        for (var i = 0; i < 60; i++)
        {
            Cycle();
        }

        var steps = s.World.StepCount;
        var touches = crate.Contacts.Count;
        var passes = gate.Triggers.Count;
        var allocated = new Dictionary<int, string>();
        var phases = (long[])s.World.Counters.Bytes.Clone();
        for (var i = 0; i < 600; i++)
        {
            var before = s.Engine.PhysicsAllocatedBytes;
            Cycle();
            if (s.Engine.PhysicsAllocatedBytes != before)
            {
                allocated[i] = $"{s.Engine.PhysicsAllocatedBytes - before} B (" + string.Join(", ", s.World.Counters.Bytes.Select((b, k) => b - phases[k])) + ")";
            }

            s.World.Counters.Bytes.CopyTo(phases, 0);
        }

        Assert.True(s.World.StepCount - steps > 400);
        Assert.True(crate.Contacts.Count - touches >= 3, $"the paddle touched the crate {crate.Contacts.Count - touches} times");
        Assert.True(gate.Triggers.Count - passes >= 6, $"the gate saw {gate.Triggers.Count - passes} enters and leaves");
        return allocated;
    }
}
