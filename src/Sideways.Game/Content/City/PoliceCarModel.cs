/*
 * Assembles police cars in two stages. The constructor and field initialisers make the meshes,
 * materials and sound clips once, and each Build call then hangs those same assets on a new tree
 * of objects, so one instance can serve many cars and a change to an asset concerns all of them.
 * Build adds the visible parts first, then the rigid body, collider and wheels, then the sounds.
 * ArtificialPolis and PoliceLightBar come last because they are handed references to those parts.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

/// <summary>
/// Builds a police car: a physics body with four physics wheels (rear drive), wheel models, a black
/// and white body with a red and blue light bar, an engine sound and a siren.
/// </summary>
public sealed class PoliceCarModel
{
    // A full-size saloon beside the player's cars (roof at 1.46 m against their 1.24-1.43 m, the light bar
    // on top), on the traffic cars' wheel size. Heavy, so the rules' 1430 N·m on each rear wheel stays about
    // within what the tyres carry (about the wheel's load) instead of spinning them up.
    public const float WheelRadius = 0.34f;
    /// <summary>
    /// At 0.34 m radius, 1430 N·m pushes with about 4206 N, against a static load of 1650 × 9.81 /
    /// 4, about 4047 N per wheel. Changing mass or radius shifts that balance.
    /// </summary>
    public const float Mass = 1650f;
    public const float SuspensionDistance = 0.22f;

    private static readonly Color Black = new(0.08f, 0.08f, 0.1f);
    private static readonly Color White = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);

    /// <summary>
    /// The meshes hold no per-car state; a car's position and motion live in its transforms.
    /// </summary>
    private readonly Mesh bodyMesh;
    private readonly Mesh wheelLeft;
    private readonly Mesh wheelRight;
    private readonly Mesh farWheelLeft;
    private readonly Mesh farWheelRight;
    private readonly Mesh lampMesh;
    private readonly Material body = new("police body", Color.White) { Gloss = 0.7f };
    private readonly Material wheels = new("police wheels", Color.White) { Gloss = 0.2f };
    private readonly Material red = new("police red", new Color(1f, 0.1f, 0.1f)) { Emission = new Color(1f, 0.1f, 0.1f), Unlit = true };
    private readonly Material blue = new("police blue", new Color(0.15f, 0.35f, 1f)) { Emission = new Color(0.15f, 0.35f, 1f), Unlit = true };
    private readonly AudioClip siren = CitySounds.Siren();
    /// <summary>
    /// Half sizes: the shadow is 1.86 m wide, reaching the tyres' outer faces (0.82 + 0.11 = 0.93),
    /// and 4.6 m long.
    /// </summary>
    private readonly Mesh blob = Cars.BlobShadow.BuildMesh(0.93f, 2.3f);
    private readonly Material blobMaterial = Cars.BlobShadow.BuildMaterial();
    private readonly AudioClip engineHum = CitySounds.EngineHum();

    public PoliceCarModel()
    {
        // Shapes are in car space, as centre and full size: y = 0 is road level and +z is the
        // front. Paint is given per shape, so one white material covers the whole body.
        var b = new MeshBuilder();
        b.BevelBox(new Vector3(0, 0.62f, 0), new Vector3(1.84f, 0.56f, 4.7f), 0.14f, White);
        // The black ends are 1.88 m wide over a 1.84 m body, so they stand 2 cm proud on each side
        // instead of sharing a plane with the white.
        b.BevelBox(new Vector3(0, 0.48f, 1.8f), new Vector3(1.88f, 0.3f, 1.1f), 0.09f, Black);
        b.BevelBox(new Vector3(0, 0.48f, -1.8f), new Vector3(1.88f, 0.3f, 1.1f), 0.09f, Black);
        b.BevelBox(new Vector3(0, 1.13f, -0.2f), new Vector3(1.62f, 0.52f, 2.3f), 0.22f, Glass);
        b.BevelBox(new Vector3(0, 1.42f, -0.2f), new Vector3(1.5f, 0.08f, 1.7f), 0.03f, Black);
        b.Box(new Vector3(0, 1.51f, -0.15f), new Vector3(1.26f, 0.1f, 0.32f), Black);
        b.Box(new Vector3(0, 0.4f, 2.37f), new Vector3(1.88f, 0.2f, 0.12f), Black);
        b.Box(new Vector3(0, 0.4f, -2.37f), new Vector3(1.88f, 0.2f, 0.12f), Black);
        // Lamp faces reach z = 2.38 while the body ends at 2.35, which keeps them visible in front
        // of it.
        b.Box(new Vector3(-0.62f, 0.62f, 2.36f), new Vector3(0.34f, 0.13f, 0.04f), new Color(0.95f, 0.95f, 0.85f));
        b.Box(new Vector3(0.62f, 0.62f, 2.36f), new Vector3(0.34f, 0.13f, 0.04f), new Color(0.95f, 0.95f, 0.85f));
        b.Box(new Vector3(-0.64f, 0.72f, -2.36f), new Vector3(0.36f, 0.14f, 0.04f), new Color(0.6f, 0.05f, 0.05f));
        b.Box(new Vector3(0.64f, 0.72f, -2.36f), new Vector3(0.36f, 0.14f, 0.04f), new Color(0.6f, 0.05f, 0.05f));
        bodyMesh = b.ToMesh("police body");
        // Pressed-steel wheels on the physics wheels' own tyre size.
        wheelLeft = Cars.CarModels.BuildStreetWheel(WheelRadius, 0.22f, -1f).ToMesh("police wheel L");
        wheelRight = Cars.CarModels.BuildStreetWheel(WheelRadius, 0.22f, 1f).ToMesh("police wheel R");
        farWheelLeft = Cars.CarModels.BuildFarStreetWheel(WheelRadius, 0.22f, -1f).ToMesh("police far wheel L");
        farWheelRight = Cars.CarModels.BuildFarStreetWheel(WheelRadius, 0.22f, 1f).ToMesh("police far wheel R");
        // Centred on the origin and white, so one mesh serves both lamps: the child object gives
        // the place and the material the colour.
        lampMesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.6f, 0.12f, 0.3f), Color.White).ToMesh("police lamp");
    }

    public GameObject Build(GameEngine e, Transform? parent, string name, Vector3 position, float yaw, bool moving)
    {
        var car = e.CreateObject(name, parent);
        car.Transform.Position = position;
        car.Transform.Rotation = Euler.ToQuaternion(0, yaw, 0);
        var shell = car.CreateChild("Body");
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = bodyMesh;
        r.Material = body;

        // Lamps span y 1.54 to 1.66 and sink 2 cm into the bar's base, whose top is at 1.56.
        var redLamp = car.CreateChild("Light Bar Red", new Vector3(-0.33f, 1.6f, -0.15f));
        var blueLamp = car.CreateChild("Light Bar Blue", new Vector3(0.33f, 1.6f, -0.15f));
        Lamp(redLamp, red);
        Lamp(blueLamp, blue);
        Cars.BlobShadow.Add(car, blob, blobMaterial, new Vector3(0, 0.02f, 0));

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.AngularDrag = 0.05f;

        // Nobody feels a police car's tyres: half the wheel work of the player's car (at 100 Hz, not 200).
        rb.WheelSubstepInterval = 2;
        // The box spans y 0.37 to 1.27: high enough off the road for the wheels to carry the car,
        // and without the roof and light bar.
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.82f, 0);
        box.Size = new Vector3(1.84f, 0.9f, 4.7f);
        var centre = car.CreateChild("Center Of Mass", new Vector3(0, 0.3f, 0.05f));

        var colliders = new WheelCollider[4];
        var models = new Transform[4];
        // Front left, front right, rear left, rear right. Colliders and models share this index,
        // so reordering the spots changes which wheel ArtificialPolis finds at each place in both
        // arrays.
        var spots = new[] { new Vector3(-0.82f, 0.49f, 1.45f), new Vector3(0.82f, 0.49f, 1.45f), new Vector3(-0.82f, 0.49f, -1.45f), new Vector3(0.82f, 0.49f, -1.45f) };
        for (var i = 0; i < 4; i++)
        {
            var wheel = car.CreateChild("Wheel Collider " + i, spots[i]);
            var w = wheel.AddComponent<WheelCollider>();
            w.Radius = WheelRadius;
            w.SuspensionDistance = SuspensionDistance;
            w.Mass = 35f;
            w.SuspensionSpring = new JointSpring(38000f, 4200f, 0.5f);
            // The player car's road grip: the default forward curve and the default handling mode's sideways one.
            w.ForwardFriction = WheelFrictionCurve.DefaultForward;
            w.SidewaysFriction = new WheelFrictionCurve(1f, 4f, 1f, 15f, 4f);
            colliders[i] = w;
            // The model hangs from the car, not from the collider's object, and starts at
            // mid-travel: 0.49 - 0.11 = 0.38 m.
            var model = car.CreateChild("Wheel " + i, spots[i] - new Vector3(0, SuspensionDistance * 0.5f, 0));
            var mr = model.AddComponent<MeshRenderer>();
            mr.Mesh = spots[i].X < 0f ? wheelLeft : wheelRight;
            mr.FarMesh = spots[i].X < 0f ? farWheelLeft : farWheelRight;
            mr.FarDistance = Cars.CarModels.FarStreetWheelDistance;
            mr.Material = wheels;
            models[i] = model.Transform;
        }

        var engineSound = car.AddComponent<AudioSource>();
        engineSound.Clip = engineHum;
        engineSound.Loop = true;
        engineSound.PlayOnAwake = true;
        engineSound.SpatialBlend = 1f;
        engineSound.Volume = 0.5f;
        // The car carries two audio sources, so each is handed on by reference; looking one up by
        // type would be ambiguous.
        var sirenSound = car.AddComponent<AudioSource>();
        sirenSound.Clip = siren;
        sirenSound.Loop = true;
        sirenSound.SpatialBlend = 1f;
        sirenSound.MaxDistance = 120f;
        sirenSound.Volume = 0.7f;

        // These properties are set only after AddComponent returns, so nothing the component runs
        // while being added can rely on them.
        var police = car.AddComponent<ArtificialPolis>();
        police.WheelsColliders = colliders;
        police.WheelsTransforms = models;
        police.CenterOfMass = centre.Transform;
        police.Engine = engineSound;
        police.Moving = moving;

        var bar = car.AddComponent<PoliceLightBar>();
        // The bar receives this car's own lamp objects. The red and blue materials are common to
        // all cars from this model, so recolouring one would not stay with a single car.
        bar.RedLamp = redLamp;
        bar.BlueLamp = blueLamp;
        bar.Siren = sirenSound;
        return car;
    }

    private void Lamp(GameObject go, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = lampMesh;
        r.Material = material;
        r.CastShadows = false;
    }
}
