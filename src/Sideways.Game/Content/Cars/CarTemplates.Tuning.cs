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

    /// <summary>How much of the sliding plateau the front and rear tyres keep (see the balance note below).</summary>
    public float FrontSlidingGrip { get; init; } = 1f;

    public float RearSlidingGrip { get; init; } = 1f;

    /// <summary>Centre of mass relative to the model's suggestion (metres, car frame).</summary>
    public Vector3 CenterOfMassShift { get; init; }

    /// <summary>Extra cut-off a nitro boost may add and still stay within the gear table.</summary>
    public int BoostHeadroom => GearRatio[^1] - (int)MaxSpeed - 1;
}

public static partial class CarTemplates
{
    // Top speed comes from drive force against the controller's drag of 0.05 per second:
    // v = 2 × torque / (radius × mass × 0.05), far over each cut-off, so the cut-off is what holds the top speed.
    // The drive sits just under what the rear tyres can put down at a standstill (μ 1 on a little over half the
    // weight), so a launch squirms but does not light up the tyres; 0–100 km/h takes 6.1 s (Simsek), 6.7 s (Kuzgun)
    // and 7.5 s (Bozkurt). Brakes: the fronts take the full torque and the rears half, about what the rears hold in
    // a hard stop, so a stop stays straight and the handbrake (which brakes too) unloads the rear grip enough for the
    // steering's yaw torque to swing the tail.
    //
    // Balance. The steering yaw torque M = 5000 N·m × steering acts on top of the tyres, so in a steady turn the
    // rear axle carries more than its share: Ff·a + M = Fr·b (a, b: centre of mass to front and rear axle). It
    // stays in line only while (μr − μf)·W·a·b/L ≥ M, about 0.65 of μ for these cars: wide rear tyres with a high
    // peak (RearGrip 1.5 against 0.65 at the front) keep the grip mode near 1 g and understeering at full lock.
    // Past the peak the balance turns round: on the drift modes' soft curves the rears have a sharp peak and slide on
    // about a quarter of it (RearSlidingGrip), biting back deeper in the slide, while the fronts keep theirs,
    // so in a slide the front holds more than the rear and the car drifts on counter-steer at the angle where the
    // two balance; wheelspin takes the rear's sideways grip away (the friction ellipse), so the throttle raises the
    // angle and lifting lowers it. The grip mode's stiff curve keeps most of the rear's plateau, so it stays a road car.
    // A low centre of mass (the Kuzgun's most) keeps the weight on the rears when the throttle lifts in a slide, so
    // lifting tightens the angle instead of throwing the tail out.
    // The Bozkurt's brakes are the firmest: it is the heaviest, and a handbrake flick needs the fronts to bite hard.
    public static readonly CarTuning[] Tunings =
    {
        new()
        {
            // Kuzgun GT, the low coupe: balanced, quick and long-legged.
            Name = "Kuzgun GT",
            Mass = 1250f,
            EngineTorque = 1000f,
            MaxSpeed = 160f,
            BrakeTorgue = 1500f,
            GearRatio = new[] { 20, 42, 66, 94, 124, 156, 200, 250 },
            Spring = 36000f,
            Damper = 4400f,
            SuspensionDistance = 0.2f,
            AntiRoll = 11000f,
            FrontGrip = 0.65f,
            RearGrip = 1.5f,
            RearSlidingGrip = 0.3f,
            CenterOfMassShift = new Vector3(0f, -0.1f, 0f),
        },
        new()
        {
            // Bozkurt 90, the boxy saloon: the heaviest, soft springs, long gears, the lowest cut-off but one. Lighter than it
            // looks, with a little less torque to keep its pace: at 1380 kg its handbrake flick barely turned it 30°. Wide rears
            // that slide on no more than the Kuzgun's: on narrower ones that slid on more, a caught mode 0 slide swung further past
            // straight on its spinning rears.
            Name = "Bozkurt 90",
            Mass = 1280f,
            EngineTorque = 935f,
            MaxSpeed = 145f,
            BrakeTorgue = 3300f,
            GearRatio = new[] { 24, 50, 78, 108, 138, 175, 240 },
            Spring = 33000f,
            Damper = 4200f,
            SuspensionDistance = 0.24f,
            AntiRoll = 15000f,
            FrontGrip = 0.63f,
            RearGrip = 1.48f,
            RearSlidingGrip = 0.3f,
            // Low, with a stiff anti-roll bar and a soft front: the weight stays on the rears as a caught mode 0 slide comes
            // straight, so they still hold when it crosses, and lifting in a mode 3 slide tightens it instead of the tail
            // going out wider.
            CenterOfMassShift = new Vector3(0f, -0.12f, 0f),
        },
        new()
        {
            // Simsek RS, the hot hatch: light and stiff, short gears, the lowest cut-off, the quickest off the line.
            Name = "Simsek RS",
            Mass = 1050f,
            EngineTorque = 1000f,
            MaxSpeed = 135f,
            BrakeTorgue = 1500f,
            GearRatio = new[] { 16, 34, 55, 78, 102, 130, 170, 220 },
            Spring = 34000f,
            Damper = 4000f,
            SuspensionDistance = 0.18f,
            AntiRoll = 12000f,
            FrontGrip = 0.66f,
            RearGrip = 1.55f,
            // Any more and a 35° slide in modes 3 and 4 holds on neutral steering instead of counter-steer.
            RearSlidingGrip = 0.26f,
            CenterOfMassShift = new Vector3(0f, -0.05f, 0f),
        },
    };
}
