/*
 * Assembles a self-running showcase scene and registers it under the fallback name. Build is an
 * iterator: it sets up light and camera, then the lot, the car and the UI, giving control back to
 * its caller between those steps. After that, small private components animate the scene each
 * frame from the engine clock. DemoGauges and DemoTour locate widgets and the car by object name,
 * so those names are part of the wiring. DemoTour steps through a timed script of pointer presses
 * and adverts.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Ads;
using Sideways.Engine.Audio;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content;

namespace Sideways.Game;

public static partial class GameSetup
{
    /// <summary>
    /// A partial method without an access modifier: if this body were removed, calls to it would be
    /// dropped at compile time and the fallback scene would just not be registered.
    /// </summary>
    static partial void InstallDemo(GameEngine engine) => engine.Scenes.Register(FallbackScene, DemoScene.Build);
}

/// <summary>
/// The demo scene shown until the boot scene exists: a turntable car on a small lot with every drawing feature
/// (lit and shadowed meshes, textures with moving offsets, glass and neon, lamps, billboards, fog and sky, smoke and
/// sparks, skid marks) and every UI widget. For its first seconds it shows itself off: a pointer holds the gas
/// button and opens the dropdown, as a player would.
/// </summary>
public static class DemoScene
{
    public static readonly Color Paint = new(0.86f, 0.18f, 0.14f);
    public static readonly Color Orange = new(0.96f, 0.59f, 0.12f);

    /// <summary>
    /// No line of this runs until the caller enumerates it, and each yield pauses the work until
    /// the next value is requested. The values rise from 0.2 to 1, so a new step should yield
    /// something in between to keep them in order.
    /// </summary>
    public static IEnumerable<float> Build(GameEngine engine)
    {
        var r = engine.Render;
        r.Ambient = new Color(0.40f, 0.44f, 0.52f);
        r.Fog = true;
        r.FogColor = new Color(0.74f, 0.80f, 0.88f);
        r.FogStart = 30f;
        r.FogEnd = 190f;
        r.SkyTop = new Color(0.24f, 0.46f, 0.82f);
        // The horizon takes the fog colour, so distant ground and buildings fade into the sky
        // without a visible edge. Change both together.
        r.SkyHorizon = r.FogColor;
        r.SkyGround = new Color(0.55f, 0.52f, 0.46f);

        var sun = engine.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(40, 115, 0);

        var cam = engine.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        camera.ColorCorrection = true;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<DemoOrbit>();
        yield return 0.2f;

        BuildLot(engine);
        yield return 0.5f;
        BuildCar(engine);
        yield return 0.7f;
        BuildUi(engine);
        var music = engine.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = Sounds.Music;
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnAwake = true;
        // Added last, once the widgets it presses exist. It looks them up by name at each step, so
        // it needs no references from BuildUi.
        engine.CreateObject("Demo Tour").AddComponent<DemoTour>();
        yield return 1f;
    }

    private static void BuildLot(GameEngine engine)
    {
        var sand = new MeshBuilder().PlaneY(Vector3.Zero, 600, 600, Color.White, 0.05f).ToMesh("sand");
        Add(engine, "Ground", sand, new Material("sand", new Color(0.86f, 0.78f, 0.62f)) { MainTexture = NoiseTexture("sand", new Color(0.92f, 0.85f, 0.70f), new Color(0.78f, 0.70f, 0.55f)), Gloss = 0f });

        // Lifted 0.01 above the ground, and the water 0.02, because surfaces at the same height
        // would flicker through each other.
        var road = new MeshBuilder().PlaneY(new Vector3(0, 0.01f, 0), 14, 240, Color.White, 0.1f).ToMesh("road");
        // The scale makes one copy of the texture span the road: 14 wide at 0.1 per unit is 1.4,
        // and divided by 1.4 gives 1. Lengthwise 240 x 0.1 / 2.4 gives 10 copies of 24 units each.
        // A different road width needs a different scale, or the edge lines leave the edges.
        var roadMat = new Material("road", Color.White) { MainTexture = RoadTexture(), TextureScale = new Vector2(1f / 2.4f, 1f / 1.4f), Gloss = 0.15f };
        Add(engine, "Road", road, roadMat);

        // Water channel whose texture drifts (texture offset moved every frame).
        var water = new MeshBuilder().PlaneY(new Vector3(24, 0.02f, 0), 10, 240, Color.White, 0.1f).ToMesh("water");
        var waterMat = new Material("water", new Color(0.55f, 0.75f, 0.95f, 0.85f)) { MainTexture = WaterTexture(), Blend = BlendMode.Transparent, Gloss = 0.9f };
        // DemoScroll is given the same material object as the renderer, since it moves the water
        // by writing that material's texture offset.
        Add(engine, "Water", water, waterMat).GameObject.AddComponent<DemoScroll>().Target = waterMat;

        // Cones, a ramp, a row of buildings fading into the fog.
        var props = new MeshBuilder();
        // Seven cones stand in a row from x -4.5 to 4.5, all gathered into one mesh and so drawn
        // by one renderer. The white band is slightly wider than the cone at its height (0.14
        // against about 0.13), which keeps it visible on the surface.
        for (var i = 0; i < 7; i++)
        {
            var p = new Vector3(-4.5f + (i * 1.5f), 0, 9f);
            props.CylinderY(p, 0.22f, 0.03f, 0.7f, 10, Orange);
            props.Box(p + new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), new Color(0.15f, 0.15f, 0.15f));
            props.CylinderY(p + new Vector3(0, 0.32f, 0), 0.14f, 0.11f, 0.1f, 10, Color.White);
        }

        var cones = Add(engine, "Cones", props.ToMesh("cones"), new Material("cones", Color.White) { Gloss = 0.4f });
        cones.IsProp = true;
        var ramp = new MeshBuilder().Wedge(new Vector3(0, 0.6f, 18f), new Vector3(5f, 1.2f, 6f), new Color(0.35f, 0.55f, 0.85f)).ToMesh("ramp");
        Add(engine, "Ramp", ramp, new Material("ramp", Color.White) { Gloss = 0.3f });

        var windows = WindowTexture();
        for (var i = 0; i < 10; i++)
        {
            // The remainders scatter sizes and places without a random source, so the skyline is
            // the same on every run. Heights fall between 8 and 20: i = 0 gives 8, and i = 1 gives
            // 8 + 37 % 13 = 19. Even numbers stand on the left, odd on the right, and the box is
            // centred at h / 2 so that its base rests on the ground.
            var h = 8f + ((i * 37) % 13);
            var side = i % 2 == 0 ? -1f : 1f;
            var z = -60f + (i * 22f);
            var block = new MeshBuilder().Box(new Vector3(side * (34f + ((i * 7) % 9)), h / 2f, z), new Vector3(12, h, 12), Color.White, null, 0.25f).ToMesh("block " + i);
            var shade = 0.75f + (0.05f * (i % 4));
            Add(engine, "Building " + i, block, new Material("building", new Color(shade, shade * 0.95f, shade * 0.9f)) { MainTexture = windows, Gloss = 0.25f });
        }

        // Street lamps: a pole, a lamp that lights the road and a glow that faces the camera.
        for (var i = 0; i < 4; i++)
        {
            // The road's edge is at 7, so poles at 8 stand just outside it. Subtracting the sign
            // of x turns each arm inwards on either side: the right-hand arm spans 6.5 to 8.1,
            // with its lamp at 6.7, over the road and just below the arm.
            var x = i % 2 == 0 ? -8f : 8f;
            var z = -12f + (i * 9f);
            var pole = new MeshBuilder().CylinderY(new Vector3(x, 0, z), 0.12f, 0.09f, 5f, 8, new Color(0.3f, 0.32f, 0.35f))
                .Box(new Vector3(x - (MathF.Sign(x) * 0.7f), 5f, z), new Vector3(1.6f, 0.15f, 0.3f), new Color(0.3f, 0.32f, 0.35f)).ToMesh("pole");
            Add(engine, "Lamp Post " + i, pole, new Material("pole", Color.White)).IsProp = true;
            var lamp = engine.CreateObject("Lamp " + i);
            lamp.Transform.Position = new Vector3(x - (MathF.Sign(x) * 1.3f), 4.8f, z);
            var l = lamp.AddComponent<Light>();
            l.IsPoint = true;
            l.Range = 9f;
            l.Color = new Color(1f, 0.8f, 0.5f);
            l.Intensity = 1.2f;
            var glow = lamp.AddComponent<Billboard>();
            glow.Color = new Color(1f, 0.72f, 0.38f, 0.55f);
            glow.Size = 1.1f;
        }

        // Skid marks left by an earlier drift: two curving trails.
        var marks = engine.CreateObject("Skidmarks").AddComponent<SkidMarks>();
        for (var w = 0; w < 2; w++)
        {
            // Each mark is joined to the one whose index is passed in. Starting again from -1 for
            // the second trail keeps it from being joined to the end of the first.
            var last = -1;
            for (var k = 0; k < 60; k++)
            {
                var a = k * 0.05f;
                var radius = 7f + (w * 1.5f);
                // Subtracting the radius makes both arcs start at (-2, -6) whatever their size;
                // with radii of 7 and 8.5 they then spread apart. The strength passed below swings
                // between 0.4 and 0.9, as the squared sine cannot go negative.
                var p = new Vector3(-2f + (MathF.Cos(a) * radius) - radius, 0, -6f + (MathF.Sin(a) * radius));
                last = marks.AddSkidMark(p, Vector3.UnitY, 0.4f + (0.5f * MathF.Sin(a * 1.7f) * MathF.Sin(a * 1.7f)), last);
            }
        }
    }

    /// <summary>
    /// Builds the car around its own origin with the nose towards +z. Everything is a child of the
    /// turntable object, so turning that one object carries body, wheels and emitters along.
    /// </summary>
    private static void BuildCar(GameEngine engine)
    {
        var car = engine.CreateObject("Demo Car");
        car.AddComponent<DemoTurntable>();
        var body = new MeshBuilder()
            .BevelBox(new Vector3(0, 0.62f, 0), new Vector3(1.9f, 0.62f, 4.3f), 0.16f, Color.White)
            .BevelBox(new Vector3(0, 1.15f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), 0.2f, Color.White)
            .Box(new Vector3(0, 1.07f, -2.05f), new Vector3(1.7f, 0.08f, 0.35f), new Color(0.1f, 0.1f, 0.1f))
            .ToMesh("demo body");
        var paint = new Material("paint", Paint) { Gloss = 0.8f };
        AddChild(car, "Body", body, paint);

        // The glass box is 0.04 wider than the cabin but shorter and lower, so it shows as side
        // windows standing 0.02 proud while its ends stay inside the cabin.
        var glass = new MeshBuilder()
            .Box(new Vector3(0, 1.16f, -0.25f), new Vector3(1.64f, 0.38f, 2.0f), Color.White)
            .ToMesh("demo glass");
        AddChild(car, "Glass", glass, new Material("glass", new Color(0.35f, 0.55f, 0.7f, 0.55f)) { Blend = BlendMode.Transparent, Gloss = 1f });

        var lights = new MeshBuilder()
            .Box(new Vector3(-0.65f, 0.7f, 2.16f), new Vector3(0.4f, 0.14f, 0.02f), Color.White)
            .Box(new Vector3(0.65f, 0.7f, 2.16f), new Vector3(0.4f, 0.14f, 0.02f), Color.White)
            .ToMesh("demo lamps");
        AddChild(car, "Headlights", lights, new Material("headlight", Color.White) { Emission = new Color(0.9f, 0.9f, 0.8f), Unlit = true });

        var neon = new MeshBuilder().PlaneY(new Vector3(0, 0.05f, 0), 2.4f, 4.8f, Color.White, 1f).ToMesh("neon");
        var neonRenderer = AddChild(car, "Neon", neon, new Material("neon", new Color(0.2f, 0.9f, 1f, 0.45f)) { Blend = BlendMode.Additive, Unlit = true, MainTexture = GlowTexture() });
        // The glow is a flat sheet of additive light; as a shadow caster it would darken the
        // ground it is meant to brighten.
        neonRenderer.CastShadows = false;

        // One mesh and one material serve all four wheels. The radius equals the height of the
        // wheel centres set below, 0.36, so the tyres just touch the ground; change both together.
        var tyre = new MeshBuilder().CylinderX(Vector3.Zero, 0.36f, 0.28f, 16, new Color(0.08f, 0.08f, 0.09f), null, new Color(0.75f, 0.76f, 0.8f)).ToMesh("tyre");
        var rubber = new Material("tyre", Color.White) { Gloss = 0.1f };
        foreach (var (x, z) in new[] { (-0.88f, 1.35f), (0.88f, 1.35f), (-0.88f, -1.35f), (0.88f, -1.35f) })
        {
            var wheel = car.CreateChild("Wheel", new Vector3(x, 0.36f, z));
            var wr = wheel.AddComponent<MeshRenderer>();
            wr.Mesh = tyre;
            wr.Material = rubber;
            wheel.AddComponent<DemoSpin>();
        }

        // Tyre smoke from the rear wheels and sparks from the exhaust.
        var smoke = car.CreateChild("Smoke", new Vector3(0.9f, 0.2f, -1.5f)).AddComponent<ParticleEmitter>();
        smoke.MinSize = 0.5f;
        smoke.MaxSize = 1.0f;
        smoke.MinEnergy = 1.2f;
        smoke.MaxEnergy = 2.2f;
        smoke.MinEmission = 30;
        smoke.MaxEmission = 45;
        // Smoke rises in world space whichever way the car faces, while the sparks further down
        // use a local velocity of -3 along z, so their jet keeps pointing out of the back as the
        // car turns. Both fade through five colours that end at zero alpha, so particles do not
        // vanish abruptly.
        smoke.WorldVelocity = new Vector3(0, 0.8f, 0);
        smoke.RandomVelocity = new Vector3(0.6f, 0.3f, 0.6f);
        smoke.SizeGrow = 1.1f;
        smoke.SetColors(new Color(1, 1, 1, 0.55f), new Color(0.95f, 0.95f, 0.95f, 0.45f), new Color(0.85f, 0.85f, 0.88f, 0.3f), new Color(0.8f, 0.8f, 0.82f, 0.15f), new Color(0.8f, 0.8f, 0.8f, 0f));
        var sparks = car.CreateChild("Flames", new Vector3(-0.5f, 0.35f, -2.2f)).AddComponent<ParticleEmitter>();
        sparks.Additive = true;
        sparks.MinSize = 0.12f;
        sparks.MaxSize = 0.3f;
        sparks.MinEnergy = 0.2f;
        sparks.MaxEnergy = 0.45f;
        sparks.MinEmission = 40;
        sparks.MaxEmission = 60;
        sparks.LocalVelocity = new Vector3(0, 0.3f, -3f);
        sparks.WorldVelocity = Vector3.Zero;
        sparks.RandomVelocity = new Vector3(0.5f, 0.5f, 0.5f);
        sparks.SizeGrow = -0.2f;
        sparks.SetColors(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.7f, 0.2f, 0.9f), new Color(1f, 0.4f, 0.1f, 0.7f), new Color(0.8f, 0.2f, 0.05f, 0.4f), new Color(0.3f, 0.1f, 0.05f, 0f));

        // This source sits on the car's root object because DemoGauges fetches it from "Demo Car"
        // each frame to bend its pitch.
        var engineSound = car.AddComponent<AudioSource>();
        engineSound.Clip = Sounds.EngineTone;
        engineSound.Loop = true;
        engineSound.Volume = 0.25f;
        engineSound.PlayOnAwake = true;
    }

    private static void BuildUi(GameEngine engine)
    {
        var root = engine.CreateObject("Canvas");
        root.Tag = "Canvas";
        root.AddComponent<Canvas>();
        root.AddComponent<UiRect>().Stretch();
        // The root covers the whole screen, so it must let presses through.
        root.GetComponent<UiRect>()!.BlocksPointer = false;

        Label(root, "Title", "Süper Drift!", 64, Color.Yellow, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 80));
        Label(root, "Rating", "Drift Kralı!", 40, Orange, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 52));
        Label(root, "Praise", "İnanılmaz", 32, Color.White, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 44));

        // Settings panel: slider, dropdown, a scroll view with its scrollbar.
        var panel = Rect(root, "Settings Panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 360));
        Image(panel, new Color(0.08f, 0.1f, 0.14f, 0.78f));
        Label(panel.GameObject, "Volume Label", "Ses / Volume", 22, Color.White, new Vector2(0, 0), new Vector2(16, 12), new Vector2(268, 30), TextAlign.Left);
        var slider = Rect(panel.GameObject, "Volume", new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 46), new Vector2(268, 28)).GameObject.AddComponent<UiSlider>();
        // Set before the handler is attached, so building the panel leaves the master volume alone
        // until the slider is moved.
        slider.Value = 0.8f;
        slider.ValueChanged += v => engine.Audio.MasterVolume = v;
        Label(panel.GameObject, "Levels Label", "Bölümler", 22, Color.White, new Vector2(0, 0), new Vector2(16, 130), new Vector2(268, 30), TextAlign.Left);
        var view = Rect(panel.GameObject, "Levels", new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 164), new Vector2(240, 180));
        Image(view, new Color(0, 0, 0, 0.35f));
        var scroll = view.GameObject.AddComponent<UiScrollView>();
        scroll.Horizontal = false;
        // Seven rows of 44 make 308, taller than the 180 view, so the list can scroll. The same 7
        // * 44 sets the scrollbar's handle size below, 180 / 308 or about 0.58; adding a level
        // means changing both.
        var content = Rect(view.GameObject, "Levels Content", new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(240, 7 * 44));
        content.BlocksPointer = false;
        scroll.Content = content;
        string[] levels = { "Şehir", "Garaj", "Çöl Yolu", "Göl Kenarı", "Dağ Geçidi", "Sahil", "Liman" };
        for (var i = 0; i < levels.Length; i++)
        {
            var item = Rect(content.GameObject, "Level " + i, new Vector2(0, 0), new Vector2(0, 0), new Vector2(6, 4 + (i * 44)), new Vector2(228, 38));
            Image(item, i % 2 == 0 ? new Color(0.2f, 0.24f, 0.32f, 0.9f) : new Color(0.16f, 0.19f, 0.26f, 0.9f));
            item.GameObject.AddComponent<UiButton>();
            Label(item.GameObject, "Label", levels[i], 22, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 38));
        }

        var bar = Rect(panel.GameObject, "Levels Scrollbar", new Vector2(0, 0), new Vector2(0, 0), new Vector2(264, 164), new Vector2(20, 180)).GameObject.AddComponent<UiScrollbar>();
        bar.Size = 180f / (7 * 44);
        bar.ValueChanged += v => scroll.NormalizedPosition = new Vector2(0, v);
        // Drawn after the scroll view so its list opens over it.
        Label(panel.GameObject, "Quality Label", "Kalite", 22, Color.White, new Vector2(0, 0), new Vector2(16, 82), new Vector2(90, 36), TextAlign.Left);
        var quality = Rect(panel.GameObject, "Quality", new Vector2(0, 0), new Vector2(0, 0), new Vector2(104, 82), new Vector2(180, 36)).GameObject.AddComponent<UiDropdown>();
        // The chosen index is passed straight on as the quality level, so the order of these names
        // must follow the engine's levels from lowest to highest.
        quality.Options.AddRange(new[] { "Çok Düşük", "Düşük", "Orta", "İyi", "Çok İyi", "Ultra" });
        quality.ValueChanged += v => engine.App.QualityLevel = v;

        // Gauges: a radial ring that fills, a horizontal nitro bar.
        var fuel = Rect(root, "Fuel Gauge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-90, 90), new Vector2(120, 120));
        fuel.Pivot = new Vector2(0.5f, 0.5f);
        Image(fuel, new Color(0, 0, 0, 0.4f)).Shape = ImageShape.Circle;
        var ring = Rect(fuel.GameObject, "Fuel Ring", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var ringImage = Image(ring, Orange);
        ringImage.Shape = ImageShape.Ring;
        ringImage.Fill = FillMethod.Radial360;
        Label(fuel.GameObject, "Fuel Text", "Yakıt", 22, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 40));
        var nitro = Rect(root, "Nitro Bar", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 170), new Vector2(200, 22));
        nitro.Pivot = new Vector2(1, 0);
        Image(nitro, new Color(0, 0, 0, 0.45f));
        var nitroFill = Rect(nitro.GameObject, "Nitro Fill", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var nitroImage = Image(nitroFill, new Color(0.2f, 0.8f, 1f, 0.95f));
        nitroImage.Fill = FillMethod.Horizontal;
        engine.CreateObject("Demo Gauges").AddComponent<DemoGauges>().Set(ringImage, nitroImage);

        // Driving controls: the steering wheel bottom-left, gas and brake bottom-right.
        var wheel = Rect(root, "Steering Wheel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(220, 220));
        wheel.Pivot = new Vector2(0, 1);
        wheel.GameObject.Tag = "Steering";
        wheel.GameObject.AddComponent<SteeringWheelWidget>();
        // The names "Gas" and "Quality" are looked up by DemoTour, and "Gas" by DemoGauges too.
        // Renaming one raises no error: the press would simply land elsewhere and the engine note
        // would stay low.
        Button(root, "Gas", "GAZ", new Vector2(-40, -40), new Color(0.16f, 0.55f, 0.25f, 0.9f));
        Button(root, "Brake", "FREN", new Vector2(-220, -40), new Color(0.6f, 0.16f, 0.14f, 0.9f));
    }

    // --- small builders ------------------------------------------------------------------------

    private static MeshRenderer Add(GameEngine engine, string name, Mesh mesh, Material material)
    {
        var go = engine.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static MeshRenderer AddChild(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = parent.CreateChild(name, Vector3.Zero);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static UiRect Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name, Vector3.Zero);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // A widget fixed to one point uses that point as its pivot as well, so its position is the
        // gap from that same corner or edge: anchor (1, 1) with (-40, -40) puts its bottom right
        // corner 40 in from the screen's. Stretched widgets turn about their middle. Callers
        // wanting another pivot, such as the fuel gauge, set it afterwards.
        rect.Pivot = anchorMin == anchorMax ? anchorMin : new Vector2(0.5f, 0.5f);
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    private static UiImage Image(UiRect rect, Color color)
    {
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    private static void Label(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var rect = Rect(parent, name, anchor, anchor, position, box);
        rect.BlocksPointer = false;
        var t = rect.GameObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
    }

    private static void Button(GameObject parent, string name, string text, Vector2 position, Color color)
    {
        var rect = Rect(parent, name, new Vector2(1, 1), new Vector2(1, 1), position, new Vector2(160, 110));
        Image(rect, color);
        rect.GameObject.AddComponent<UiButton>();
        Label(rect.GameObject, "Label", text, 34, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 60));
    }

    private static Texture2D NoiseTexture(string name, Color a, Color b)
    {
        var t = new Texture2D(64, 64, name);
        // A fixed seed gives the same grain on every run; the road uses its own seed in the same
        // way.
        var rng = new Sideways.Engine.Time.RandomSource(7);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                t.SetPixel(x, y, Color.Lerp(a, b, rng.Value));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Asphalt 14 m wide: dark grain, white edge lines and a dashed centre line.</summary>
    private static Texture2D RoadTexture()
    {
        var t = new Texture2D(128, 128, "road");
        var rng = new Sideways.Engine.Time.RandomSource(11);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var g = 0.22f + (rng.Value * 0.06f);
                var c = new Color(g, g, g * 1.05f);
                // The plane's u runs along the road, v across it.
                if (y is >= 6 and < 10 or >= 118 and < 122)
                {
                    c = new Color(0.92f, 0.92f, 0.9f);
                }
                else if (y is >= 62 and < 66 && x % 64 < 36)
                {
                    c = new Color(0.95f, 0.8f, 0.2f);
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D WaterTexture()
    {
        var t = new Texture2D(64, 64, "water");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // The weights keep the sum of the two waves within 0 to 1, and the inner sine
                // bends the crests so they do not run straight. Squaring it for the blend pushes
                // most of the surface towards the dark colour.
                var w = 0.5f + (0.25f * MathF.Sin((x * 0.3f) + (MathF.Sin(y * 0.2f) * 2f))) + (0.25f * MathF.Sin(y * 0.4f));
                t.SetPixel(x, y, Color.Lerp(new Color(0.2f, 0.45f, 0.75f), new Color(0.75f, 0.9f, 1f), w * w));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Building facade: rows of windows, some lit.</summary>
    private static Texture2D WindowTexture()
    {
        var t = new Texture2D(32, 32, "windows");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // The picture holds two by two cells of 16 pixels, each with a window 10 wide and
                // 8 high. Cells whose column and row add up to an even number are lit, so lit and
                // dark windows alternate like a chessboard.
                var window = x % 16 is >= 3 and < 13 && y % 16 is >= 4 and < 12;
                var lit = ((x / 16) + (y / 16)) % 2 == 0;
                t.SetPixel(x, y, window ? (lit ? new Color(0.95f, 0.85f, 0.55f) : new Color(0.25f, 0.35f, 0.5f)) : new Color(0.85f, 0.82f, 0.76f));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D GlowTexture()
    {
        var t = new Texture2D(32, 32, "neon glow") { Repeat = false };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var dx = (x - 15.5f) / 16f;
                var dy = (y - 15.5f) / 16f;
                // Taking the larger of the two distances gives a square falloff rather than a
                // round one. Doubling and capping the result keeps the inner half solid; it then
                // drops to about 0.06 at the outermost pixels.
                var a = Math.Clamp(1f - MathF.Max(MathF.Abs(dx), MathF.Abs(dy)), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1f, a * 2f)));
            }
        }

        t.Apply();
        return t;
    }

    // --- the scene's own components ------------------------------------------------------------

    /// <summary>The camera circles the car slowly and looks at it; C switches the colour correction.</summary>
    private sealed class DemoOrbit : Component
    {
        protected override void OnFrame()
        {
            var t = (float)Engine.Clock.Time;
            // The place on the circle comes from the clock rather than from adding up frames, so
            // frame rate does not affect it. At 0.12 radians a second a full circle takes about 52
            // seconds, and the height drifts between 2.8 and 3.6. The position must be set before
            // LookAt, which aims from where the camera now stands.
            var a = 2.2f + (t * 0.12f);
            Transform.Position = new Vector3(MathF.Sin(a) * 9.5f, 3.2f + (0.4f * MathF.Sin(t * 0.3f)), MathF.Cos(a) * 9.5f);
            Transform.LookAt(new Vector3(0, 0.9f, 0));
            if (Engine.Input.GetKeyDown(Sideways.Engine.Input.Key.C))
            {
                var cam = GetComponent<Camera>()!;
                cam.ColorCorrection = !cam.ColorCorrection;
            }
        }
    }

    private sealed class DemoTurntable : Component
    {
        protected override void OnFrame() => Transform.EulerAngles = new Vector3(0, (float)Engine.Clock.Time * 20f, 0);
    }

    private sealed class DemoSpin : Component
    {
        /// <summary>
        /// Local angles keep the spin relative to the car, so the wheels still turn with the
        /// turntable. At 300 degrees a second one turn takes 1.2 seconds.
        /// </summary>
        protected override void OnFrame() => Transform.LocalEulerAngles = new Vector3((float)Engine.Clock.Time * 300f % 360f, 0, 0);
    }

    private sealed class DemoScroll : Component
    {
        public Material? Target;

        protected override void OnFrame()
        {
            if (Target is not null)
            {
                // The remainder is taken in double precision before the cast, so the motion stays
                // smooth after a long run. The offset returns to 0 after about 6.7 seconds, a
                // shift of one whole texture.
                Target.TextureOffset = new Vector2(0, (float)(Engine.Clock.Time * 0.15 % 1.0));
            }
        }
    }

    private sealed class DemoGauges : Component
    {
        private UiImage? ring;
        private UiImage? bar;

        public void Set(UiImage fuel, UiImage nitro)
        {
            ring = fuel;
            bar = nitro;
        }

        /// <summary>
        /// Swings the ring between 0.15 and 1 and the bar between 0 and 1. Until Set has been
        /// called both are null and skipped.
        /// </summary>
        protected override void OnFrame()
        {
            var t = (float)Engine.Clock.Time;
            if (ring is not null)
            {
                ring.FillAmount = 0.15f + (0.85f * (0.5f + (0.5f * MathF.Cos(t * 0.5f))));
            }

            if (bar is not null)
            {
                bar.FillAmount = 0.5f + (0.5f * MathF.Sin(t * 0.8f));
            }

            // The engine note follows the gas button.
            var gas = Engine.Objects.Find("Gas")?.GetComponent<UiButton>();
            var sound = Engine.Objects.Find("Demo Car")?.GetComponent<AudioSource>();
            if (sound is not null)
            {
                var target = gas is { IsPressed: true } ? 2.2f : 1f;
                // Closes part of the remaining gap each frame, so the note glides instead of
                // jumping. At 60 frames a second the share is about 0.033: after a press the pitch
                // goes from 1 to 1.04 first, then by ever smaller steps towards 2.2. The cap at 1
                // stops a frame longer than half a second from overshooting.
                sound.Pitch += (target - sound.Pitch) * MathF.Min(1f, Engine.Clock.FrameDelta * 2f);
            }
        }
    }

    /// <summary>
    /// The first seconds show the widgets working, through the same pointer path a player's mouse takes:
    /// the gas button held from 1 s to 3.5 s, the quality list opened at 2 s and a choice made at 4.5 s.
    /// From 20 s the simulated adverts show once: banners, an interstitial (closed at 27 s) and a rewarded video.
    /// </summary>
    private sealed class DemoTour : Component
    {
        /// <summary>
        /// The script uses its own pointer id, and the next one up for the dropdown, because the
        /// gas button is still held by the first when the list is opened.
        /// </summary>
        private const int Pointer = 4242;

        /// <summary>Seconds before the advert overlays show: after the short runs that screenshot the scene.</summary>
        private const double AdvertsFrom = 20;
        private BannerAd? top;
        private BannerAd? bottom;
        private InterstitialAd? interstitial;
        /// <summary>
        /// The next action to run. At most one happens per frame and always in order, so the times
        /// below are earliest moments: if frames come late, the overdue steps follow one per frame
        /// rather than being skipped. After the last step no case matches and the script rests.
        /// </summary>
        private int step;
        private bool synced;

        protected override void OnFrame()
        {
            var ui = Engine.Ui;
            var t = Engine.Clock.UnscaledTime;
            // Tried each frame until the dropdown is found, then never again, so a later choice by
            // the player is not overwritten.
            if (!synced && Engine.Objects.Find("Quality")?.GetComponent<UiDropdown>() is { } quality)
            {
                // The host picks the quality after the scene is built; show what it chose.
                quality.Value = Engine.App.QualityLevel;
                synced = true;
            }

            switch (step)
            {
                case 0 when t >= 1.0:
                    ui.PointerDown(Pointer, Center("Gas"));
                    step++;
                    break;
                case 1 when t >= 2.0:
                    ui.PointerDown(Pointer + 1, Center("Quality"));
                    ui.PointerUp(Pointer + 1, Center("Quality"));
                    step++;
                    break;
                case 2 when t >= 3.5:
                    ui.PointerUp(Pointer, Center("Gas"));
                    step++;
                    break;
                case 3 when t >= 4.5:
                    // If no list is open, for instance because the player closed it, the press is
                    // left out but the script still moves on. The item pressed is the one already
                    // selected, so quality stays as it was; the Min keeps a value beyond the list
                    // on its last entry.
                    if (ui.OpenDropdown is { } open)
                    {
                        var item = open.ItemRect(ui, Math.Min(open.Options.Count - 1, open.Value)).Center;
                        ui.PointerDown(Pointer + 1, item);
                        ui.PointerUp(Pointer + 1, item);
                    }

                    step++;
                    break;

                // Later the advert overlays take a turn: banners, an interstitial, a rewarded video.
                case 4 when t >= AdvertsFrom:
                    top = Engine.Ads.CreateBanner("demo-top", AdPosition.Top);
                    bottom = Engine.Ads.CreateBanner("demo-bottom", AdPosition.Bottom);
                    top.Load(default);
                    bottom.Load(default);
                    top.Show();
                    bottom.Show();
                    // Loaded here but shown three seconds later in the next step; the rewarded
                    // video likewise gets two seconds between LoadAd and Show.
                    interstitial = Engine.Ads.CreateInterstitial("demo-interstitial");
                    interstitial.Load(default);
                    step++;
                    break;
                case 5 when t >= AdvertsFrom + 3:
                    interstitial?.Show();
                    step++;
                    break;
                case 6 when t >= AdvertsFrom + 7:
                    Engine.Ads.CloseInterstitial();
                    Engine.Ads.RewardedVideo.LoadAd(default, "demo-rewarded");
                    step++;
                    break;
                case 7 when t >= AdvertsFrom + 9:
                    Engine.Ads.RewardedVideo.Show();
                    step++;
                    break;
                // Comes 6.5 seconds after the rewarded video is shown, at 35.5 seconds. The
                // banners are only hidden, not released.
                case 8 when t >= AdvertsFrom + 15.5:
                    Engine.Ads.CloseRewarded();
                    top?.Hide();
                    bottom?.Hide();
                    step++;
                    break;
            }
        }

        /// <summary>
        /// Worked out afresh at each press, so it follows the current layout. A missing object or
        /// rectangle gives (0, 0), and the press then goes to the screen's corner instead of
        /// failing.
        /// </summary>
        private Vector2 Center(string name) =>
            Engine.Objects.Find(name)?.GetComponent<UiRect>()?.GetScreenRect(Engine.Ui).Center ?? Vector2.Zero;
    }
}
