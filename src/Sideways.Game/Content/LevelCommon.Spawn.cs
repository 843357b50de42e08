using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars;
using Sideways.Game.Content.Garage;
using Sideways.Game.Garage;

namespace Sideways.Game.Content;

public static partial class LevelCommon
{
    /// <summary>Templates a level offers the spawner: the three garage cars and two spare places.</summary>
    public const int SpawnTemplates = 5;

    /// <summary>The object carrying the level's <see cref="Bonnet"/>; the bonnet camera can ride on it.</summary>
    public const string BonnetMountName = "Bonnet Mount";

    // The garage's spawner takes the point over: it copies the chosen car when the level is created,
    // then fits it with the options stored for it.
    static partial void AttachSpawner(GameObject spawnPoint, ref bool handled)
    {
        var engine = spawnPoint.Engine;
        var spawner = spawnPoint.AddComponent<SpawnPlayer>();
        spawner.SpawnPosition = spawnPoint.Transform;
        for (var i = 0; i < SpawnTemplates; i++)
        {
            spawner.Player.Add(engine.Resources.Load(CarResource(i)));
        }

        spawner.AfterSpawn = FitSpawnedCar;
        engine.CreateObject(BonnetMountName).AddComponent<Bonnet>();
        handled = true;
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
