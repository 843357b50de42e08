using System.Runtime.CompilerServices;

namespace Sideways.Integration.Tests.Ads;

/// <summary>The advert manager outlives every scene; what it looked up in one must not keep that scene in memory.</summary>
public class AdvertManagerMemoryTests
{
    [Fact]
    public void AfterTheGarage_ALevelDoesNotKeepTheGaragesObjectsAlive()
    {
        var world = new GameWorld(seed: 51);
        world.BootToGarage();
        var panel = OpenTheLevelPanel(world);
        world.Click("City Button");
        world.TickUntil(() => world.Engine.CurrentSceneName == "City" && !world.LoadingActive, "the City");

        // Some references are let go a few frames late (deferred destroys, finished sequences); a
        // scene that is still held after seconds of play is held for good.
        for (var attempt = 0; attempt < 5 && panel.IsAlive; attempt++)
        {
            world.TickSeconds(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        Assert.False(panel.IsAlive, "the garage's level panel (and the garage with it) is still in memory in the City");
    }

    // Kept out of line so no local of the test holds the panel itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OpenTheLevelPanel(GameWorld world)
    {
        world.Click("Drive Button");
        world.Tick(3);
        var panel = world.Engine.Objects.FindWithTag("Levels");
        Assert.NotNull(panel);
        return new WeakReference(panel);
    }
}
