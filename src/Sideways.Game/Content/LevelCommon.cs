using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.Garage;
using Sideways.Game.Garage;

namespace Sideways.Game.Content;

/// <summary>What every driving level shares: where the player's car appears.</summary>
public static class LevelCommon
{
    /// <summary>Templates a level offers the spawner: the three garage cars and two spare places.</summary>
    public const int SpawnTemplates = 5;


    /// <summary>The resource name of player car template <paramref name="index"/> (0..2).</summary>
    public static string CarResource(int index) => "Player Car " + index;

    /// <summary>
    /// Places the level's spawn point. The garage's spawner takes it over: it copies the chosen car when
    /// the level is created, then fits it with the options stored for it.
    /// </summary>
    public static GameObject AddSpawnPoint(GameEngine engine, Vector3 position, float yawDegrees)
    {
        var point = engine.CreateObject("Spawn Point");
        point.Transform.Position = position;
        point.Transform.Rotation = Euler.ToQuaternion(0, yawDegrees, 0);
        point.AddComponent<Game.InGame.FallRecovery>();
        var spawner = point.AddComponent<SpawnPlayer>();
        spawner.SpawnPosition = point.Transform;
        for (var i = 0; i < SpawnTemplates; i++)
        {
            spawner.Player.Add(engine.Resources.Load(CarResource(i)));
        }

        spawner.AfterSpawn = FitSpawnedCar;
        engine.CreateObject(ObjectNames.BonnetMount).AddComponent<Bonnet>();
        return point;
    }

    /// <summary>Puts the seven selectors and the ride height on a driven car, keyed for its garage index.</summary>
    public static void FitSpawnedCar(GameObject car, int carIndex)
    {
        if (carIndex is < 0 or > 2)
        {
            return;
        }

        var model = car.Transform.FindDeep("Car Model")?.GameObject ?? car;
        if (GarageCars.FindParts(model, CarModels.NameOf(carIndex)) is { } parts)
        {
            CarFitting.Attach(car, parts, carIndex);
        }
    }
}
