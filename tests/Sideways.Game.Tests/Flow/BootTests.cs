using Sideways.Game.Content.Start;
using Sideways.Game.Flow;

namespace Sideways.Game.Tests.Flow;

public class BootTests
{
    [Fact]
    public void SetUpGame_GoesStraightToTheGarage()
    {
        var w = new FlowWorld();
        w.Engine.Prefs.SetInt(PrefKeys.InitialSettings, 5);
        w.Engine.Scenes.LoadImmediate(StartScene.Name);
        w.TickUntil(() => w.Engine.CurrentSceneName == "Garage");
    }
}
