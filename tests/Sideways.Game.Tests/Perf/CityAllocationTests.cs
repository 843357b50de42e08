using Sideways.Game.Tests.World;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Tests.Perf;

public class CityAllocationTests
{
    /// <summary>
    /// The City with its traffic, lights and police, after a warm-up in which the police have reached
    /// the player, who drives tight circles among them on full lock (contacts, sparks, slides, read-outs
    /// changing every frame): the game's own frame work allocates nothing. The physics solver's share is left out, as the engine
    /// counts it apart.
    /// </summary>
    [Fact]
    public void TheRunningCity_AllocatesNothingPerFrame_OutsideThePhysicsSolver()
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

        var frames = 0;
        var moving = 0;
        Action count = () =>
        {
            frames++;
            moving += engine.Objects.FindWithTag("Player")?.GetComponent<CarPhysics>() is { Mph: > 1f } ? 1 : 0;
        };
        var physicsBefore = engine.PhysicsAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        city.Run(30, count);
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var game = total - (engine.PhysicsAllocatedBytes - physicsBefore);

        // The window has to hold the work that used to allocate: the player moving among the police.
        Assert.True(moving > frames / 10, $"the player car moved in only {moving} of {frames} frames, at {engine.Objects.FindWithTag("Player")!.Transform.Position} up {engine.Objects.FindWithTag("Player")!.Transform.Up}");
        Assert.True(game == 0, $"the game allocated {game} B over {frames} frames ({(double)game / frames:F1} B per frame; physics {total - game} B)");
    }
}
