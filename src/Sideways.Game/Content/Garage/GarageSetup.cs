using Sideways.Engine;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.Garage;

/// <summary>Installs the garage scene with its showroom cars.</summary>
public static class GarageSetup
{
    public static void Install(GameEngine engine) =>
        engine.Scenes.Register(SceneNames.Garage, e => GarageScene.Build(e, GarageCars.BuildShowroomCar));
}
