using System.Numerics;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>
/// A copy of the car's spark template: sprays for a moment, then goes. A copy the car keeps for its next
/// crashes (<see cref="Reused"/>) only hides itself, so crashes do not build new objects mid-drive;
/// any other copy removes itself.
/// </summary>
public sealed class SparkBurst : Component
{
    /// <summary>Seconds of spraying.</summary>
    public float Spray = 0.15f;

    /// <summary>Seconds until the copy is gone, long enough for the last sparks to fade.</summary>
    public float Life = 0.8f;

    /// <summary>Set by the car that keeps this copy: at the end it hides instead of being destroyed.</summary>
    public bool Reused;

    private Action? stopSpray;
    private Action? end;
    private ParticleEmitter? emitter;

    /// <summary>Hidden and free for another crash.</summary>
    public bool Idle => IsAlive && !GameObject.ActiveSelf;

    /// <summary>Sprays again at <paramref name="position"/>, as a fresh copy would.</summary>
    public void Fire(Vector3 position)
    {
        Transform.Position = position;
        Transform.Rotation = Quaternion.Identity;
        GameObject.SetActive(true);
        Begin();
    }

    protected override void OnCreated()
    {
        stopSpray = StopSpray;
        end = End;
    }

    protected override void OnFirstActivated()
    {
        // A kept copy starts when the car fires it.
        if (!Reused)
        {
            Begin();
        }
    }

    private void Begin()
    {
        emitter ??= GetComponent<ParticleEmitter>();
        if (emitter is not null)
        {
            emitter.Emit = true;
        }

        Invoke(stopSpray ??= StopSpray, Spray);
        Invoke(end ??= End, Life);
    }

    private void StopSpray()
    {
        if (emitter is not null)
        {
            emitter.Emit = false;
        }
    }

    private void End()
    {
        if (Reused)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Engine.Destroy(GameObject);
        }
    }
}
