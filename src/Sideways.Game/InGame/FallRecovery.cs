using Sideways.Engine.Physics;
using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.InGame;

/// <summary>
/// A car that leaves the world (over the quay into the harbour, through a gap in the scenery) would
/// fall for ever with nothing the panel's reset can do; once it has been below the world's floor for a
/// moment it is put back at the level's spawn point, upright and at rest.
/// </summary>
public sealed class FallRecovery : Component
{
    /// <summary>Height under which the player's car counts as lost.</summary>
    public float FloorHeight = -12f;

    /// <summary>Game seconds below the floor before the car is put back.</summary>
    public float Grace = 0.5f;

    private GameObject? player;
    private float below;

    /// <summary>How many times a car has been put back (tests and telemetry read it).</summary>
    public int Recoveries { get; private set; }

    protected override void OnFrame()
    {
        if (!player.Exists())
        {
            player = Engine.Objects.FindWithTag(Tags.Player);
            if (!player.Exists())
            {
                return;
            }
        }

        var car = player!.Transform;
        if (car.Position.Y >= FloorHeight)
        {
            below = 0;
            return;
        }

        below += Engine.Clock.DeltaTime;
        if (below < Grace)
        {
            return;
        }

        below = 0;
        Recoveries++;
        car.Position = Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0);
        car.Rotation = Transform.Rotation;
        player.GetComponent<Rigidbody>()?.ResetVelocities();
    }
}
