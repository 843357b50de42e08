/*
 * Builds what is seen through the glass: the cabin's fixed furniture, a steering wheel that can be
 * turned, and an animated driver. Every position derives from the seat and steering wheel points,
 * which hang off the windscreen base, so the cabin moves with the body's shape. The furniture is
 * one mesh, while the wheel and each moving part of the driver are separate objects with their
 * pivot where they turn. BuildDriver shapes the arms to reach the wheel and then adds the clips
 * that move them, all keyed as offsets from that pose.
 */
using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Content.Cars;

public static partial class CarModels
{
    internal static readonly Color Upholstery = new(0.2f, 0.19f, 0.19f);
    internal static readonly Color Dash = new(0.12f, 0.12f, 0.13f);
    internal static readonly Color Suit = new(0.16f, 0.26f, 0.48f);
    internal static readonly Color Glove = new(0.1f, 0.1f, 0.11f);
    internal static readonly Color Helmet = new(0.93f, 0.93f, 0.9f);
    internal static readonly Color Visor = new(0.08f, 0.1f, 0.14f);

    /// <summary>The driver sits on the left; x of the seat and steering wheel.</summary>
    internal const float DriverX = -0.36f;

    /// <summary>
    /// The seat is the origin of the driver model, so moving it also changes the length and angle
    /// of the arms.
    /// </summary>
    internal static Vector3 SeatPosition(CarShape s) =>
        new(DriverX, 0.34f, s.WindscreenBaseZ - 0.95f);

    /// <summary>
    /// Lies 0.45 ahead of the seat and just above the belt line. The wheel object and the driver's
    /// hands both use this point and so stay together.
    /// </summary>
    internal static Vector3 SteeringWheelPosition(CarShape s) =>
        new(DriverX, s.At(s.WindscreenBaseZ).BeltY + 0.06f, s.WindscreenBaseZ - 0.5f);

    internal static MeshBuilder BuildInterior(CarShape s)
    {
        var mb = new MeshBuilder();
        var belt = s.At(s.WindscreenBaseZ).BeltY;
        // Kept 0.1 inside the belt on each side so the furniture does not poke through the doors.
        var half = s.At(s.WindscreenBaseZ).BeltHalf - 0.1f;
        var floorZ0 = s.WindscreenBaseZ;
        var floorZ1 = s.RearGlassBaseZ + 0.1f;
        // The front z is the larger one, so floorZ0 - floorZ1 is a positive length.
        mb.Box(new Vector3(0, 0.3f, (floorZ0 + floorZ1) * 0.5f), new Vector3(2 * half, 0.04f, floorZ0 - floorZ1), Dash);
        // Dashboard with an instrument binnacle in front of the driver.
        mb.Box(new Vector3(0, belt - 0.04f, s.WindscreenBaseZ - 0.15f), new Vector3(2 * half, 0.16f, 0.34f), Dash);
        mb.Box(new Vector3(DriverX, belt + 0.06f, s.WindscreenBaseZ - 0.2f), new Vector3(0.36f, 0.06f, 0.12f), Black);
        mb.Box(new Vector3(0.05f, 0.46f, s.WindscreenBaseZ - 0.6f), new Vector3(0.18f, 0.26f, 0.7f), Dash);
        var seat = SeatPosition(s);
        foreach (var x in new[] { DriverX, -DriverX })
        {
            mb.BevelBox(new Vector3(x, seat.Y - 0.02f, seat.Z + 0.05f), new Vector3(0.46f, 0.12f, 0.48f), 0.04f, Upholstery);
            // Rotation comes first, about the backrest's own centre, and then the move into place;
            // the other order would swing it about the car's origin. The negative angle, about 14
            // degrees, leans the top backwards.
            var back = Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(x, seat.Y + 0.32f, seat.Z - 0.22f);
            mb.BevelBox(Vector3.Zero, new Vector3(0.46f, 0.62f, 0.12f), 0.05f, Upholstery, back);
            mb.BevelBox(new Vector3(x, seat.Y + 0.7f, seat.Z - 0.28f), new Vector3(0.26f, 0.16f, 0.1f), 0.04f, Upholstery);
        }

        // The seat is 0.95 behind the windscreen base, so a rear bench goes in only when the cabin
        // is more than 1.75 long between the two glass bases. Shorter cars stay two-seaters.
        if (s.RearGlassBaseZ < seat.Z - 0.8f)
        {
            var benchZ = seat.Z - 0.85f;
            mb.BevelBox(new Vector3(0, seat.Y - 0.02f, benchZ), new Vector3(2 * half * 0.9f, 0.12f, 0.44f), 0.04f, Upholstery);
            var back = Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateTranslation(0, seat.Y + 0.28f, benchZ - 0.26f);
            mb.BevelBox(Vector3.Zero, new Vector3(2 * half * 0.9f, 0.56f, 0.12f), 0.05f, Upholstery, back);
        }

        // Door cards.
        Shape.BoxPair(mb, new Vector3(half + 0.04f, belt - 0.15f, (floorZ0 + floorZ1) * 0.5f), new Vector3(0.04f, 0.3f, (floorZ0 - floorZ1) * 0.9f), Upholstery);
        return mb;
    }

    /// <summary>"Steering Wheel": a rim of segments and three spokes in the wheel's local x-y plane, its column tilted about x.</summary>
    internal static GameObject BuildSteeringWheel(CarShape s, GameObject cabin, Material material)
    {
        var go = cabin.CreateChild("Steering Wheel", SteeringWheelPosition(s));
        // The tilt is on the object and not in the mesh, so the rim stays in the local x-y plane
        // and a turn about local z spins it like a real wheel.
        go.Transform.LocalRotation = Euler.ToQuaternion(24f, 0, 0);
        var mb = new MeshBuilder();
        const float radius = 0.19f;
        const int segments = 12;
        // The straight length of one of twelve segments, about 0.098, made 10% longer so that
        // neighbouring boxes overlap and leave no notches on the outside of the rim.
        var chord = 2f * radius * MathF.Sin(MathF.PI / segments) * 1.1f;
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            // Moves the box up to the rim first and then turns it about the hub, which carries it
            // round the circle and keeps it tangent. Swapped, all twelve would land at the top.
            var m = Matrix4x4.CreateTranslation(0, radius, 0) * Matrix4x4.CreateRotationZ(a);
            mb.Box(Vector3.Zero, new Vector3(chord, 0.035f, 0.035f), Black, m);
        }

        foreach (var a in new[] { 0f, 120f, 240f })
        {
            // Centred half a radius below the hub and one radius long, so each spoke reaches from
            // hub to rim. The first points straight down, the others up to either side.
            var m = Matrix4x4.CreateTranslation(0, -radius * 0.5f, 0) * Matrix4x4.CreateRotationZ(a * Euler.Deg2Rad);
            mb.Box(Vector3.Zero, new Vector3(0.04f, radius, 0.02f), DarkPlastic, m);
        }

        // The cylinder is made along x, so a quarter turn about y lines the hub up with the
        // wheel's axis.
        mb.CylinderX(Vector3.Zero, 0.05f, 0.04f, 10, DarkPlastic, Matrix4x4.CreateRotationY(MathF.PI / 2f));
        // The top marker shows how far the wheel is turned.
        mb.Box(new Vector3(0, radius, -0.005f), new Vector3(0.03f, 0.04f, 0.04f), new Color(0.9f, 0.45f, 0.1f));
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(s.Name + " steering wheel");
        r.Material = material;
        r.CastShadows = false;
        return go;
    }

    /// <summary>
    /// The driver: torso, helmeted head and two arms reaching for the wheel, built at 1 / <see cref="CabinModelScale"/>
    /// so the model's own scale gives it its size. Its animation player holds the three steering clips.
    /// </summary>
    internal static GameObject BuildDriver(CarShape s, GameObject cabin, Material material)
    {
        // Each length of the model is multiplied by k and the object's scale multiplies it back:
        // 0.4 * k ends up 0.4 in the cabin. A new part without k would come out at the wrong size.
        const float k = 1f / CabinModelScale;
        var seat = SeatPosition(s);
        var driver = cabin.CreateChild("Driver", seat);
        driver.Transform.LocalScale = new Vector3(CabinModelScale);

        // Head and arms are children of the torso, so when it leans they go with it.
        var torso = driver.CreateChild("Torso", new Vector3(0, 0.05f * k, -0.05f * k));
        var tb = new MeshBuilder();
        tb.BevelBox(new Vector3(0, 0.25f * k, 0), new Vector3(0.4f * k, 0.46f * k, 0.24f * k), 0.06f * k, Suit);
        tb.Box(new Vector3(0, 0.02f * k, 0.2f * k), new Vector3(0.36f * k, 0.14f * k, 0.42f * k), Suit);
        Mesh(torso, tb, s.Name + " driver torso", material);

        var head = torso.CreateChild("Head", new Vector3(0, 0.5f * k, 0.02f * k));
        var hb = new MeshBuilder();
        hb.BevelBox(new Vector3(0, 0.12f * k, 0), new Vector3(0.24f * k, 0.25f * k, 0.27f * k), 0.08f * k, Helmet);
        hb.Box(new Vector3(0, 0.12f * k, 0.13f * k), new Vector3(0.19f * k, 0.08f * k, 0.03f * k), Visor);
        hb.Box(new Vector3(0, 0.2f * k, 0), new Vector3(0.05f * k, 0.02f * k, 0.26f * k), new Color(0.85f, 0.25f, 0.1f));
        Mesh(head, hb, s.Name + " driver head", material);

        // Arms pivot at the shoulders; at rest each hand holds the wheel at quarter to three.
        var wheel = SteeringWheelPosition(s) - seat;
        var arms = new Transform[2];
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            var shoulder = new Vector3(sx * 0.21f, 0.44f, 0f);
            // Relative to the torso, which sits 0.05 above the seat; taking 0.05 off the height
            // cancels that and puts the hands level with the hub, 0.17 to each side and just
            // within the 0.19 rim.
            var hand = new Vector3(sx * 0.17f, wheel.Y - 0.05f, wheel.Z - 0.06f);
            var along = hand - shoulder;
            // The object's origin is the shoulder, which makes that the pivot. Shoulder, hand and
            // length are in cabin units up to here and take k only where they are used.
            var arm = torso.CreateChild(side == 0 ? "Arm L" : "Arm R", shoulder * k);
            var ab = new MeshBuilder();
            var dir = Vector3.Normalize(along);
            var look = Transform.LookRotation(dir, Vector3.UnitY);
            var len = along.Length();
            // The direction of the arm is baked into the mesh and the transform keeps no rotation
            // of its own. That is why a zero key in the clips means hands on the wheel.
            var m = Matrix4x4.CreateFromQuaternion(look);
            ab.Box(new Vector3(0, 0, len * 0.5f * k), new Vector3(0.1f * k, 0.1f * k, len * k), Suit, m);
            ab.Box(new Vector3(0, 0, len * k), new Vector3(0.09f * k, 0.09f * k, 0.1f * k), Glove, m);
            Mesh(arm, ab, s.Name + " driver arm " + side, material);
            arms[side] = arm.Transform;
        }

        var anim = driver.AddComponent<CabinAnimation>();
        // Turning right: the left hand rises over the top, the right hand drops, head and body lean in.
        anim.Add(new CabinClip(
            "Steering Right",
            2f,
            false,
            new CabinTrack(arms[0], new[] { 0f, 1f, 2f }, new[] { Vector3.Zero, new Vector3(-28, 8, -10), new Vector3(-45, 14, -16) }),
            new CabinTrack(arms[1], new[] { 0f, 1f, 2f }, new[] { Vector3.Zero, new Vector3(22, 6, -8), new Vector3(36, 10, -12) }),
            new CabinTrack(head.Transform, new[] { 0f, 1f, 2f }, new[] { Vector3.Zero, new Vector3(0, 18, -6), new Vector3(0, 28, -9) }),
            new CabinTrack(torso.Transform, new[] { 0f, 1f, 2f }, new[] { Vector3.Zero, new Vector3(0, 0, -6), new Vector3(0, 0, -9) })));
        // The arms swap roles: these keys are the ones Steering Right has at 1 s, taken from the
        // opposite arm with y and z negated, so (22, 6, -8) becomes (22, -6, 8).
        anim.Add(new CabinClip(
            "Steering Left",
            2f,
            false,
            new CabinTrack(arms[0], new[] { 0f, 1f }, new[] { Vector3.Zero, new Vector3(22, -6, 8) }),
            new CabinTrack(arms[1], new[] { 0f, 1f }, new[] { Vector3.Zero, new Vector3(-28, -8, 10) })));
        // Each track ends on the value it starts with, so the clip can repeat without a jump. The
        // zero arm tracks hold the hands on the wheel while head and torso sway.
        anim.Add(new CabinClip(
            "Steering Idle",
            2.4f,
            true,
            new CabinTrack(arms[0], new[] { 0f, 2.4f }, new[] { Vector3.Zero, Vector3.Zero }),
            new CabinTrack(arms[1], new[] { 0f, 2.4f }, new[] { Vector3.Zero, Vector3.Zero }),
            new CabinTrack(head.Transform, new[] { 0f, 0.8f, 1.6f, 2.4f }, new[] { Vector3.Zero, new Vector3(2, 4, 0), new Vector3(-1, -3, 0), Vector3.Zero }),
            new CabinTrack(torso.Transform, new[] { 0f, 1.2f, 2.4f }, new[] { Vector3.Zero, new Vector3(1.5f, 0, 0), Vector3.Zero })));
        // Started only after the clips are added, so the name can be found, and the driver begins
        // in the idle pose.
        anim.Play("Steering Idle");
        // Hands over the same player, so the steering clips act on the tracks set up here.
        driver.AddComponent<CarInteraction>().InteractionAnimation = anim;
        return driver;
    }

    /// <summary>
    /// Shared by the driver's parts: gives an object its renderer and a mesh named after car and
    /// part.
    /// </summary>
    private static void Mesh(GameObject go, MeshBuilder mb, string name, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        // Two-sided: mirroring the model for left turns turns its faces inside out.
        r.Mesh = Shape.TwoSided(mb.ToMesh(name));
        r.Material = material;
        r.CastShadows = false;
    }
}
