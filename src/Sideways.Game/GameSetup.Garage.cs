/*
 * Registers the garage scene, handing its builder the GarageCars method that makes a showroom car.
 */
using Sideways.Engine;
using Sideways.Game.Content.Garage;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallGarage(GameEngine engine, GameStartOptions options) =>
        engine.Scenes.Register(GarageScene.SceneName, e => GarageScene.Build(e, GarageCars.BuildShowroomCar));
}
