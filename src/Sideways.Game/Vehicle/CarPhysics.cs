using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Input;
using Sideways.Engine.Physics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Controls;

namespace Sideways.Game.Vehicle;

/// <summary>
/// The player car's controller: turns input into drive, brake and steering on the four physics wheels,
/// picks the gear and engine sound from the speed, and publishes the speed figures that the instruments,
/// cameras and drift scoring read. Every physics step runs the same thirteen steps in a fixed order;
/// the handling steps live in CarPhysics.Handling.cs and the effects in CarPhysics.Effects.cs.
/// </summary>
public sealed partial class CarPhysics : Component
{
    /// <summary>World units per second to the game's speed figure (not a true mile conversion).</summary>
    public const float MphFactor = 2.6f;

    /// <summary>World units per second to the kilometre figure.</summary>
    public const float KmhFactor = 3.9f;

    public WheelCollider WheelColliderFL = null!;
    public WheelCollider WheelColliderFR = null!;
    public WheelCollider WheelColliderRL = null!;

    /// <summary>The wheel whose ground contact the skid effects, handling and drift scoring sample.</summary>
    public WheelCollider WheelColliderRR = null!;

    private readonly WheelCollider[] WheelsColliders = new WheelCollider[4];

    public float SteerAngle = 10f;
    public float MinSteeringAngle = 15f;
    public float MiddleSteeringAngle = 5f;
    public float MaxSteeringAngle = 3.5f;
    public float HighSteeringAngle = 3.5f;
    public float AntiRoll = 10000f;
    public int CurrentGear;

    /// <summary>Ascending speeds at which each gear ends; the last one is above any speed the car reaches.</summary>
    public int[] GearRatio = Array.Empty<int>();

    public float EngineTorque = 600f;
    public float MaxSpeed = 150f;
    public float BackSpeed = 40f;
    public float BrakeTorgue = 500f;
    public bool Brake;
    public bool Smoke;
    public Transform? COM;
    public GameObject? chassis;
    public GameObject? SteeringWheel;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    private float horizontalLean;
    private float verticalLean;
    private Rigidbody Rigidbody = null!;
    public GameObject? HeadLights;
    public GameObject? BrakeLights;
    public GameObject? BackLights;
    public bool BrakeLight;
    public bool FrontLight;
    public bool BackLight;
    /// <summary>Engine sound; its pitch is also the revolution counter's input.</summary>
    public new AudioSource? Engine;
    public AudioSource? Speed;
    public AudioSource? Crash;
    public AudioSource? Skid;

    /// <summary>Entry 0 for sand and grass, entry 1 for other ground.</summary>
    public AudioClip?[] Skidmarksing = new AudioClip?[2];

    public GameObject? Skidmarks;
    public Template? Sparklet;
    public GameObject? ExhaustFire;
    public ParticleEmitter[] SkidSmoker = Array.Empty<ParticleEmitter>();
    public ParticleEmitter[] NormalExhaustGas = Array.Empty<ParticleEmitter>();
    public ParticleEmitter[] HeavyExhaustGas = Array.Empty<ParticleEmitter>();

    /// <summary>Steering of this step, negative left; tilt steering may pass ±1.</summary>
    public float Horizontal;

    /// <summary>Throttle of this step, positive forwards.</summary>
    public float Vertical;

    public float Mph;
    public float Kmh;
    public AndroidPhone? Android;

    /// <summary>Forward velocity in the car's frame clamped to [-1, 1]: the direction of rolling.</summary>
    public float PositionZ;

    /// <summary>
    /// Body slip in degrees (<see cref="BodySlipAngle"/>): positive when the nose points right of the path. Refreshed every frame.
    /// </summary>
    public float BodySlip;

    /// <summary>Handling mode 0 to 5.</summary>
    public int Physics = 1;

    private float Gears = 1f;

    // Gear changes end at these game times; a ring of pending ends instead of one sequence object per
    // start, because a steady speed on a gear boundary starts one every step.
    private const float GearChangeSeconds = 0.5f;
    private readonly double[] gearChangeEnds = new double[64];
    private int gearChangeHead;
    private int gearChangeCount;

    /// <summary>The engine sound's pitch target in this step (read by tests and the revolution counter).</summary>
    public float EnginePitchTarget { get; private set; }

    /// <summary>The shift factor: 0.5 while a gear change runs, 1 otherwise.</summary>
    public float ShiftFactor => Gears;

    private GameEngine Game => base.Engine;

    protected override void OnCreated() => Android = FindPanel();

    protected override void OnFirstActivated()
    {
        Rigidbody = GetComponent<Rigidbody>()!;
        Rigidbody.MaxAngularVelocity = 5f;
        Rigidbody.CenterOfMass = CentreOfMass();
        WheelsColliders[0] = WheelColliderFL;
        WheelsColliders[1] = WheelColliderFR;
        WheelsColliders[2] = WheelColliderRL;
        WheelsColliders[3] = WheelColliderRR;
        KeepSparks(12);
    }

    protected override void OnFrame()
    {
        var velocity = Rigidbody.Velocity;
        var local = Transform.InverseTransformDirection(velocity);
        PositionZ = Math.Clamp(local.Z, -1f, 1f);
        var speed = velocity.Length();
        BodySlip = BodySlipAngle(local);
        Mph = speed * MphFactor;
        Kmh = speed * KmhFactor;
        if (Speed is not null)
        {
            Speed.Volume = 0.5f * MathF.Min(Mph / 150f, 1f);
        }

        EndGearChanges();
    }

    protected override void OnPhysicsStep()
    {
        ControlSettings();
        MotorSettings();
        SteerSettings();
        GearsSettings();
        SkidMarksSettings();
        HeavySettings();
        LightsSettings();
        SimulatorSettings();
        WheelCamberSettings();
        AntiRollBars();
        ChassisSettings();
        ResetCarSettings();
        ExhaustFireSettings();
    }

    /// <summary>
    /// The body slip angle (degrees) of a velocity in the car's own frame: from where the car goes to where it points,
    /// positive when the nose is right of the path (a drift turning right). 0 under 1 m/s, where the path has no direction.
    /// </summary>
    public static float BodySlipAngle(Vector3 localVelocity)
    {
        var flat = MathF.Sqrt((localVelocity.X * localVelocity.X) + (localVelocity.Z * localVelocity.Z));
        return flat < 1f ? 0f : -MathF.Atan2(localVelocity.X, localVelocity.Z) * Euler.Rad2Deg;
    }

    private AndroidPhone? FindPanel() => Game.Objects.FindWithTag(Tags.Features)?.GetComponent<AndroidPhone>();

    private Vector3 CentreOfMass() => COM is null ? Vector3.Zero : COM.LocalPosition * Transform.LocalScale;

    /// <summary>Step 1: merges keyboard or panel input into the steering, throttle and brake flags.</summary>
    private void ControlSettings()
    {
        // The panel is part of every driving level; a level without it drives from the keyboard
        // and keeps looking for it.
        if (!Android.Exists())
        {
            Android = FindPanel();
        }

        var input = Game.Input;
        if (Android is null || !Android.Android)
        {
            Horizontal = input.GetAxis("Horizontal");
            Vertical = input.GetAxis("Vertical");
            // Space, or the gamepad's A: the "Jump" button the handling modes read as the handbrake.
            if (input.GetButton("Jump"))
            {
                HandbrakeSet();
            }
            else if (input.GetKey(Key.S) && Mph > 0f && PositionZ > 0f)
            {
                // S is the desktop's reverse key too: it brakes while the car rolls forwards and, once stopped,
                // leaves the pull of the "Vertical" axis to back the car away.
                BrakeSet();
            }
            else
            {
                Cleared();
            }

            return;
        }

        var handBrake = Android.HandBrake;
        var brake = Android.Brake;
        var back = Android.Back;
        switch (Android.Controls)
        {
            case 0:
                Horizontal = Android.Horizontal;
                Vertical = Android.Vertical;
                PanelBrakes(handBrake, brake && !back);
                break;
            case 1:
                Horizontal = Android.SteeringControl.Exists() ? Android.SteeringControl!.Value : 0f;
                Vertical = Android.Vertical;
                PanelBrakes(handBrake, brake && !back);
                break;
            case 2:
                Horizontal = Android.Horizontal;
                Vertical = Android.Vertical;
                PanelBrakes(handBrake, brake && Mph > 0f && PositionZ > 0f);
                Android.Gas = !back;
                break;
            case 3:
                var tilt = input.Acceleration.X;
                Horizontal = 2f * (float.IsFinite(tilt) ? tilt : 0f);
                Vertical = Android.Vertical;
                PanelBrakes(handBrake, brake && !back);
                break;
            default:
                // An unknown scheme keeps the last step's inputs.
                break;
        }
    }

    private void PanelBrakes(bool handBrake, bool brake)
    {
        if (handBrake)
        {
            HandbrakeSet();
        }
        else if (brake)
        {
            BrakeSet();
        }
        else
        {
            Cleared();
        }
    }

    private void HandbrakeSet()
    {
        Brake = true;
        Smoke = true;
        BrakeLight = true;
    }

    private void BrakeSet()
    {
        Brake = true;
        BrakeLight = true;
    }

    private void Cleared()
    {
        Brake = false;
        Smoke = false;
        BrakeLight = false;
    }

    /// <summary>Step 2: rear drive with the forward and reverse cut-offs, brakes and drag.</summary>
    private void MotorSettings()
    {
        var torque = EngineTorque * Vertical;
        WheelColliderRL.MotorTorque = torque;
        WheelColliderRR.MotorTorque = torque;
        if (WheelColliderRL.MotorTorque >= 1f && Mph >= MaxSpeed)
        {
            WheelColliderRL.MotorTorque = 0f;
            WheelColliderRR.MotorTorque = 0f;
        }

        // The speed figure has no direction: reverse throttle gives nothing at BackSpeed or above,
        // also while the car still rolls forwards.
        if (WheelColliderRL.MotorTorque <= -1f && Mph >= BackSpeed)
        {
            WheelColliderRL.MotorTorque = 0f;
            WheelColliderRR.MotorTorque = 0f;
        }

        if (Brake)
        {
            // Both wheels of an axle brake alike, or the car would veer off a straight stop: the fronts take the
            // full torque and the rears half.
            WheelColliderFL.BrakeTorque = BrakeTorgue;
            WheelColliderFR.BrakeTorque = BrakeTorgue;
            WheelColliderRL.BrakeTorque = 0.5f * BrakeTorgue;
            WheelColliderRR.BrakeTorque = 0.5f * BrakeTorgue;
            Rigidbody.Drag = 0.55f;
        }
        else
        {
            WheelColliderFL.BrakeTorque = 0f;
            WheelColliderFR.BrakeTorque = 0f;
            WheelColliderRL.BrakeTorque = 0f;
            WheelColliderRR.BrakeTorque = 0f;
            Rigidbody.Drag = 0.05f;
        }
    }

    /// <summary>Step 3: front steer angle, the cabin wheel, and the steering range by speed band.</summary>
    private void SteerSettings()
    {
        var angle = SteerAngle * Horizontal;
        WheelColliderFL.SteerAngle = angle;
        WheelColliderFR.SteerAngle = angle;
        if (SteeringWheel is not null)
        {
            var e = SteeringWheel.Transform.LocalEulerAngles;
            SteeringWheel.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, -70f * Horizontal);
        }

        var rate = 4f * Game.Clock.DeltaTime;
        if (Mph < 40f)
        {
            SteerAngle = MathF.Min(SteerAngle + rate, MinSteeringAngle);
        }
        else if (Mph > 40f && Mph < 63f)
        {
            SteerAngle = MathF.Max(SteerAngle - rate, MiddleSteeringAngle);
        }
        else if (Mph > 63f && Mph < 100f)
        {
            SteerAngle = MathF.Max(SteerAngle - rate, MaxSteeringAngle);
        }
        else if (Mph > 100f)
        {
            SteerAngle = MathF.Max(SteerAngle - rate, HighSteeringAngle);
        }
    }

    /// <summary>Step 4: gear from the speed, gear changes, engine volume and pitch.</summary>
    private void GearsSettings()
    {
        var gear = 0;
        while (gear < GearRatio.Length && GearRatio[gear] <= Mph)
        {
            gear++;
        }

        CurrentGear = gear;

        // Past the last entry the last gear's end stays the reference, so the pitch keeps climbing.
        var reference = GearRatio.Length == 0 ? 0f : GearRatio[Math.Min(gear, GearRatio.Length - 1)];
        var truncated = (int)Mph;
        for (var i = 0; i < GearRatio.Length; i++)
        {
            if (GearRatio[i] == truncated)
            {
                NextGears();
            }
        }

        if (Engine is not null)
        {
            var dt = Game.Clock.DeltaTime;
            Engine.Volume = Lerp(Engine.Volume, Math.Clamp(Vertical, 0.5f, 1f) * Gears, 2f * dt);
            EnginePitchTarget = reference > 0f ? (Mph / reference) + 0.5f : 0.5f;
            Engine.Pitch = Lerp(Engine.Pitch, EnginePitchTarget, 5f * dt);
        }
    }

    /// <summary>Gear change: the shift factor drops to 0.5 at once and each change puts it back 0.5 s later.</summary>
    private void NextGears()
    {
        Gears = 0.5f;
        if (gearChangeCount == gearChangeEnds.Length)
        {
            // Cannot happen at 50 steps per second (at most 26 pending); keep the newest if it does.
            gearChangeHead = (gearChangeHead + 1) % gearChangeEnds.Length;
            gearChangeCount--;
        }

        // Timed waits count this whole frame's game time, including the part before this step.
        var clock = Game.Clock;
        gearChangeEnds[(gearChangeHead + gearChangeCount) % gearChangeEnds.Length] = clock.Time - clock.FrameDelta + GearChangeSeconds;
        gearChangeCount++;
    }

    /// <summary>Runs with the frame, where timed sequences end their waits.</summary>
    private void EndGearChanges()
    {
        var now = Game.Clock.Time + 1e-9;
        while (gearChangeCount > 0 && gearChangeEnds[gearChangeHead] <= now)
        {
            gearChangeHead = (gearChangeHead + 1) % gearChangeEnds.Length;
            gearChangeCount--;
            Gears = 1f;
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
