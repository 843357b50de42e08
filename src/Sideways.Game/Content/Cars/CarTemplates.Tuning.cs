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
        },
    };
}
