using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Vehicle;

/// <summary>Sounds and looks driven by the car's state: skid, smoke, exhaust, lights, flame and crashes.</summary>
public sealed partial class CarPhysics
{

    public static readonly Color SandSmoke = new(0.839f, 0.671f, 0.42f, 0.639f);
    public static readonly Color RoadSmoke = new(0.651f, 0.651f, 0.651f, 0.639f);

    /// <summary>Exhaust-flame countdown: full throttle eats 3 per second, a flame puts it back to 15.</summary>
    private float TimerExhaust = 15f;

    private Action? exhaustFireStop;

    // Spark copies kept for the next crashes (the police ram the car all through a level).
    private readonly List<SparkBurst> sparks = new();

    /// <summary>Step 5: skid sound and marks, and tyre smoke by the ground under the rear-right wheel.</summary>
    private void SkidMarksSettings()
    {
        var grounded = WheelColliderRR.GetGroundHit(out var hit);
        var slip = grounded ? MathF.Abs(hit.SidewaysSlip) : 0f;
        var dt = Game.Clock.DeltaTime;
        if (Skid is not null)
        {
            Skid.Volume = MathF.Min(Mph * 0.6f * dt, 1f);
        }

        if (!AllGrounded())
        {
            if (Skid is not null)
            {
                Skid.Mute = true;
            }

            Skidmarks?.SetActive(false);
            for (var i = 0; i < SkidSmoker.Length && i < 4; i++)
            {
                SkidSmoker[i].Emit = false;
            }

            return;
        }

        var sand = hit.Collider is not null && hit.Collider.GameObject.CompareTag(Tags.SandAndGrass);
        if (Skid is not null)
        {
            var clip = Skidmarksing.Length > (sand ? 0 : 1) ? Skidmarksing[sand ? 0 : 1] : null;
            if (Skid.Clip != clip)
            {
                Skid.Clip = clip;
            }

            if (!Skid.IsPlaying)
            {
                Skid.Play();
            }
        }

        var sliding = slip > 0.08f || (Brake && Mph > 5f);
        if (Skid is not null)
        {
            Skid.Mute = !sliding;
        }

        Skidmarks?.SetActive(sliding);

        var colour = sand ? SandSmoke : RoadSmoke;
        var size = sand ? 0.6f : 1f;
        var threshold = sand ? 0.08f : 0.3f;
        var emit = slip > threshold || (Smoke && Mph > 5f);
        for (var i = 0; i < SkidSmoker.Length; i++)
        {
            var smoker = SkidSmoker[i];
            smoker.ColorAnimation[0] = colour;
            smoker.MaxSize = size;
            smoker.Emit = emit;
        }
    }

    /// <summary>Step 6: idle exhaust below 20 and a heavy puff when pulling away; the first emitter stands for its list.</summary>
    private void HeavySettings()
    {
        if (NormalExhaustGas.Length > 0)
        {
            if (Mph < 20f && !NormalExhaustGas[0].Emit)
            {
                SetEmit(NormalExhaustGas, true);
            }
            else if (Mph >= 20f && NormalExhaustGas[0].Emit)
            {
                SetEmit(NormalExhaustGas, false);
            }
        }

        if (HeavyExhaustGas.Length > 0)
        {
            if (Mph < 10f && Vertical > 0.1f)
            {
                if (!HeavyExhaustGas[0].Emit)
                {
                    SetEmit(HeavyExhaustGas, true);
                }
            }
            else if (HeavyExhaustGas[0].Emit)
            {
                SetEmit(HeavyExhaustGas, false);
            }
        }
    }

    private static void SetEmit(ParticleEmitter[] emitters, bool on)
    {
        for (var i = 0; i < emitters.Length; i++)
        {
            emitters[i].Emit = on;
        }
    }

    /// <summary>Step 7: brake lights also glow while standing without throttle; reversing lights only while rolling back.</summary>
    private void LightsSettings()
    {
        BrakeLights?.SetActive((Vertical < 0.1f && Mph < 1f) || (Brake && BrakeLight));
        HeadLights?.SetActive(FrontLight);
        BackLights?.SetActive(Vertical < 0f && PositionZ < 0f);
    }

    /// <summary>Step 13: a short flame after five seconds of hard throttle.</summary>
    private void ExhaustFireSettings()
    {
        if (Vertical > 0.5f)
        {
            TimerExhaust -= 3f * Game.Clock.DeltaTime;
        }

        if (TimerExhaust < 0f)
        {
            ExhaustFire?.SetActive(true);
            Invoke(exhaustFireStop ??= ExhaustFireStop, 0.4f);
        }
    }

    private void ExhaustFireStop()
    {
        ExhaustFire?.SetActive(false);
        TimerExhaust = 15f;
    }

    /// <summary>Crash sound and a spark at every contact point of a hard enough touch.</summary>
    protected override void OnContact(in ContactReport contact)
    {
        if (contact.OtherTransform == Transform || contact.PointCount == 0)
        {
            return;
        }

        var hard = contact.RelativeVelocity.Length() > 2.5f;
        for (var i = 0; i < contact.PointCount; i++)
        {
            if (!hard)
            {
                continue;
            }

            Crash?.Play();
            if (Sparklet is not null)
            {
                Spark(contact.Point(i));
            }
        }
    }

    /// <summary>A spark copy at a contact point: a hidden one from earlier crashes when there is one.</summary>
    private void Spark(System.Numerics.Vector3 point)
    {
        for (var i = 0; i < sparks.Count; i++)
        {
            if (sparks[i].Idle)
            {
                sparks[i].Fire(point);
                return;
            }
        }

        sparks.RemoveAll(static s => !s.IsAlive);
        KeepSpark(point)?.Fire(point);
    }

    /// <summary>Hidden spark copies made with the car: a hard hit leaves up to four at once.</summary>
    private void KeepSparks(int count)
    {
        if (Sparklet is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            KeepSpark(Transform.Position)?.GameObject.SetActive(false);
        }
    }

    /// <summary>A new spark copy at <paramref name="point"/> that the car keeps for later crashes.</summary>
    private SparkBurst? KeepSpark(System.Numerics.Vector3 point)
    {
        if (Instantiate(Sparklet!, point, System.Numerics.Quaternion.Identity).GetComponent<SparkBurst>() is not { } burst)
        {
            return null;
        }

        burst.Reused = true;
        sparks.Add(burst);
        return burst;
    }
}
