using Sideways.Game.Flow;
using System.Collections;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Time;

namespace Sideways.Game.InGame;

/// <summary>A start-position marker: shortly after the level begins it puts the player car here and removes itself.</summary>
public sealed class PozisyonResetle : Component
{
    /// <summary>The player car's transform, looked up when the marker acts.</summary>
    public Transform? Player;

    /// <summary>Places a marker in a level: the car is set here, facing <paramref name="yawDegrees"/>, 0.2 s in.</summary>
    public static GameObject AddMarker(GameEngine engine, Vector3 position, float yawDegrees)
    {
        var marker = engine.CreateObject("Start Position");
        marker.Transform.Position = position;
        marker.Transform.Rotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        marker.AddComponent<PozisyonResetle>();
        return marker;
    }

    protected override void OnFirstActivated() => StartSequence(Place());

    private IEnumerator Place()
    {
        yield return new WaitSeconds(0.2f);
        Player = Engine.Objects.FindWithTag(Tags.Player)?.Transform;
        if (Player.Exists())
        {
            Player!.Position = Transform.Position;
            // Only the heading is taken; the car stands level whatever the marker's tilt.
            Player.Rotation = Euler.ToQuaternion(0f, Transform.EulerAngles.Y, 0f);
        }

        Destroy(GameObject);
    }
}
