using Sideways.Engine;

namespace Sideways.Game.Content.Garage;

/// <summary>Installs the garage scene with its showroom cars.</summary>
public static class GarageSetup
{
    public static void Install(GameEngine engine) =>
        engine.Scenes.Register(GarageScene.SceneName, e => GarageScene.Build(e, GarageCars.BuildShowroomCar));
}
