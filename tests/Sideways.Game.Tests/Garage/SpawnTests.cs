/*
 * Checks which car the spawner brings into a level, where it is put and when it arrives. Level
 * stores a selected index and loads a scene whose spawn point holds a list of templates; the tests
 * then look for the object tagged "Player" without running a frame. A car comes only if the index
 * is from 0 to 4 and the list has a template there. The last test runs a frame to show that other
 * components already find the car when they first activate.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public class SpawnTests
{
    private static Template Car(string name) => engine =>
    {
        var root = engine.CreateObject(name);
        root.Tag = "Player";
        return root;
    };

    /// <summary>
    /// Sets the stored index and the number of templates separately, so a test can point past the
    /// end of the list. A null index leaves the preference unwritten. The point is away from the
    /// origin and turned by 90 degrees, which tells a copied position from a copied rotation.
    /// </summary>
    private static (GameEngine Engine, SpawnPlayer Spawner) Level(int? stored, int templates, bool spawnBool = true)
    {
        var e = GarageFixture.Engine(p =>
        {
            if (stored is { } s)
            {
                p.Prefs.SetInt("Selected Cars", s);
            }
        });
        SpawnPlayer? spawner = null;
        e.Load("City", engine =>
        {
            var point = engine.CreateObject("Spawn Point");
            point.Transform.Position = new Vector3(12, 1, -40);
            point.Transform.EulerAngles = new Vector3(0, 90, 0);
            spawner = point.AddComponent<SpawnPlayer>();
            spawner.SpawnPosition = point.Transform;
            spawner.SpawnBool = spawnBool;
            for (var i = 0; i < templates; i++)
            {
                spawner.Player.Add(Car("Car " + i));
            }
        });
        return (e, spawner!);
    }

    [Theory]
    [InlineData(null, 3, "Car 0")]
    [InlineData(1, 3, "Car 1")]
    [InlineData(2, 3, "Car 2")]
    [InlineData(4, 5, "Car 4")]
    [InlineData(3, 3, null)] // the level provides no fourth car
    [InlineData(5, 6, null)] // only 0 to 4 are ever spawned
    [InlineData(7, 3, null)]
    [InlineData(-1, 3, null)]
    public void Spawner_CopiesTheStoredCar_AtTheSpawnPoint(int? stored, int templates, string? expected)
    {
        var (e, spawner) = Level(stored, templates);
        var player = e.Objects.FindWithTag("Player");
        Assert.Equal(expected, player?.Name);
        // The spawner takes over the stored number even when no car matches it, and an unwritten
        // one counts as 0.
        Assert.Equal(stored ?? 0, spawner.SelectCar);
        // A successful spawn clears the switch; when nothing was spawned it stays on.
        Assert.Equal(expected is null, spawner.SpawnBool);
        if (player is not null)
        {
            Assert.Equal(new Vector3(12, 1, -40), player.Transform.Position);
            // Facing the world's forward axis, not the spawn point's.
            Assert.True(Vector3.Distance(Vector3.UnitZ, player.Transform.Forward) < 1e-5f);
        }
    }

    [Fact]
    public void Spawner_SwitchedOff_SpawnsNothing()
    {
        var (e, spawner) = Level(1, 3, spawnBool: false);
        Assert.Null(e.Objects.FindWithTag("Player"));
        // The switch holds back only the car, as the stored selection is still read.
        Assert.Equal(1, spawner.SelectCar);
    }

    [Fact]
    public void SpawnedCar_IsThereBeforeAnyLevelComponentFirstRuns()
    {
        GameObject? seen = null;
        var e = GarageFixture.Engine(p => p.Prefs.SetInt("Selected Cars", 2));
        e.Load("City", engine =>
        {
            // This object is made before the spawner, so if cars arrived in order of creation it
            // would look too early and find nothing.
            engine.CreateObject("Police").AddComponent<Looker>().Found = go => seen = go;
            var spawner = engine.CreateObject("Spawn Point").AddComponent<SpawnPlayer>();
            spawner.Player.AddRange([Car("Car 0"), Car("Car 1"), Car("Car 2")]);
        });
        e.Run(1);
        Assert.Equal("Car 2", seen?.Name);
    }

    private sealed class Looker : Component
    {
        public Action<GameObject?>? Found;

        /// <summary>
        /// Reports null when no car is there yet, which the test would see as a missing name.
        /// </summary>
        protected override void OnFirstActivated() => Found?.Invoke(Engine.Objects.FindWithTag("Player"));
    }
}
