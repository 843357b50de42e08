using Sideways.Engine.Scene;
using Sideways.Game.Flow;

namespace Sideways.Game.Traffic;

/// <summary>Writes how far the nearest police car is from the player and how many traffic cars are moving.</summary>
public sealed class TrafficTelemetry : Component
{
    public const string PoliceNearestColumn = "police_nearest_m";
    public const string TrafficMovingColumn = "traffic_moving";

    /// <summary>The objects the traffic cars and the police cars hang under.</summary>
    public GameObject? TrafficRoot;
    public GameObject? PoliceRoot;

    private readonly List<Artificial> traffic = new();
    private readonly List<ArtificialPolis> police = new();
    private GameObject? player;
    private int nearestColumn;
    private int movingColumn;

    /// <summary>Traffic cars with some speed on their path this frame.</summary>
    public int Moving { get; private set; }

    /// <summary>Distance from the player car to the nearest police car; infinite without either.</summary>
    public float PoliceNearest { get; private set; } = float.PositiveInfinity;

    protected override void OnFirstActivated()
    {
        nearestColumn = Engine.Telemetry.Column(PoliceNearestColumn);
        movingColumn = Engine.Telemetry.Column(TrafficMovingColumn);
        traffic.Clear();
        police.Clear();
        TrafficRoot?.GetComponentsInChildren(traffic);
        PoliceRoot?.GetComponentsInChildren(police);
    }

    protected override void OnAfterFrame()
    {
        var moving = 0;
        for (var i = 0; i < traffic.Count; i++)
        {
            if (traffic[i].IsActiveAndEnabled && traffic[i].MotorTorque > 0f)
            {
                moving++;
            }
        }

        Moving = moving;
        Engine.Telemetry.Set(movingColumn, moving);
        if (!player.Exists())
        {
            player = Engine.Objects.FindWithTag(Tags.Player);
        }

        var nearest = float.PositiveInfinity;
        if (player.Exists())
        {
            var p = player!.Transform.Position;
            for (var i = 0; i < police.Count; i++)
            {
                if (police[i].IsActiveAndEnabled)
                {
                    nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(p, police[i].Transform.Position));
                }
            }
        }

        PoliceNearest = nearest;
        if (!float.IsInfinity(nearest))
        {
            Engine.Telemetry.Set(nearestColumn, nearest);
        }
    }
}
