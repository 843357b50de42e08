using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Yard;

/// <summary>
/// The Yard's fallback view: hangs behind and above the player car and looks at it, with a lag so
/// slides show. The level's chase cameras draw over it when they are there.
/// </summary>
public sealed class YardCamera : Component
{
    public float Distance = 7.5f;
    public float Height = 2.6f;

    /// <summary>How fast the camera closes on its spot (1/s).</summary>
    public float Follow = 3f;

    private Transform? target;

    protected override void OnAfterFrame()
    {
        if (!target.Exists())
        {
            target = Engine.Objects.FindWithTag(Tags.Player)?.Transform;
            if (!target.Exists())
            {
                return;
            }
        }

        var car = target!;
        var flat = car.Forward with { Y = 0 };
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var want = car.Position - (flat * Distance) + new Vector3(0, Height, 0);
        var t = 1f - MathF.Exp(-Follow * Engine.Clock.FrameDelta);
        Transform.Position = Vector3.Lerp(Transform.Position, want, t);
        Transform.LookAt(car.Position + new Vector3(0, 0.9f, 0));
    }
}
