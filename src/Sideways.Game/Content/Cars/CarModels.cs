/*
 * Assembles a complete car as a tree of scene objects and returns it with handles to the parts the
 * game switches, moves or recolours. Build picks a shape, makes one set of materials for it, then
 * hangs body, lamps, cabin, wheels and the variants of each category on a single root. Part turns
 * a mesh builder into a rendered child, and Variants calls it for hoods, roofs and spoilers. Every
 * variant is built up front and number 0 starts active, so a later change only has to toggle
 * objects. Wheel rims take a separate route through WheelSetSwitch, because they hang from the
 * four wheels and not from their set.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Content.Cars.Models;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Builds the three player cars' visual models out of code-made meshes: one mesh per part, a handful of
/// materials per car (paint, glass and neon are the car's own, so the garage can recolour them).
/// </summary>
public static partial class CarModels
{
    /// <summary>
    /// Clamped indices run from 0 to Count - 1 and go straight into Shapes, so Shapes needs at
    /// least this many entries.
    /// </summary>
    public const int Count = 3;

    /// <summary>Variants per part category (hoods, roofs, spoilers, wheel sets).</summary>
    public const int VariantCount = 7;

    /// <summary>The driver model's own scale; its sign along x mirrors the steering pose.</summary>
    public const float CabinModelScale = 43.35305f;

    /// <summary>
    /// Out-of-range indices give the nearest car: -1 names car 0 and 7 names car 2.
    /// </summary>
    public static string NameOf(int carIndex) => Shapes[Math.Clamp(carIndex, 0, Count - 1)].Name;

    /// <summary>Builds car <paramref name="carIndex"/> (0..2, clamped) under <paramref name="parent"/> (or at the top when null).</summary>
    public static CarModel Build(GameEngine engine, int carIndex, GameObject? parent)
    {
        // The clamped value is also the one reported in CarIndex, so asking for car 5 returns a
        // model that says 2.
        carIndex = Math.Clamp(carIndex, 0, Count - 1);
        var shape = Shapes[carIndex];
        // Made anew on each call, so recolouring one car leaves another of the same shape alone.
        var mats = new CarMaterials(shape);

        var root = engine.CreateObject("Car Model", parent?.Transform);
        var body = root.CreateChild("Body");
        body.Tag = Tags.Vehicle;
        var chassis = body.CreateChild("chassis");

        // These lists gather the objects that wear the recolourable materials. Painted variants
        // are added too, hidden ones included.
        var paintObjects = new List<GameObject>();
        var glassObjects = new List<GameObject>();
        var neonObjects = new List<GameObject>();

        paintObjects.Add(Part(chassis, "Paint", BuildBody(shape), mats.Paint));
        Part(chassis, "Trim", BuildTrim(shape), mats.Trim);

        var windowsOutside = chassis.CreateChild("Windows Outside");
        glassObjects.Add(Part(windowsOutside, "Glass", BuildGlass(shape, inside: false), mats.Glass));
        // The inside glass shares its material with the outside glass, so one colour change
        // reaches both. It starts hidden while the outside glass shows.
        var windowsInside = chassis.CreateChild("Windows Inside");
        glassObjects.Add(Part(windowsInside, "Glass", BuildGlass(shape, inside: true), mats.Glass));
        windowsInside.SetActive(false);

        var hoods = Variants(chassis, "Hoods", "Hood", i => BuildHood(shape, i), mats, paintObjects);
        var roofs = Variants(chassis, "Roofs", "Roof", i => BuildRoof(shape, i), mats, paintObjects);
        var spoilers = Variants(chassis, "Spoilers", "Spoiler", i => BuildSpoiler(shape, i), mats, paintObjects);

        var headLights = LampGroup(chassis, "Head Lights", shape, LampKind.Head, mats.HeadLamp);
        // The beam is a child of the head lamps, so switching that group on or off takes the light
        // with it. It sits 3 units ahead of the nose, +z being the front.
        var headBeam = headLights.CreateChild("Beam", new Vector3(0, 0.6f, shape.FrontZ + 3f));
        var beam = headBeam.AddComponent<Light>();
        beam.IsPoint = true;
        beam.Range = 14f;
        beam.Intensity = 1.4f;
        beam.Color = new Color(1f, 0.95f, 0.82f);
        var brakeLights = LampGroup(chassis, "Brake Lights", shape, LampKind.Brake, mats.BrakeLamp);
        var reversingLights = LampGroup(chassis, "Reversing Lights", shape, LampKind.Reverse, mats.ReverseLamp);
        headLights.SetActive(false);
        brakeLights.SetActive(false);
        reversingLights.SetActive(false);
        var indicatorLeft = LampGroup(chassis, "Indicator Left", shape, LampKind.IndicatorLeft, mats.IndicatorLamp);
        var indicatorRight = LampGroup(chassis, "Indicator Right", shape, LampKind.IndicatorRight, mats.IndicatorLamp);

        var neon = Part(chassis, "Neon", BuildNeon(shape), mats.Neon);
        neon.GetComponent<MeshRenderer>()!.CastShadows = false;
        neonObjects.Add(neon);
        // The blob shadow takes half sizes: the widest sill half-width and half the distance from
        // nose to tail. It is centred between the two ends, just above y = 0, where the tyres
        // touch.
        var footprint = shape.Stations.Max(st => st.SillHalf);
        BlobShadow.Add(chassis, BlobShadow.BuildMesh(footprint, (shape.FrontZ - shape.RearZ) * 0.5f), BlobShadow.BuildMaterial(), new Vector3(0, 0.02f, (shape.FrontZ + shape.RearZ) * 0.5f));

        var exhausts = new List<GameObject>();
        foreach (var p in ExhaustPositions(shape))
        {
            // Each point sits 0.08 behind its pipe and is turned half round the vertical axis, so
            // its own +z points to the rear.
            var e = chassis.CreateChild("Exhaust", p + new Vector3(0, 0, -0.08f));
            e.Transform.LocalRotation = Euler.ToQuaternion(0, 180, 0);
            exhausts.Add(e);
        }

        var cabin = chassis.CreateChild("Cabin");
        Part(cabin, "Interior", BuildInterior(shape), mats.Interior);
        var steeringWheel = BuildSteeringWheel(shape, cabin, mats.Interior);
        var driver = BuildDriver(shape, cabin, mats.Driver);

        // Hung from the root and not from Body, so moving Body by itself leaves this anchor in
        // place. Its height follows the deck at the foot of the windscreen.
        var bonnet = root.CreateChild("Bonnet", new Vector3(0, shape.At(shape.WindscreenBaseZ).DeckY + 0.32f, shape.WindscreenBaseZ + 0.25f));
        bonnet.Tag = Tags.Bonnet;

        var wheelPositions = WheelPositions(shape);
        // The order must match WheelPositions, since the same index picks name, position and the
        // WheelFL to WheelRR fields below.
        var wheelNames = new[] { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        var wheels = new GameObject[4];
        for (var w = 0; w < 4; w++)
        {
            // Wheels are siblings of Body, so they can be placed and turned without following its
            // movement.
            wheels[w] = root.CreateChild(wheelNames[w], wheelPositions[w]);
        }

        var sets = new List<GameObject>();
        var setHolder = root.CreateChild("Wheel Sets");
        var rims = new GameObject[VariantCount * 4];
        for (var i = 0; i < VariantCount; i++)
        {
            var set = setHolder.CreateChild("Wheel Set " + i);
            sets.Add(set);
            // Four meshes serve a whole set: near and far for each side, with front and rear
            // wheels sharing them. The sides need their own meshes because the rim face is built
            // on the outer side only.
            var right = BuildWheel(shape, i, side: 1f).ToMesh($"{shape.Name} wheel {i} R");
            var left = BuildWheel(shape, i, side: -1f).ToMesh($"{shape.Name} wheel {i} L");
            var farRight = BuildWheel(shape.WheelRadius, shape.WheelWidth, i, side: 1f, far: true).ToMesh($"{shape.Name} wheel {i} R far");
            var farLeft = BuildWheel(shape.WheelRadius, shape.WheelWidth, i, side: -1f, far: true).ToMesh($"{shape.Name} wheel {i} L far");
            for (var w = 0; w < 4; w++)
            {
                var rim = wheels[w].CreateChild("Rim " + i);
                var r = rim.AddComponent<MeshRenderer>();
                // Odd indices are the right-hand wheels (1 is FR, 3 is RR), which matches the
                // positive x in WheelPositions.
                r.Mesh = (w & 1) == 1 ? right : left;
                r.FarMesh = (w & 1) == 1 ? farRight : farLeft;
                r.FarDistance = FarWheelDistance(shape.WheelRadius);
                r.Material = mats.Wheel;
                // Rims are stored set by set, four to a set: set 2 on wheel RR lands at 2 * 4 + 3
                // = 11. All 28 slots are filled by the time the switcher gets the array.
                rims[(i * 4) + w] = rim;
            }
        }

        // The set objects have no children, so hiding one does not hide its rims through the
        // hierarchy. The switcher therefore gets both the sets and the rims.
        var switcher = setHolder.AddComponent<WheelSetSwitch>();
        switcher.Sets = sets.ToArray();
        switcher.Rims = rims;
        for (var i = 1; i < VariantCount; i++)
        {
            sets[i].SetActive(false);
        }

        // Has to come after the loop above, when only set 0 is still active and both arrays are
        // assigned.
        switcher.Apply();

        // The body box starts 0.2 above the ground and ends at the roof. With RoofY at 1.3 the
        // height is 1.1 and BodyCenter.Y is 0.2 + 0.55 = 0.75, which puts the top back at 1.3.
        var size = new Vector3(2 * shape.Stations.Max(s => s.BeltHalf), shape.RoofY - 0.2f, shape.Length);
        return new CarModel
        {
            CarIndex = carIndex,
            Name = shape.Name,
            Root = root,
            Body = body,
            Chassis = chassis,
            WheelFL = wheels[0],
            WheelFR = wheels[1],
            WheelRL = wheels[2],
            WheelRR = wheels[3],
            Wheels = wheels,
            WheelPositions = wheelPositions,
            WheelRadius = shape.WheelRadius,
            WheelWidth = shape.WheelWidth,
            Wheelbase = shape.Wheelbase,
            Track = shape.Track,
            Hoods = hoods,
            Roofs = roofs,
            Spoilers = spoilers,
            WheelSets = sets,
            Paint = mats.Paint,
            Glass = mats.Glass,
            Neon = mats.Neon,
            PaintObjects = paintObjects,
            GlassObjects = glassObjects,
            NeonObjects = neonObjects,
            HeadLights = headLights,
            BrakeLights = brakeLights,
            ReversingLights = reversingLights,
            IndicatorLeft = indicatorLeft,
            IndicatorRight = indicatorRight,
            ExhaustPoints = exhausts,
            SteeringWheel = steeringWheel,
            CabinModel = driver,
            WindowsOutside = windowsOutside,
            WindowsInside = windowsInside,
            BonnetAnchor = bonnet,
            SuggestedMass = shape.Mass,
            BodySize = size,
            BodyCenter = new Vector3(0, 0.2f + (size.Y * 0.5f), (shape.FrontZ + shape.RearZ) * 0.5f),
            SuggestedCenterOfMass = new Vector3(0, 0.45f, 0.05f),
        };
    }

    /// <summary>Wheel centres at rest: FL, FR, RL, RR.</summary>
    internal static Vector3[] WheelPositions(CarShape s)
    {
        var x = s.Track * 0.5f;
        var z = s.Wheelbase * 0.5f;
        // Lifting the centre by one radius makes the tyre touch y = 0. A track of 1.5, wheelbase
        // of 2.6 and radius of 0.32 put FL at (-0.75, 0.32, 1.3).
        var y = s.WheelRadius;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z) };
    }

    /// <summary>
    /// Gives the mesh a child object of its own and returns it, so the caller can list it for
    /// recolouring or adjust its renderer.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, MeshBuilder mb, Material material)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = material;
        return go;
    }

    /// <summary>Seven variants of a part; each is a group with a painted and a trim mesh (either may be empty).</summary>
    private static List<GameObject> Variants(GameObject chassis, string groupName, string itemName, Func<int, (MeshBuilder Paint, MeshBuilder Trim)> build, CarMaterials mats, List<GameObject> paintObjects)
    {
        var group = chassis.CreateChild(groupName);
        var list = new List<GameObject>();
        for (var i = 0; i < VariantCount; i++)
        {
            var v = group.CreateChild(itemName + " " + i);
            var (paint, trim) = build(i);
            // An empty builder gets no child object, so callers cannot count on a variant having
            // both a Paint and a Trim child.
            if (paint.VertexCount > 0)
            {
                paintObjects.Add(Part(v, "Paint", paint, mats.Paint));
            }

            if (trim.VertexCount > 0)
            {
                Part(v, "Trim", trim, mats.Trim);
            }

            v.SetActive(i == 0);
            // Added even when both meshes are empty, which keeps the list index equal to the
            // variant number.
            list.Add(v);
        }

        return list;
    }

    /// <summary>The materials of one car instance.</summary>
    private sealed class CarMaterials
    {
        public CarMaterials(CarShape shape)
        {
            Paint = new Material(shape.Name + " paint", shape.DefaultPaint) { Gloss = 0.75f };
            Trim = new Material(shape.Name + " trim", Color.White) { Gloss = 0.35f };
            Glass = new Material(shape.Name + " glass", new Color(0.5073529f, 0.5073529f, 0.5073529f)) { Blend = BlendMode.Transparent, Gloss = 0.95f };
            Neon = new Material(shape.Name + " neon", new Color(0.2f, 0.85f, 1f, 1f)) { Blend = BlendMode.Transparent, Unlit = true };
            // White, because BuildWheel already gives each tyre, spoke and cap piece its own
            // colour.
            Wheel = new Material(shape.Name + " wheels", Color.White) { Gloss = 0.5f };
            Interior = new Material(shape.Name + " interior", Color.White) { Gloss = 0.1f };
            Driver = new Material(shape.Name + " driver", Color.White) { Gloss = 0.3f };
            HeadLamp = Lamp(shape.Name + " head lamps", new Color(1f, 0.97f, 0.86f));
            BrakeLamp = Lamp(shape.Name + " brake lamps", new Color(1f, 0.08f, 0.05f));
            ReverseLamp = Lamp(shape.Name + " reversing lamps", new Color(0.95f, 0.97f, 1f));
            IndicatorLamp = Lamp(shape.Name + " indicators", new Color(1f, 0.6f, 0.05f));
        }

        public Material Paint { get; }

        public Material Trim { get; }

        public Material Glass { get; }

        public Material Neon { get; }

        public Material Wheel { get; }

        public Material Interior { get; }

        public Material Driver { get; }

        public Material HeadLamp { get; }

        public Material BrakeLamp { get; }

        public Material ReverseLamp { get; }

        public Material IndicatorLamp { get; }

        /// <summary>
        /// Base colour and emission are the same, and being unlit the lamp keeps that colour
        /// whatever light falls on it.
        /// </summary>
        private static Material Lamp(string name, Color c) => new(name, c) { Unlit = true, Emission = c };
    }
}
