using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Cameras;
using Sideways.Game.InGame;
using CameraModes = Sideways.Game.Cameras.Cameras;

namespace Sideways.Game.Content.Cameras;

/// <summary>The camera part of every level's screen: the camera modes, their label and buttons.</summary>
public static class CameraPanel
{
    /// <summary>Above any camera a level places for itself.</summary>
    public const int ModeCameraDepth = 10;

    public static void Build(LevelScreenContext ctx)
    {
        var engine = ctx.Engine;
        // Offsets put the follow point a few degrees below the view's centre, above the dashboard at the
        // bottom of the screen; the pitch lifts the camera as much as its height does.
        // The mode objects hang under "Features", where the settings screen collects the level's cameras.
        var holder = ctx.Features.Transform;
        var cameras = ctx.Features.AddComponent<CameraModes>();
        cameras.Normal = Chase(engine, holder, "Normal", distance: 6.5f, height: 0f, right: 0f, elevation: 13f, dampening: 3f, fov: 58f, widen: true);
        cameras.Overhead = Chase(engine, holder, "Overhead", distance: 10f, height: 0.3f, right: 0f, elevation: 35f, dampening: 2.5f, fov: 55f, widen: false);
        cameras.Bonnet = BonnetView(engine, holder);
        cameras.Drift = Chase(engine, holder, "Drift", distance: 5.5f, height: 0.1f, right: 1.2f, elevation: 9f, dampening: 1.6f, fov: 56f, widen: true);
        cameras.Action = ActionView(engine, holder);
        cameras.Random = RandomRig(engine, holder);
        // Only the start mode is on; the others run their start steps the first time they are chosen.
        cameras.Overhead.SetActive(false);
        cameras.Bonnet.SetActive(false);
        cameras.Drift.SetActive(false);
        cameras.Action.SetActive(false);
        cameras.Random.SetActive(false);
        ctx.Features.AddComponent<CameraTelemetry>();

        var turkish = PanelUi.Turkish(engine);
        var canvas = ctx.Canvas.Transform;
        var change = PanelUi.Button(engine, canvas, ObjectNames.CameraButton, turkish ? "Kamera" : "Camera", Vector2.Zero, new Vector2(20, 20), new Vector2(130, 52));
        change.Clicked += cameras.ChangeKamera;
        var orbit = PanelUi.Button(engine, canvas, ObjectNames.OrbitButton, "360", Vector2.Zero, new Vector2(158, 20), new Vector2(70, 52));
        orbit.Clicked += cameras.RotationCamera;
        BindLookBack(ctx, cameras);
        cameras.Kamera = PanelUi.Label(engine, canvas, ObjectNames.CameraLabel, CameraModes.ModeNames[0], 20, Vector2.Zero, new Vector2(20, 76), new Vector2(208, 28));
    }

    // The driving screen's look-back button holds all three chase cameras round while it is pressed.
    private static void BindLookBack(LevelScreenContext ctx, CameraModes cameras)
    {
        if (ctx.Canvas.Transform.FindDeep(ObjectNames.LookBackButton)?.GameObject.GetComponent<UiButton>() is not { } button)
        {
            return;
        }

        CameraPhysics[] chases =
        [
            cameras.Normal!.GetComponent<CameraPhysics>()!,
            cameras.Overhead!.GetComponent<CameraPhysics>()!,
            cameras.Drift!.GetComponent<CameraPhysics>()!,
        ];
        button.Pressed += () =>
        {
            foreach (var chase in chases)
            {
                chase.Geribak();
            }
        };
        button.Released += () =>
        {
            foreach (var chase in chases)
            {
                chase.Geribakma();
            }
        };
    }

    private static GameObject Chase(GameEngine engine, Transform holder, string name, float distance, float height, float right, float elevation, float dampening, float fov, bool widen)
    {
        var go = ModeCamera(engine, name, fov, holder);
        var chase = go.AddComponent<CameraPhysics>();
        chase.Distance = distance;
        chase.Height = height;
        chase.Right = right;
        chase.Elevation = elevation;
        chase.Dampening = dampening;
        var settings = go.AddComponent<CameraPhysicsSettings>();
        settings.isDistance = widen;
        settings.isRotation = true;
        return go;
    }

    private static GameObject ModeCamera(GameEngine engine, string name, float fov, Transform? parent)
    {
        var go = engine.CreateObject(name, parent);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.FarClip = 800f;
        camera.Depth = ModeCameraDepth;
        go.AddComponent<AudioListener>();
        return go;
    }

    private static GameObject BonnetView(GameEngine engine, Transform holder)
    {
        var go = ModeCamera(engine, "Bonnet", 62f, holder);
        go.GetComponent<Camera>()!.NearClip = 0.05f;
        go.AddComponent<BonnetMount>();
        return go;
    }

    // Spots ahead of the car and off to either side, so it drives past the camera before the next cut.
    private static readonly Vector3[] ActionSpots =
    [
        new(6f, 1f, 14f),
        new(7f, 0.5f, 26f),
        new(-8f, 2.5f, 30f),
        new(5f, 5f, 24f),
        new(-6f, 0.3f, 22f),
        new(9f, 1.5f, 34f),
        new(-4f, 7f, 28f),
    ];

    private static GameObject ActionView(GameEngine engine, Transform holder)
    {
        var go = ModeCamera(engine, "Action", 50f, holder);
        var action = go.AddComponent<Actions>();
        var spots = engine.CreateObject("Action Spots");
        action.Parents = spots;
        action.Scenes = new GameObject?[ActionSpots.Length];
        for (var i = 0; i < ActionSpots.Length; i++)
        {
            action.Scenes[i] = spots.CreateChild("Action Spot " + i, ActionSpots[i]);
        }

        action.Bitis = ActionSpots.Length - 1;
        return go;
    }

    // The rig's four views in the car's frame, each looking at a point on the car.
    private static readonly (Vector3 Position, Vector3 LookAt)[] RandomViews =
    [
        (new(2.6f, 0.1f, -4.8f), new(0f, 0f, 0.3f)),
        (new(-1.2f, 0.5f, 6.5f), new(0f, 0f, 0f)),
        (new(0.5f, 7.5f, -4f), new(0f, 0f, 0.8f)),
        (new(-3.6f, -0.2f, 0.8f), new(0f, 0f, 0f)),
    ];

    private static GameObject RandomRig(GameEngine engine, Transform holder)
    {
        var rig = engine.CreateObject("Random", holder);
        var random = rig.AddComponent<Rastgele>();
        for (var i = 0; i < RandomViews.Length; i++)
        {
            var (position, lookAt) = RandomViews[i];
            var view = ModeCamera(engine, "Random View " + i, 58f, rig.Transform);
            view.Transform.LocalPosition = position;
            view.Transform.LocalRotation = Transform.LookRotation(lookAt - position, Vector3.UnitY);
            view.SetActive(i == 0);
            random.Scenes[i] = view;
        }

        return rig;
    }
}
