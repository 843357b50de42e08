using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game.Vehicle;

/// <summary>A copy of the car's spark template: sprays for a moment, then removes itself (the car leaves copies alone).</summary>
public sealed class SparkBurst : Component
{
    /// <summary>Seconds of spraying.</summary>
    public float Spray = 0.15f;

    /// <summary>Seconds until the copy is gone, long enough for the last sparks to fade.</summary>
    public float Life = 0.8f;

    protected override void OnFirstActivated()
    {
        Invoke(StopSpray, Spray);
        Invoke(() => Engine.Destroy(GameObject), Life);
    }

    private void StopSpray()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is not null)
        {
            emitter.Emit = false;
        }
    }
}
