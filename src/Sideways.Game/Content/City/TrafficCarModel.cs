using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;
using Sideways.Game.Traffic;

namespace Sideways.Game.Content.City;

/// <summary>Body styles of the traffic cars.</summary>
public enum TrafficStyle
{
    Sedan,
    Hatchback,
    Van,
    Pickup,
    Taxi,
}

/// <summary>
/// Builds a traffic car: a kinematic body with one box collider, a body mesh in its paint, two axles
/// whose wheels spin together, brake and night lamps, and the queue volume behind it.
/// </summary>
public sealed class TrafficCarModel
{
    /// <summary>How far behind the rear bumper the queue volume reaches; a car at cruise speed stops within it.</summary>
    public const float QueueLength = 4.5f;

    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.70f, 0.70f, 0.72f);
    private static readonly Color Trim = new(0.12f, 0.12f, 0.13f);

    private readonly Mesh wheelLeft;
    private readonly Mesh wheelRight;
    private readonly Mesh farWheelLeft;
    private readonly Mesh farWheelRight;

    /// <summary>Tyre radius: the wheel centres ride this high, so the tyres stand on the road.</summary>
    public const float WheelRadius = 0.34f;
    private readonly Mesh brakeLamps;
    private readonly Mesh nightLamps;
    private readonly Mesh blob = Cars.BlobShadow.BuildMesh(Width * 0.5f, Length * 0.5f);
    private readonly Material blobMaterial = Cars.BlobShadow.BuildMaterial();
    private readonly Material body;
    private readonly Material wheels;
    private readonly Material brake;
    private readonly Material night;
    private readonly Engine.Audio.AudioClip hum = CitySounds.EngineHum();

    public TrafficCarModel()
    {
        // Light pressed-steel wheels on plain tyres (forty cars wear them, so few vertices).
        wheelLeft = Cars.CarModels.BuildStreetWheel(WheelRadius, 0.22f, -1f).ToMesh("traffic wheel L");
        wheelRight = Cars.CarModels.BuildStreetWheel(WheelRadius, 0.22f, 1f).ToMesh("traffic wheel R");
        farWheelLeft = Cars.CarModels.BuildFarStreetWheel(WheelRadius, 0.22f, -1f).ToMesh("traffic far wheel L");
        farWheelRight = Cars.CarModels.BuildFarStreetWheel(WheelRadius, 0.22f, 1f).ToMesh("traffic far wheel R");
        brakeLamps = new MeshBuilder()
            .Box(new Vector3(-0.62f, 0.78f, -2.21f), new Vector3(0.36f, 0.16f, 0.05f), Color.White)
            .Box(new Vector3(0.62f, 0.78f, -2.21f), new Vector3(0.36f, 0.16f, 0.05f), Color.White)
            .ToMesh("traffic brake lamps");
        nightLamps = new MeshBuilder()
            .Box(new Vector3(-0.6f, 0.66f, 2.21f), new Vector3(0.34f, 0.14f, 0.05f), Color.White)
            .Box(new Vector3(0.6f, 0.66f, 2.21f), new Vector3(0.34f, 0.14f, 0.05f), Color.White)
            .ToMesh("traffic night lamps");
        body = new Material("traffic body", Color.White) { Gloss = 0.6f };
        wheels = new Material("traffic wheels", Color.White) { Gloss = 0.2f };
        brake = new Material("traffic brake lamp", new Color(1f, 0.1f, 0.06f)) { Emission = new Color(1f, 0.1f, 0.06f), Unlit = true };
        night = new Material("traffic night lamp", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(1f, 0.95f, 0.8f), Unlit = true };
    }

    /// <summary>Length of every style's footprint (for spacing and overlap checks).</summary>
    public const float Length = 4.4f;

    public const float Width = 1.8f;

    public GameObject Build(GameEngine e, Transform parent, string name, TrafficStyle style, Color paint)
    {
        var car = e.CreateObject(name, parent);
        var mesh = car.CreateChild("Body");
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(style, paint, far: false).ToMesh(name);
        r.FarMesh = BodyMesh(style, paint, far: true).ToMesh(name + " far");
        r.FarDistance = FarBodyDistance;
        r.Material = body;

        // Each wheel its own model, spun about its own axle; set inside the arches, flush with the body's sides.
        var axles = new Transform[4];
        for (var k = 0; k < 4; k++)
        {
            var side = k % 2 == 0 ? -1f : 1f;
            var z = k < 2 ? 1.35f : -1.35f;
            var wheel = car.CreateChild("Wheel " + k, new Vector3(side * 0.78f, WheelRadius, z));
            var wr = wheel.AddComponent<MeshRenderer>();
            wr.Mesh = side < 0f ? wheelLeft : wheelRight;
            wr.FarMesh = side < 0f ? farWheelLeft : farWheelRight;
            wr.FarDistance = Cars.CarModels.FarStreetWheelDistance;
            // Past the prop distance the far body's dark underside stands in for them.
            wr.IsProp = true;
            wr.Material = wheels;
            axles[k] = wheel.Transform;
        }

        var brakeGroup = car.CreateChild("Brake Lambs");
        var br = brakeGroup.AddComponent<MeshRenderer>();
        br.Mesh = brakeLamps;
        br.Material = brake;
        br.CastShadows = false;
        var nightGroup = car.CreateChild("Night Lambs");
        var nr = nightGroup.AddComponent<MeshRenderer>();
        nr.Mesh = nightLamps;
        nr.Material = night;
        nr.CastShadows = false;
        nightGroup.SetActive(false);
        Cars.BlobShadow.Add(car, blob, blobMaterial, new Vector3(0, 0.02f, 0));

        var centre = car.CreateChild("Center Of Mass", new Vector3(0, 0.45f, 0));
        var sound = car.AddComponent<AudioSource>();
        sound.Clip = hum;
        sound.Loop = true;
        sound.SpatialBlend = 1f;

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.IsKinematic = true;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.8f, 0);
        box.Size = new Vector3(Width, 1.3f, Length);

        // Whoever drives into this stops until this car moves away from it.
        var queue = car.CreateChild(ObjectNames.QueueVolume, new Vector3(0, 0.8f, -(Length * 0.5f) - (QueueLength * 0.5f) - 0.1f));
        var qb = queue.AddComponent<BoxCollider>();
        qb.Size = new Vector3(1.6f, 1.2f, QueueLength);
        qb.IsTrigger = true;

        var ai = car.AddComponent<Artificial>();
        ai.WheelsTransforms = axles;
        ai.WheelRadius = WheelRadius;
        ai.CenterOfMass = centre.Transform;
        ai.BrakeLambs = brakeGroup;
        ai.NightLambs = nightGroup;
        ai.Engine = sound;
        ai.SteeringSpeed = 7f;
        return car;
    }

    /// <summary>From here on the body is drawn without its bumpers and lamp faces, a pixel or two by then.</summary>
    public const float FarBodyDistance = 100f;

    /// <summary>The body in its paint; <paramref name="far"/>: its big shapes only, over one dark block for bumpers and underside.</summary>
    private static MeshBuilder BodyMesh(TrafficStyle style, Color paint, bool far)
    {
        var b = new MeshBuilder();
        var dark = paint * 0.75f;
        switch (style)
        {
            case TrafficStyle.Van:
                b.BevelBox(new Vector3(0, 0.95f, -0.1f), new Vector3(1.8f, 1.5f, 4.2f), 0.12f, paint);
                b.BevelBox(new Vector3(0, 1.95f, -0.35f), new Vector3(1.76f, 0.55f, 3.6f), 0.1f, paint);
                b.Box(new Vector3(0, 1.75f, 1.5f), new Vector3(1.7f, 0.6f, 0.1f), Glass);
                b.Box(new Vector3(0.9f, 1.7f, 0.9f), new Vector3(0.04f, 0.5f, 0.9f), Glass);
                b.Box(new Vector3(-0.9f, 1.7f, 0.9f), new Vector3(0.04f, 0.5f, 0.9f), Glass);
                break;
            case TrafficStyle.Pickup:
                b.BevelBox(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.7f, 4.4f), 0.12f, paint);
                b.BevelBox(new Vector3(0, 1.4f, 0.5f), new Vector3(1.7f, 0.65f, 1.6f), 0.18f, Glass);
                b.BevelBox(new Vector3(0, 1.72f, 0.45f), new Vector3(1.6f, 0.12f, 1.4f), 0.04f, paint);
                b.Box(new Vector3(0, 1.25f, -1.3f), new Vector3(1.8f, 0.35f, 1.8f), dark);
                break;
            case TrafficStyle.Hatchback:
                b.BevelBox(new Vector3(0, 0.72f, 0.1f), new Vector3(1.74f, 0.66f, 4.0f), 0.16f, paint);
                b.BevelBox(new Vector3(0, 1.35f, -0.35f), new Vector3(1.6f, 0.62f, 2.4f), 0.22f, Glass);
                b.BevelBox(new Vector3(0, 1.67f, -0.4f), new Vector3(1.5f, 0.1f, 2.0f), 0.04f, paint);
                break;
            default:
                b.BevelBox(new Vector3(0, 0.72f, 0), new Vector3(1.8f, 0.66f, 4.4f), 0.16f, paint);
                b.BevelBox(new Vector3(0, 1.33f, -0.15f), new Vector3(1.62f, 0.58f, 2.2f), 0.24f, Glass);
                b.BevelBox(new Vector3(0, 1.63f, -0.15f), new Vector3(1.5f, 0.1f, 1.7f), 0.04f, paint);
                if (style == TrafficStyle.Taxi)
                {
                    b.Box(new Vector3(0, 1.8f, -0.1f), new Vector3(0.7f, 0.22f, 0.3f), new Color(1f, 0.95f, 0.7f));
                }

                break;
        }

        if (far)
        {
            // Bumpers and the dark underside in one block, as long as the bumpers reach.
            b.Box(new Vector3(0, 0.315f, 0), new Vector3(1.78f, 0.49f, 4.48f), Trim);
            return b;
        }

        // Bumpers, headlamp and tail-lamp faces, wheel arches.
        b.Box(new Vector3(0, 0.45f, 2.18f), new Vector3(1.84f, 0.22f, 0.12f), Trim);
        b.Box(new Vector3(0, 0.45f, -2.18f), new Vector3(1.84f, 0.22f, 0.12f), Trim);
        b.Box(new Vector3(-0.6f, 0.66f, 2.19f), new Vector3(0.34f, 0.14f, 0.04f), new Color(0.95f, 0.95f, 0.85f));
        b.Box(new Vector3(0.6f, 0.66f, 2.19f), new Vector3(0.34f, 0.14f, 0.04f), new Color(0.95f, 0.95f, 0.85f));
        b.Box(new Vector3(-0.62f, 0.78f, -2.19f), new Vector3(0.36f, 0.16f, 0.04f), new Color(0.45f, 0.05f, 0.05f));
        b.Box(new Vector3(0.62f, 0.78f, -2.19f), new Vector3(0.36f, 0.16f, 0.04f), new Color(0.45f, 0.05f, 0.05f));
        return b;
    }
}
