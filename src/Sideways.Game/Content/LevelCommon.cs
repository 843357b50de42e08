using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;

namespace Sideways.Game.Content;

/// <summary>What every driving level shares: where the player's car appears.</summary>
public static partial class LevelCommon
{
    /// <summary>The resource name of player car template <paramref name="index"/> (0..2).</summary>
    public static string CarResource(int index) => "Player Car " + index;

    /// <summary>
    /// Places the level's spawn point. The garage's spawner takes it over when installed; otherwise the
    /// stored car is copied here at once, facing the point's forward.
    /// </summary>
    public static GameObject AddSpawnPoint(GameEngine engine, Vector3 position, float yawDegrees)
    {
        var point = engine.CreateObject("Spawn Point");
        point.Transform.Position = position;
        point.Transform.Rotation = Euler.ToQuaternion(0, yawDegrees, 0);
        point.AddComponent<InGame.FallRecovery>();
        var handled = false;
        AttachSpawner(point, ref handled);
        if (!handled)
        {
            var index = Math.Clamp(engine.Prefs.GetInt("Selected Cars"), 0, 2);
            var template = engine.Resources.Load(CarResource(index));
            if (template is not null)
            {
                engine.Instantiate(template, position, point.Transform.Rotation);
            }
        }

        return point;
    }

    static partial void AttachSpawner(GameObject spawnPoint, ref bool handled);
}
