using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>Places a copy of the car chosen in the garage at the level's spawn point, when the level is created.</summary>
public sealed class SpawnPlayer : Component
{
    public List<Template?> Player = new();
    public Transform? SpawnPosition;
    public int SelectCar;
    public bool SpawnBool = true;

    /// <summary>The car this spawner placed, or null.</summary>
    public GameObject? Spawned { get; private set; }

    /// <summary>Called with the new car and its index, before any of the level's components first runs.</summary>
    public Action<GameObject, int>? AfterSpawn;

    protected override void OnCreated()
    {
        SelectCar = Engine.Prefs.GetInt(PrefKeys.SelectedCars);
        if (!SpawnBool)
        {
            return;
        }

        if (SelectCar is >= 0 and <= 4 && SelectCar < Player.Count && Player[SelectCar] is { } template)
        {
            var position = SpawnPosition.Exists() ? SpawnPosition!.Position : Transform.Position;
            // Identity: the car faces the world's forward axis whatever way the point is turned.
            Spawned = Instantiate(template, position, Quaternion.Identity);
            SpawnBool = false;
            AfterSpawn?.Invoke(Spawned, SelectCar);
        }
    }
}
