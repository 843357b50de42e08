using Sideways.Engine.Rendering;

namespace Sideways.Game.Content.Cars;

/// <summary>One cross-section of the lower body at a point along the car (metres; half widths from the centre line).</summary>
internal readonly record struct BodyStation(float Z, float Bottom, float SillHalf, float BeltY, float BeltHalf, float DeckY, float DeckHalf)
{
    public static BodyStation Lerp(BodyStation a, BodyStation b, float t, float z) => new(
        z,
        a.Bottom + ((b.Bottom - a.Bottom) * t),
        a.SillHalf + ((b.SillHalf - a.SillHalf) * t),
        a.BeltY + ((b.BeltY - a.BeltY) * t),
        a.BeltHalf + ((b.BeltHalf - a.BeltHalf) * t),
        a.DeckY + ((b.DeckY - a.DeckY) * t),
        a.DeckHalf + ((b.DeckHalf - a.DeckHalf) * t));
}

/// <summary>A lamp lens on the nose or tail: centre x (right half), centre y, width, height.</summary>
internal readonly record struct LampRect(float X, float Y, float W, float H);

/// <summary>Everything that makes one car's silhouette: body stations front to back, the glasshouse and the wheels.</summary>
internal sealed record CarShape
{
    public required string Name { get; init; }

    /// <summary>Key stations, ordered from the front bumper (largest z) to the rear.</summary>
    public required BodyStation[] Stations { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    public required float Wheelbase { get; init; }

    public required float Track { get; init; }

    /// <summary>Glasshouse: windscreen base and top, roof end, rear glass base (z), roof height and half width.</summary>
    public required float WindscreenBaseZ { get; init; }

    public required float RoofFrontZ { get; init; }

    public required float RoofRearZ { get; init; }

    public required float RearGlassBaseZ { get; init; }

    public required float RoofY { get; init; }

    public required float RoofHalf { get; init; }

    /// <summary>Where the side glass splits into front and rear windows (z), or NaN for one long window.</summary>
    public float BPillarZ { get; init; } = float.NaN;

    /// <summary>Bumper and trim style: chrome for the old sedan, dark plastic otherwise.</summary>
    public required Color BumperColor { get; init; }

    /// <summary>Headlights: pop-up style (a flat panel) or square lamps.</summary>
    public required bool RoundLamps { get; init; }

    public required int ExhaustCount { get; init; }

    /// <summary>Lamps on the right half (x, y, width, height); the left half mirrors them. Front ones sit on the nose, rear ones on the tail.</summary>
    public required LampRect[] HeadLamps { get; init; }

    public required LampRect[] TailLamps { get; init; }

    public required LampRect[] ReverseLamps { get; init; }

    public required LampRect[] FrontIndicators { get; init; }

    public required LampRect[] RearIndicators { get; init; }

    /// <summary>Grille on the nose: centre height, width, height.</summary>
    public required LampRect Grille { get; init; }

    public required float Mass { get; init; }

    public required Color DefaultPaint { get; init; }

    public float FrontZ => Stations[0].Z;

    public float RearZ => Stations[^1].Z;

    public float Length => FrontZ - RearZ;

    /// <summary>The body's section at a point along the car, between the key stations.</summary>
    public BodyStation At(float z)
    {
        if (z >= Stations[0].Z)
        {
            return Stations[0] with { Z = z };
        }

        for (var i = 1; i < Stations.Length; i++)
        {
            var a = Stations[i - 1];
            var b = Stations[i];
            if (z >= b.Z)
            {
                var t = (a.Z - z) / (a.Z - b.Z);
                return BodyStation.Lerp(a, b, t, z);
            }
        }

        return Stations[^1] with { Z = z };
    }
}

public static partial class CarModels
{
    /// <summary>The three player cars: a low coupe, a boxy nineties saloon and a short hot hatch.</summary>
    internal static readonly CarShape[] Shapes =
    {
        new()
        {
            Name = "Kuzgun GT",
            Stations = new BodyStation[]
            {
                new(2.22f, 0.24f, 0.78f, 0.50f, 0.78f, 0.58f, 0.66f),
                new(2.02f, 0.20f, 0.85f, 0.60f, 0.86f, 0.68f, 0.77f),
                new(1.30f, 0.20f, 0.87f, 0.71f, 0.88f, 0.75f, 0.80f),
                new(0.55f, 0.20f, 0.87f, 0.74f, 0.88f, 0.80f, 0.80f),
                new(-0.80f, 0.20f, 0.87f, 0.75f, 0.89f, 0.83f, 0.80f),
                new(-1.30f, 0.20f, 0.88f, 0.76f, 0.90f, 0.85f, 0.82f),
                new(-2.00f, 0.21f, 0.86f, 0.74f, 0.87f, 0.86f, 0.78f),
                new(-2.20f, 0.27f, 0.81f, 0.70f, 0.82f, 0.84f, 0.72f),
            },
            WheelRadius = 0.31f,
            WheelWidth = 0.235f,
            Wheelbase = 2.52f,
            Track = 1.50f,
            WindscreenBaseZ = 0.50f,
            RoofFrontZ = -0.12f,
            RoofRearZ = -0.80f,
            RearGlassBaseZ = -1.68f,
            RoofY = 1.24f,
            RoofHalf = 0.62f,
            BumperColor = new Color(0.13f, 0.13f, 0.15f),
            RoundLamps = false,
            ExhaustCount = 2,
            HeadLamps = new LampRect[] { new(0.50f, 0.505f, 0.36f, 0.075f) },
            TailLamps = new LampRect[] { new(0.56f, 0.72f, 0.30f, 0.10f) },
            ReverseLamps = new LampRect[] { new(0.33f, 0.72f, 0.14f, 0.07f) },
            FrontIndicators = new LampRect[] { new(0.62f, 0.41f, 0.12f, 0.045f) },
            RearIndicators = new LampRect[] { new(0.22f, 0.72f, 0.07f, 0.07f) },
            Grille = new LampRect(0f, 0.40f, 0.56f, 0.08f),
            Mass = 1250f,
            DefaultPaint = new Color(0.78f, 0.12f, 0.10f),
        },
        new()
        {
            Name = "Bozkurt 90",
            Stations = new BodyStation[]
            {
                new(2.30f, 0.25f, 0.84f, 0.60f, 0.85f, 0.76f, 0.83f),
                new(2.20f, 0.22f, 0.86f, 0.64f, 0.87f, 0.81f, 0.86f),
                new(0.78f, 0.22f, 0.86f, 0.72f, 0.87f, 0.87f, 0.86f),
                new(-1.15f, 0.22f, 0.86f, 0.74f, 0.87f, 0.90f, 0.86f),
                new(-2.20f, 0.22f, 0.86f, 0.73f, 0.87f, 0.92f, 0.86f),
                new(-2.30f, 0.26f, 0.84f, 0.70f, 0.85f, 0.90f, 0.84f),
            },
            WheelRadius = 0.31f,
            WheelWidth = 0.215f,
            Wheelbase = 2.66f,
            Track = 1.47f,
            WindscreenBaseZ = 0.72f,
            RoofFrontZ = 0.02f,
            RoofRearZ = -0.78f,
            RearGlassBaseZ = -1.22f,
            RoofY = 1.42f,
            RoofHalf = 0.71f,
            BPillarZ = -0.22f,
            BumperColor = new Color(0.72f, 0.74f, 0.77f),
            RoundLamps = false,
            ExhaustCount = 1,
            HeadLamps = new LampRect[] { new(0.56f, 0.66f, 0.40f, 0.15f) },
            TailLamps = new LampRect[] { new(0.52f, 0.77f, 0.50f, 0.14f) },
            ReverseLamps = new LampRect[] { new(0.20f, 0.77f, 0.14f, 0.14f) },
            FrontIndicators = new LampRect[] { new(0.81f, 0.66f, 0.06f, 0.15f) },
            RearIndicators = new LampRect[] { new(0.81f, 0.77f, 0.06f, 0.14f) },
            Grille = new LampRect(0f, 0.66f, 0.68f, 0.14f),
            Mass = 1380f,
            DefaultPaint = new Color(0.86f, 0.86f, 0.84f),
        },
        new()
        {
            Name = "Şimşek RS",
            Stations = new BodyStation[]
            {
                new(2.02f, 0.23f, 0.78f, 0.56f, 0.80f, 0.68f, 0.70f),
                new(1.80f, 0.20f, 0.84f, 0.65f, 0.86f, 0.80f, 0.80f),
                new(0.98f, 0.20f, 0.85f, 0.75f, 0.87f, 0.90f, 0.82f),
                new(-1.20f, 0.20f, 0.87f, 0.79f, 0.89f, 0.93f, 0.84f),
                new(-1.74f, 0.21f, 0.86f, 0.79f, 0.88f, 0.94f, 0.83f),
                new(-1.90f, 0.25f, 0.84f, 0.76f, 0.85f, 0.92f, 0.80f),
            },
            WheelRadius = 0.30f,
            WheelWidth = 0.225f,
            Wheelbase = 2.42f,
            Track = 1.46f,
            WindscreenBaseZ = 0.92f,
            RoofFrontZ = 0.14f,
            RoofRearZ = -1.52f,
            RearGlassBaseZ = -1.80f,
            RoofY = 1.43f,
            RoofHalf = 0.67f,
            BPillarZ = -0.52f,
            BumperColor = new Color(0.13f, 0.13f, 0.15f),
            RoundLamps = true,
            ExhaustCount = 1,
            HeadLamps = new LampRect[] { new(0.52f, 0.58f, 0.18f, 0.18f) },
            TailLamps = new LampRect[] { new(0.68f, 0.76f, 0.14f, 0.24f) },
            ReverseLamps = new LampRect[] { new(0.30f, 0.36f, 0.12f, 0.05f) },
            FrontIndicators = new LampRect[] { new(0.68f, 0.47f, 0.10f, 0.05f) },
            RearIndicators = new LampRect[] { new(0.68f, 0.58f, 0.14f, 0.07f) },
            Grille = new LampRect(0f, 0.56f, 0.62f, 0.10f),
            Mass = 1050f,
            DefaultPaint = new Color(0.95f, 0.72f, 0.08f),
        },
    };
}
