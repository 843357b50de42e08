using Sideways.Game.Tests.World;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Perf;

/// <summary>
/// Run on their own: Jitter keeps some state per process that worlds stepping on other threads share, and the
/// game's own ray casts (camera, traffic, police) go through it.
/// </summary>
[CollectionDefinition(nameof(CityAllocationTests), DisableParallelization = true)]
public sealed class CityAllocationCollection
{
}

[Collection(nameof(CityAllocationTests))]
public class CityAllocationTests
{
    /// <summary>
    /// The City with its traffic, lights and police, after a warm-up in which the police have reached
    /// the player, who drives tight circles among them on full lock (contacts, sparks, slides, read-outs
    /// changing every frame): the game's own frame work allocates nothing. The physics solver's share is left out, as the engine
    /// counts it apart.
    /// </summary>
    /// <remarks>
    /// The runtime does one-off work of its own on the game's thread at moments set by the machine's load (8136 B
    /// in one frame, once, on a loaded CI machine). What the game allocates comes at the same frame of the same
    /// seeded drive every time: the drive is run twice, and a frame that allocates in both runs is a fault.
    /// </remarks>
    [Fact]
    public void TheRunningCity_AllocatesNothingPerFrame_OutsideThePhysicsSolver()
    {
        var first = Drive();
        var second = Drive();
        var both = first.Keys.Intersect(second.Keys).Order().ToList();
        Assert.True(
            both.Count == 0,
            $"the game allocated in the same {both.Count} frames of two runs: " +
            string.Join("; ", both.Take(20).Select(f => $"frame {f}: {first[f]} B then {second[f]} B")));
    }

    /// <summary>The frames of the measured window in which the game (not the physics solver) allocated, with the bytes.</summary>
    private static Dictionary<int, long> Drive()
    {
        var city = CityWorld.Load(seed: 7);
        var engine = city.Engine;
        // Online, as on a player's machine, but without asking this machine's network: where it cannot report
        // changes the answer is refreshed every two seconds, and that look-up allocates.
        engine.App.InternetOverride = true;
        city.Run(12);
        engine.Input.SetKey(Sideways.Engine.Input.Key.W, true);
        engine.Input.SetKey(Sideways.Engine.Input.Key.D, true);
        city.Run(8);

        var allocated = new Dictionary<int, long>(capacity: 4096);
        var frames = 0;
        var moving = 0;
        var physics = engine.PhysicsAllocatedBytes;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Action count = () =>
        {
            var nowPhysics = engine.PhysicsAllocatedBytes;
            var nowBytes = GC.GetAllocatedBytesForCurrentThread();
            var game = nowBytes - bytes - (nowPhysics - physics);
            if (game != 0)
            {
                allocated[frames] = game;
            }

            frames++;
            moving += engine.Objects.FindWithTag("Player")?.GetComponent<CarPhysics>() is { Mph: > 1f } ? 1 : 0;
            physics = nowPhysics;
            bytes = GC.GetAllocatedBytesForCurrentThread();
        };
        // The probe's own first call does one-off work; it is not the game's.
        count();
        allocated.Clear();
        frames = moving = 0;
        city.Run(30, count);

        // The window has to hold the work that used to allocate: the player moving among the police.
        Assert.True(moving > frames / 10, $"the player car moved in only {moving} of {frames} frames, at {engine.Objects.FindWithTag("Player")!.Transform.Position} up {engine.Objects.FindWithTag("Player")!.Transform.Up}");
        return allocated;
    }
}
