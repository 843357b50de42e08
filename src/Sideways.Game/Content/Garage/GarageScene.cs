using Sideways.Game.Cameras;
using Sideways.Game.Content.Flow;
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Economy;
using Sideways.Game.Garage;

namespace Sideways.Game.Content.Garage;

/// <summary>What the game flow gets to wire into the garage: the level buttons, the settings and the free-money offer.</summary>
public sealed class GarageContext
{
    internal GarageContext(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    public GameObject Canvas { get; internal set; } = null!;

    /// <summary>The garage's start panel (shown 0.2 s after the garage opens).</summary>
    public GameObject MainPanel { get; internal set; } = null!;

    /// <summary>The level-selection panel, tagged "Levels".</summary>
    public GameObject LevelsPanel { get; internal set; } = null!;

    /// <summary>One button per level, by scene name ("City", "Yard").</summary>
    public IReadOnlyDictionary<string, UiButton> LevelButtons { get; internal set; } = null!;

    /// <summary>"Settings Button" on the main panel; inactive until the flow switches it on.</summary>
    public UiButton SettingsButton { get; internal set; } = null!;

    /// <summary>"Settings Panel": an empty panel (hidden at start, entry 3 of the menu's panels) for the settings screen.</summary>
    public GameObject SettingsPanel { get; internal set; } = null!;

    /// <summary>"Free Money Button" for the rewarded video; inactive until the flow switches it on.</summary>
    public UiButton FreeMoneyButton { get; internal set; } = null!;

    public Menu Menu { get; internal set; } = null!;

    public CarSelectedSystem Carousel { get; internal set; } = null!;

    public GarageControls Controls { get; internal set; } = null!;
}

/// <summary>
/// The scene "Garage": a lit showroom with the three cars on a turntable, the carousel, the wallet, the
/// seven customisation pages with their option buttons and locks, the purchase panel, the ride-height
/// sliders and the level selection.
/// </summary>
public static partial class GarageScene
{

    /// <summary>The levels offered, in button order.</summary>
    public static readonly string[] Levels = [SceneNames.City, SceneNames.Yard];

    /// <summary>Where the showroom camera stands before its idle motion takes over.</summary>
    public static readonly Vector3 CameraPosition = new(4.37286f, 0.7f, 4f);

    public static readonly Vector3 TurntableTop = new(0f, 0.12f, 0f);

    public static IEnumerable<float> Build(GameEngine engine, Func<GameEngine, int, GameObject, CarParts> buildCar)
    {
        var ctx = new GarageContext(engine);
        BuildShowroom(engine);
        yield return 0.2f;

        var cars = new List<GameObject?>();
        var parts = new CarParts[3];
        var stand = engine.CreateObject("Cars");
        stand.Transform.Position = TurntableTop;
        for (var i = 0; i < 3; i++)
        {
            var holder = stand.CreateChild("Car " + (i + 1));
            parts[i] = buildCar(engine, i, holder);
            holder.Name = parts[i].Name; // the header shows the car object's name
            cars.Add(holder);
            yield return 0.2f + (0.15f * (i + 1));
        }

        var canvas = engine.CreateObject("Canvas");
        canvas.Tag = Tags.Canvas;
        canvas.AddComponent<Canvas>();
        ctx.Canvas = canvas;
        var screen = BuildScreen(engine, ctx, canvas, cars, parts);
        yield return 0.8f;

        BuildThumbnails(screen.Controls, parts);
        // Only the stored car shows from the first frame: the carousel switches the rest off.
        foreach (var car in cars)
        {
            car!.SetActive(false);
        }

        foreach (var setup in screen.Controls.Setups)
        {
            setup!.SetActive(false);
        }

        // Level buttons through the loading screen, settings, the rewarded-video offer.
        GarageFlow.Build(ctx);

        yield return 1f;
    }

    private static void BuildShowroom(GameEngine e)
    {
        e.Render.Ambient = new Color(0.36f, 0.38f, 0.44f);
        e.Render.Fog = false;
        e.Render.SkyTop = new Color(0.05f, 0.06f, 0.08f);
        e.Render.SkyHorizon = new Color(0.12f, 0.13f, 0.16f);
        e.Render.SkyGround = new Color(0.05f, 0.05f, 0.06f);

        var sun = e.CreateObject("Showroom Light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        sun.Transform.EulerAngles = new Vector3(55f, 215f, 0f);

        var camera = e.CreateObject("Garage Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.FarClip = 200f;
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(new Vector3(0f, 0.62f, 0.2f));
        // Both the sway and the bob: the showroom should feel alive, and the camera never turns.
        var motion = camera.AddComponent<AnimScreen>();
        (motion.Cam, motion.Up, motion.LeftRight) = (camera.Transform, true, true);

        var floor = new MeshBuilder()
            .PlaneY(Vector3.Zero, 60f, 60f, new Color(0.16f, 0.17f, 0.2f))
            .ToMesh("showroom floor");
        Solid(e, "Floor", floor, new Material("showroom floor", Color.White) { Gloss = 0.8f });

        var walls = new MeshBuilder();
        var wallColour = new Color(0.23f, 0.25f, 0.3f);
        walls.Box(new Vector3(0, 4, -12), new Vector3(30, 8, 0.4f), wallColour);
        walls.Box(new Vector3(-12, 4, 0), new Vector3(0.4f, 8, 30), wallColour);
        walls.Box(new Vector3(0, 4, 16), new Vector3(30, 8, 0.4f), wallColour);
        walls.Box(new Vector3(16, 4, 0), new Vector3(0.4f, 8, 30), wallColour);
        // Light panels along the back walls and a dark skirting.
        for (var i = -2; i <= 2; i++)
        {
            walls.Box(new Vector3(i * 4.5f, 3.2f, -11.75f), new Vector3(2.6f, 3.6f, 0.1f), new Color(0.32f, 0.35f, 0.42f));
            walls.Box(new Vector3(-11.75f, 3.2f, i * 4.5f), new Vector3(0.1f, 3.6f, 2.6f), new Color(0.32f, 0.35f, 0.42f));
        }

        walls.Box(new Vector3(0, 0.15f, -11.7f), new Vector3(30, 0.3f, 0.2f), new Color(0.08f, 0.08f, 0.1f));
        walls.Box(new Vector3(-11.7f, 0.15f, 0), new Vector3(0.2f, 0.3f, 30), new Color(0.08f, 0.08f, 0.1f));
        Solid(e, "Walls", walls.ToMesh("showroom walls"), new Material("showroom walls", Color.White));

        var strips = new MeshBuilder();
        for (var i = -2; i <= 2; i++)
        {
            strips.Box(new Vector3(i * 4.5f, 6.4f, -11.7f), new Vector3(3.4f, 0.12f, 0.12f), Color.White);
            strips.Box(new Vector3(-11.7f, 6.4f, i * 4.5f), new Vector3(0.12f, 0.12f, 3.4f), Color.White);
        }

        Solid(e, "Light Strips", strips.ToMesh("showroom strips"), new Material("showroom strips", new Color(1f, 0.95f, 0.85f)) { Unlit = true, Emission = new Color(1f, 0.95f, 0.85f) });

        var table = new MeshBuilder()
            .CylinderY(Vector3.Zero, 3.1f, 3.1f, 0.1f, 48, new Color(0.1f, 0.1f, 0.12f))
            .CylinderY(new Vector3(0, 0.1f, 0), 3.0f, 2.95f, 0.02f, 48, new Color(0.34f, 0.36f, 0.42f));
        Solid(e, "Turntable", table.ToMesh("turntable"), new Material("turntable", Color.White) { Gloss = 0.6f });
        var ring = new MeshBuilder().CylinderY(new Vector3(0, 0.005f, 0), 3.18f, 3.18f, 0.03f, 48, Color.White);
        Solid(e, "Turntable Glow", ring.ToMesh("turntable glow"), new Material("turntable glow", new Color(0.75f, 0.45f, 0.1f)) { Unlit = true });

        Lamp(e, "Key Lamp", new Vector3(3.5f, 4.5f, 3.5f), 14f, 1.3f);
        Lamp(e, "Fill Lamp", new Vector3(-4f, 3.5f, 2f), 12f, 0.8f);
        Lamp(e, "Rim Lamp", new Vector3(-1f, 4f, -5f), 12f, 0.9f);
    }

    private static void Solid(GameEngine e, string name, Mesh mesh, Material material)
    {
        var r = e.CreateObject(name).AddComponent<MeshRenderer>();
        (r.Mesh, r.Material) = (mesh, material);
    }

    private static void Lamp(GameEngine e, string name, Vector3 position, float range, float intensity)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = position;
        var l = go.AddComponent<Light>();
        (l.IsPoint, l.Range, l.Intensity) = (true, range, intensity);
    }

    private static readonly Color Primer = new(0.72f, 0.74f, 0.78f);

    private static void BuildThumbnails(GarageControls controls, CarParts[] parts)
    {
        var background = new Color(0.11f, 0.12f, 0.15f, 1f);
        for (var car = 0; car < parts.Length; car++)
        {
            var p = parts[car];
            var paint = p.PaintObjects.Count > 0 ? p.PaintObjects[0].GetComponent<MeshRenderer>()?.Material : null;
            Picture(1, p.WheelPictures ?? p.WheelSets, -90f, 0f);
            Picture(2, p.Spoilers, 200f, 16f);
            Picture(4, p.Hoods, 150f, 35f);
            Picture(5, p.Roofs, 145f, 30f);

            void Picture(int category, IReadOnlyList<GameObject> variants, float yaw, float pitch)
            {
                for (var o = 0; o < Math.Min(variants.Count, ShopCatalog.SelectorOptions); o++)
                {
                    controls.Thumbnails[car, category, o] = OptionThumbnails.Render(variants[o], yaw, pitch, background, paint, Primer);
                }
            }
        }
    }

    internal static AudioSource Sound(GameEngine e, string name, Transform parent, AudioClip clip)
    {
        var s = e.CreateObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }
}
