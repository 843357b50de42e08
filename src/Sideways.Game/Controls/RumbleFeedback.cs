/*
 * Contacts and wheel heights, read in the physics callbacks, start timed pulses that share one
 * pair of strengths and one end time. On each frame the live pulse is merged with the slide and
 * nitro levels by taking the larger, not the sum, and sent to the input. It must sit on the same
 * object as CarPhysics, or nothing is sent.
 */
using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Controls;

/// <summary>
/// Asks for gamepad rumble from what the player car feels: knocks by their closing speed, kerbs under a wheel,
/// the slide and nitro (see <see cref="RumbleMapping"/>). The settings' "Gamepad rumble" switches it off.
/// </summary>
public sealed class RumbleFeedback : Component
{
    /// <summary>A wheel's ground dropping or rising this much in one step is a kerb, not the road's slope.</summary>
    public const float KerbStep = 0.05f;

    private CarPhysics? car;
    private NitroBoost? nitro;
    private readonly float[] groundY = new float[4];
    private readonly bool[] grounded = new bool[4];
    private float knockLow;
    private float knockHigh;
    private double knockUntil;

    protected override void OnFirstActivated()
    {
        car = GetComponent<CarPhysics>();
        nitro = Engine.Objects.FindWithTag(Tags.Features)?.GetComponent<NitroBoost>();
    }

    protected override void OnContact(in ContactReport contact)
    {
        var (low, high, seconds) = RumbleMapping.Knock(contact.RelativeVelocity.Length());
        Pulse(low, high, seconds);
    }

    protected override void OnPhysicsStep()
    {
        if (!car.Exists())
        {
            return;
        }

        var c = car!;
        Kerb(0, c.WheelColliderFL);
        Kerb(1, c.WheelColliderFR);
        Kerb(2, c.WheelColliderRL);
        Kerb(3, c.WheelColliderRR);
    }

    protected override void OnFrame()
    {
        // The preference is inverted: a non-zero value turns rumble off.
        if (!car.Exists() || Engine.Prefs.GetInt(PrefKeys.GameRumble) != 0)
        {
            return;
        }

        var slide = RumbleMapping.Slide(car!.RearSlip, car.Mph);
        // Searched again while missing, so a features object that appears after activation is
        // still picked up.
        if (!nitro.Exists())
        {
            nitro = Engine.Objects.FindWithTag(Tags.Features)?.GetComponent<NitroBoost>();
        }

        var (nitroLow, nitroHigh) = RumbleMapping.Nitro(nitro.Exists() && nitro!.Boosting);
        var knocking = Engine.Clock.UnscaledTime < knockUntil;
        Engine.Input.Rumble(MathF.Max(nitroLow, knocking ? knockLow : 0f), MathF.Max(MathF.Max(slide, nitroHigh), knocking ? knockHigh : 0f));
    }

    private void Kerb(int i, WheelCollider? wheel)
    {
        if (wheel is null || !wheel.GetGroundHit(out var hit))
        {
            // The stored height goes stale in the air, so the first step after landing only
            // records a new one and cannot count as a kerb.
            grounded[i] = false;
            return;
        }

        // A change from 0 to 0.06 in one step pulses; 0.04 does not.
        if (grounded[i] && MathF.Abs(hit.Point.Y - groundY[i]) > KerbStep)
        {
            Pulse(RumbleMapping.KerbStrength, 0.1f, RumbleMapping.KerbSeconds);
        }

        (groundY[i], grounded[i]) = (hit.Point.Y, true);
    }

    private void Pulse(float low, float high, float seconds)
    {
        if (low <= 0f && high <= 0f)
        {
            return;
        }

        var now = Engine.Clock.UnscaledTime;
        // Clear an expired pulse first, or its strength would carry into the new one through the
        // Max below.
        if (now >= knockUntil)
        {
            (knockLow, knockHigh) = (0f, 0f);
        }

        (knockLow, knockHigh) = (MathF.Max(knockLow, low), MathF.Max(knockHigh, high));
        // Keeping the later end stops a short kerb pulse from cutting off a longer knock.
        knockUntil = Math.Max(knockUntil, now + seconds);
    }
}
