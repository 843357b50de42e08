using System.Numerics;

namespace Sideways.Game.Content.Cars;

/// <summary>How one player car drives: the controller's per-car values and its suspension.</summary>
public sealed record CarTuning
{
    public required string Name { get; init; }

    /// <summary>Body mass in kg.</summary>
    public required float Mass { get; init; }

    /// <summary>Drive torque on each rear wheel at full throttle (N·m).</summary>
    public required float EngineTorque { get; init; }

    /// <summary>Forward drive cut-off in the game's speed figure.</summary>
    public required float MaxSpeed { get; init; }

    public float BackSpeed { get; init; } = 40f;

    public float BrakeTorgue { get; init; } = 500f;

    /// <summary>Speeds at which each gear ends; the last is above the boosted top speed.</summary>
    public required int[] GearRatio { get; init; }

    /// <summary>Suspension spring (N/m) and damper (N·s/m) per wheel.</summary>
    public required float Spring { get; init; }

    public required float Damper { get; init; }

    /// <summary>Suspension travel in metres.</summary>
    public required float SuspensionDistance { get; init; }

    public float TargetPosition { get; init; } = 0.5f;

    public float WheelMass { get; init; } = 20f;

    public float AntiRoll { get; init; } = 10000f;

    /// <summary>Cornering grip of the front and rear tyres against the standard tyre (see the balance note below).</summary>
    public float FrontGrip { get; init; } = 1f;

    public float RearGrip { get; init; } = 1f;

    /// <summary>Centre of mass relative to the model's suggestion (metres, car frame).</summary>
    public Vector3 CenterOfMassShift { get; init; }

    /// <summary>Extra cut-off a nitro boost may add and still stay within the gear table.</summary>
    public int BoostHeadroom => GearRatio[^1] - (int)MaxSpeed - 1;
}

public static partial class CarTemplates
{
    // Top speed comes from drive force against the controller's drag of 0.05 per second:
    // v = 2 × torque / (radius × mass × 0.05). Each torque leaves about 30 % over its cut-off, so the
    // cut-off is reached in about half a minute of full throttle and then holds. Brakes are about half the
    // drive torque: S both brakes and reverses on the keyboard, and the rear drive has to beat the
    // braked front wheels (FL full, FR half) for the car to back away once it has stopped.
    //
    // Balance. The steering yaw torque M = 5000 N·m × steering acts on top of the tyres, so in a steady turn the
    // rear axle carries more than its share: Ff·a + M = Fr·b (a, b: centre of mass to front and rear axle). With the
    // fronts at their limit μf·W·b/L the rear needs μf·W·a/L + M/b, so equal tyres always let go at the rear first
    // and full lock spins the car. It stays in line only while (μr − μf)·W·a·b/L ≥ M:
    //   Kuzgun 1,250 kg, a 1.21 b 1.31 L 2.52 → W·a·b/L 7,710 N·m → μr − μf ≥ 0.65
    //   Bozkurt 1,380 kg, a 1.28 b 1.38 L 2.66 → 8,990 N·m → ≥ 0.56
    //   Simsek 1,050 kg, a 1.16 b 1.26 L 2.42 → 6,220 N·m → ≥ 0.80
    // Coasting through the turn moves about 500 N from the rear axle to the front (0.2 g of scrub at 0.45 m
    // high), which asks another 0.2–0.25, so every car gets 0.3 over its bound: wide rear tyres, narrow fronts.
    // Fronts of 0.75 keep a hard turn near 1 g (μf + M / (b·W), 0.9–1.1 g measured) with the rear under 0.15 of
    // slip. In the drift modes (stiffness 0.1–0.5) both ends hold a tenth to a half as much, so the same gap falls
    // far short of M and the rear still lets go at a touch of steering.
    public static readonly CarTuning[] Tunings =
    {
        new()
        {
            // Kuzgun GT, the low coupe: balanced, quick and long-legged.
            Name = "Kuzgun GT",
            Mass = 1250f,
            EngineTorque = 780f,
            MaxSpeed = 160f,
            BrakeTorgue = 390f,
            GearRatio = new[] { 20, 42, 66, 94, 124, 156, 200, 250 },
            Spring = 36000f,
            Damper = 4400f,
            SuspensionDistance = 0.2f,
            AntiRoll = 10000f,
            FrontGrip = 0.75f,
            RearGrip = 1.7f,
        },
        new()
        {
            // Bozkurt 90, the boxy saloon: heavy and torquey, soft springs, long gears, the lowest cut-off but one.
            Name = "Bozkurt 90",
            Mass = 1380f,
            EngineTorque = 850f,
            MaxSpeed = 145f,
            BrakeTorgue = 420f,
            GearRatio = new[] { 24, 50, 78, 108, 138, 175, 240 },
            Spring = 33000f,
            Damper = 4200f,
            SuspensionDistance = 0.24f,
            AntiRoll = 8000f,
            FrontGrip = 0.75f,
            RearGrip = 1.6f,
        },
        new()
        {
            // Simsek RS, the hot hatch: light and stiff, short gears, the lowest cut-off.
            Name = "Simsek RS",
            Mass = 1050f,
            EngineTorque = 540f,
            MaxSpeed = 135f,
            BrakeTorgue = 270f,
            GearRatio = new[] { 16, 34, 55, 78, 102, 130, 170, 220 },
            Spring = 34000f,
            Damper = 4000f,
            SuspensionDistance = 0.18f,
            AntiRoll = 12000f,
            FrontGrip = 0.75f,
            RearGrip = 1.85f,
        },
    };
}
