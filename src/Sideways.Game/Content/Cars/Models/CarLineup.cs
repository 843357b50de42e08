/*
 * Builds a display scene step by step as an iterator: nothing is created until the caller
 * enumerates Build, and it must run to the end for the camera to exist. The light and ground come
 * before the first yield, the cars and camera before the last.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Cars.Models;

/// <summary>
/// A look-at-the-art scene: seven copies of one car side by side, copy i fitted with hood, roof, spoiler
/// and wheel set i, each in a different paint with its neon on. Not part of the game's flow.
/// </summary>
public static class CarLineup
{
    public static string SceneName(int car) => "Car Lineup " + car;

    /// <summary>
    /// Indexed by variant number, so it needs at least CarModels.VariantCount entries.
    /// </summary>
    private static readonly Color[] Paints =
    {
        new(0.78f, 0.12f, 0.1f), new(0.1f, 0.3f, 0.75f), new(0.95f, 0.72f, 0.08f), new(0.12f, 0.55f, 0.25f),
        new(0.9f, 0.9f, 0.88f), new(0.12f, 0.12f, 0.14f), new(0.55f, 0.15f, 0.6f),
    };

    public static IEnumerable<float> Build(GameEngine engine, int car, bool rear)
    {
        var sun = engine.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var ground = engine.CreateObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().PlaneY(Vector3.Zero, 200f, 200f, new Color(0.3f, 0.31f, 0.33f)).ToMesh("lineup ground");
        r.Material = new Material("lineup ground", Color.White);
        yield return 0.3f;

        for (var i = 0; i < CarModels.VariantCount; i++)
        {
            var holder = engine.CreateObject("Lineup " + i);
            // Centres the row on car 3: x runs from -9.9 for car 0, through 0, to 9.9 for car 6.
            holder.Transform.Position = new Vector3((i - 3) * 3.3f, 0, 0);
            // The two yaws are 180° apart, so rear turns the opposite end to the camera.
            holder.Transform.Rotation = Euler.ToQuaternion(0, rear ? 35f : 215f, 0);
            var m = CarModels.Build(engine, car, holder);
            foreach (var list in new[] { m.Hoods, m.Roofs, m.Spoilers, m.WheelSets })
            {
                for (var k = 0; k < list.Count; k++)
                {
                    // Leaves just option i active in each list; a list with no entry i ends up all
                    // off.
                    list[k].SetActive(k == i);
                }
            }

            m.Paint.MainColor = Paints[i];
            m.Neon.MainColor = new Color(0.2f, 0.9f, 1f, 1f);
            // Even cars show headlights and odd ones brake lights, so one row covers both.
            m.HeadLights.SetActive(i % 2 == 0);
            m.BrakeLights.SetActive(i % 2 == 1);
        }

        var cam = engine.CreateObject("Lineup Camera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 5f, -10.5f);
        cam.Transform.LookAt(new Vector3(0, 0.4f, 0));
        yield return 1f;
    }
}
