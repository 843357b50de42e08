/*
 * Builds the city's weather as one parent object with a child particle emitter for each effect,
 * all centred on the spawn position and not on a moving car. The emitters differ only in their
 * numbers, where fall speed, lifetime and start height have to be tuned together. The finished
 * children are then handed to two components on the parent, one selecting by index and one taking
 * them by name.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Content.City;

public static partial class CityScene
{

    /// <summary>
    /// The weather object with its three effects: fog (entry 0), snow (1) and rain (2). It starts
    /// clear; the weather button steps rain, snow, fog, rain, ...
    /// </summary>
    private static void BuildWeather(CityBuild city)
    {
        var e = city.Engine;
        var weather = e.CreateObject(ObjectNames.Weather);
        weather.Transform.Position = CityLayout.SpawnPosition - new Vector3(15f, 0, 0);

        // The weather object sits 15 units towards -x of the car; the effects are centred back on it.
        var onCar = new Vector3(15f, 0, 0);
        var fog = weather.CreateChild("Fog", onCar + new Vector3(0, 3f, 0));
        var fogCloud = fog.AddComponent<ParticleEmitter>();
        fogCloud.MinSize = 9f;
        fogCloud.MaxSize = 16f;
        // Lifetime times emission rate gives the live puffs: about 14 × 5 = 70 up to 20 × 8 = 160,
        // so raising either raises the particle load.
        fogCloud.MinEnergy = 5f;
        fogCloud.MaxEnergy = 8f;
        fogCloud.MinEmission = 14f;
        fogCloud.MaxEmission = 20f;
        fogCloud.Ellipsoid = new Vector3(40f, 3f, 40f);
        fogCloud.WorldVelocity = new Vector3(0.6f, 0.05f, 0.3f);
        fogCloud.RandomVelocity = new Vector3(0.4f, 0.1f, 0.4f);
        fogCloud.SizeGrow = 0.5f;
        var mist = new Color(0.86f, 0.88f, 0.9f);
        // Zero alpha at both ends lets these large puffs fade in and out instead of popping.
        fogCloud.SetColors(mist.WithAlpha(0f), mist.WithAlpha(0.28f), mist.WithAlpha(0.32f), mist.WithAlpha(0.22f), mist.WithAlpha(0f));

        var snow = weather.CreateChild("Snow", onCar + new Vector3(0, 8f, -2f));
        var flakes = snow.AddComponent<ParticleEmitter>();
        flakes.MinSize = 0.25f;
        flakes.MaxSize = 0.45f;
        // At 2.6 down, 3.5 to 4.5 of life falls 9.1 to 11.7 units, more than the 8 the emitter is
        // raised.
        flakes.MinEnergy = 3.5f;
        flakes.MaxEnergy = 4.5f;
        flakes.MinEmission = 300f;
        flakes.MaxEmission = 360f;
        flakes.Ellipsoid = new Vector3(14f, 1f, 16f);
        flakes.WorldVelocity = new Vector3(0.3f, -2.6f, 0.2f);
        flakes.RandomVelocity = new Vector3(0.8f, 0.3f, 0.8f);
        flakes.SizeGrow = 0f;
        flakes.SetColors(Color.White.WithAlpha(0f), Color.White.WithAlpha(0.95f), Color.White.WithAlpha(0.95f), Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f));

        var rain = weather.CreateChild("Rain", onCar + new Vector3(0, 9f, -2f));
        var drops = rain.AddComponent<ParticleEmitter>();
        // Close round the car and the chase camera behind it, so the drops read at a small window size.
        drops.MinSize = 0.18f;
        drops.MaxSize = 0.26f;
        // Short life suits the speed: 19 × 0.45 to 0.5 is about 8.6 to 9.5 units, close to the
        // raised height of 9.
        drops.MinEnergy = 0.45f;
        drops.MaxEnergy = 0.5f;
        drops.MinEmission = 900f;
        drops.MaxEmission = 1000f;
        drops.Ellipsoid = new Vector3(12f, 1f, 14f);
        drops.WorldVelocity = new Vector3(0.5f, -19f, 0.3f);
        drops.RandomVelocity = new Vector3(0.2f, 1f, 0.2f);
        drops.SizeGrow = 0f;
        var water = new Color(0.6f, 0.7f, 0.85f);
        drops.SetColors(water.WithAlpha(0.75f), water.WithAlpha(0.85f), water.WithAlpha(0.85f), water.WithAlpha(0.75f), water.WithAlpha(0.3f));

        var component = weather.AddComponent<Weather>();
        component.Weathers = new GameObject?[] { fog, snow, rain };
        // -1 lies outside the array's indices 0 to 2, so no effect is selected at the start.
        component.intWeather = -1;
        var look = weather.AddComponent<WeatherLook>();
        look.Configure(fog, snow, rain);
        // Set by BuildTraffic, which therefore has to run before this method.
        look.TrafficRoot = city.TrafficRoot;
    }
}
