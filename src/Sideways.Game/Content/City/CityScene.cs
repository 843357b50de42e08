using Sideways.Game.Content.Controls;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Yard;
using Sideways.Game.Economy;
using Sideways.Game.Garage;
using Sideways.Game.InGame;

namespace Sideways.Game.Content.City;

/// <summary>
/// The level "City": a grid of blocks with two-lane roads and lit crossings, buildings, a park, a
/// building site, two open squares with ramps and the harbour, the traffic and the police. Built in
/// stages so the loading screen shows real progress; static geometry is merged into few meshes.
/// </summary>
public static partial class CityScene
{

    /// <summary>Cells of the prop batches: a pole in one leaves with its cell no further than about 35 m past the prop distance.</summary>
    private const float PropCellSize = 48f;

    public static IEnumerable<float> Build(GameEngine engine) => Build(engine, null, null);

    /// <summary>
    /// The City with <paramref name="traffic"/> traffic cars and <paramref name="police"/> police cars when
    /// given (a run's options), else the numbers the settings hold, else its own.
    /// </summary>
    public static IEnumerable<float> Build(GameEngine engine, int? traffic, int? police)
    {
        var city = new CityBuild(engine)
        {
            TrafficCars = Math.Clamp(traffic ?? StoredOr(engine, Sideways.Game.Flow.PrefKeys.TrafficCars, DefaultTrafficCars), 0, MaxTrafficCars),
            PoliceCars = Math.Clamp(police ?? StoredOr(engine, Sideways.Game.Flow.PrefKeys.PoliceCars, PoliceCars.Length), 0, MaxPoliceCars),
        };
        BuildEnvironment(city);
        yield return 0.03f;

        BuildGround(city);
        yield return 0.08f;

        BuildBlocks(city);
        yield return 0.14f;

        foreach (var p in BuildBuildings(city, 0.14f, 0.45f))
        {
            yield return p;
        }

        var scenery = engine.CreateObject("Scenery");
        var colliders = engine.CreateObject("Scenery Colliders");
        city.Colliders = colliders.Transform;
        var props = new RegionalBatch(engine, scenery.Transform, "Props", city.Materials.Props);
        // Poles, signal heads, cones and bollards: many vertices each and thin at a distance, so the quality
        // level's prop distance may leave them out; the big pieces (crane, ramps, containers) stay in "Props".
        var furniture = new RegionalBatch(engine, scenery.Transform, "Street Furniture", city.Materials.Props, isProp: true, cellSize: PropCellSize, farDistance: FarPropsDistance);
        var foliage = new RegionalBatch(engine, scenery.Transform, "Trees", city.Materials.Foliage, isProp: true, cellSize: PropCellSize, farDistance: FarPropsDistance);
        var glow = new RegionalBatch(engine, scenery.Transform, "Street Lights", city.Materials.StreetLight, castShadows: false, isProp: true, cellSize: PropCellSize);
        BuildLights(city, furniture);
        yield return 0.55f;

        BuildStreetFurniture(city, furniture, foliage, glow);
        for (var bx = 0; bx < CityLayout.Blocks; bx++)
        {
            for (var bz = 0; bz < CityLayout.Blocks; bz++)
            {
                switch (CityLayout.Kind(bx, bz))
                {
                    case BlockKind.Park:
                        BuildPark(city, props, furniture, foliage, bx, bz);
                        break;
                    case BlockKind.BuildingSite:
                        BuildSite(city, props, furniture, colliders.Transform, bx, bz);
                        break;
                    case BlockKind.Square:
                        BuildSquare(city, props, furniture, colliders.Transform, bx, bz);
                        break;
                }
            }
        }

        BuildHarbour(city, props, furniture, colliders.Transform);
        props.Flush();
        furniture.Flush();
        foliage.Flush();
        glow.Flush();
        yield return 0.65f;

        foreach (var p in BuildTraffic(city, 0.65f, 0.8f))
        {
            yield return p;
        }

        BuildPolice(city);
        var telemetry = engine.CreateObject("Traffic Telemetry").AddComponent<Traffic.TrafficTelemetry>();
        telemetry.TrafficRoot = city.TrafficRoot;
        telemetry.PoliceRoot = city.PoliceRoot;
        yield return 0.85f;

        BuildWeather(city);
        BuildPlayerAndScreen(city);
        yield return 1f;
    }

    private static void BuildEnvironment(CityBuild city)
    {
        var e = city.Engine;
        var sun = e.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        var r = e.Render;
        r.Ambient = new Color(0.45f, 0.48f, 0.55f);
        r.SkyTop = new Color(0.28f, 0.50f, 0.85f);
        r.SkyHorizon = new Color(0.80f, 0.86f, 0.93f);
        r.SkyGround = new Color(0.36f, 0.37f, 0.40f);
        r.Fog = true;
        r.FogColor = new Color(0.76f, 0.82f, 0.90f);
        r.FogStart = 140f;
        r.FogEnd = 650f;
    }

    /// <summary>How far round the player's car traffic stops for it: a car at cruise speed stops within it.</summary>
    public const float GiveWayMargin = 3f;

    /// <summary>
    /// A stop volume round the player's car, as the queue volume behind each traffic car: a traffic car that drives
    /// into it stops instead of ramming the player (or shoving it down the road, since traffic cars do not give way
    /// to a push), and drives on once the player has moved off.
    /// </summary>
    public static void AddGiveWayVolume(GameObject car)
    {
        var body = car.GetComponent<BoxCollider>();
        if (body is null)
        {
            return;
        }

        var volume = car.CreateChild(ObjectNames.QueueVolume, body.Center);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = body.Size + new Vector3(2f * GiveWayMargin, 0f, 2f * GiveWayMargin);
        box.IsTrigger = true;
    }

    private static void BuildPlayerAndScreen(CityBuild city)
    {
        var e = city.Engine;
        var screen = LevelScreen.Build(e, SceneNames.City);

        // The car comes after the screen: its controller finds the "Features" panel when it is created.
        var spawner = LevelCommon.AddSpawnPoint(e, CityLayout.SpawnPosition, CityLayout.SpawnYaw).GetComponent<SpawnPlayer>()!;
        var fit = spawner.AfterSpawn;
        spawner.AfterSpawn = (car, index) =>
        {
            fit?.Invoke(car, index);
            AddGiveWayVolume(car);
        };
        PozisyonResetle.AddMarker(e, CityLayout.SpawnPosition, CityLayout.SpawnYaw);
        var scorer = e.CreateObject("Drifting System");
        var drift = scorer.AddComponent<DriftingSystem>();
        DrivingPanel.WireDriftPanel(screen, drift);
        scorer.AddComponent<DriftTelemetry>().Scorer = drift;
        ExtrasPanel.AddLanguage(screen);
    }

    private static int StoredOr(GameEngine engine, string key, int fallback) =>
        engine.Prefs.HasKey(key) ? engine.Prefs.GetInt(key) : fallback;
}
