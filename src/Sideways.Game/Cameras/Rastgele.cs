using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Cameras;

/// <summary>The random camera: a rig of four views riding on the car; a random one shows for about 3.33 s at a time.</summary>
public sealed class Rastgele : Component
{
    private GameObject? Player;

    /// <summary>The rig's four views.</summary>
    public GameObject?[] Scenes = new GameObject?[4];

    private int Kamera;
    private float Zaman = 10f;

    /// <summary>Game time left, times 3, before the next pick.</summary>
    public float Countdown => Zaman;

    /// <summary>Index of the view shown.</summary>
    public int View => Kamera;

    protected override void OnFirstActivated() => StartSteps();

    protected override void OnFrame()
    {
        if (!Player.Exists())
        {
            StartSteps();
        }

        Zaman -= 3f * Engine.Clock.DeltaTime;
        if (Zaman <= 0f)
        {
            Kamera = Engine.Random.Range(0, 4);
            Zaman = 10f;
        }

        for (var i = 0; i < Scenes.Length; i++)
        {
            if (Scenes[i].Exists())
            {
                Scenes[i]!.SetActive(i == Kamera);
            }
        }
    }

    private void StartSteps()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player);
        if (!Player.Exists())
        {
            return;
        }

        // Seated in the car's frame, 0.67 up: the views are laid out around a car at the rig's origin, and the
        // car is seldom still at the world origin when this mode is first chosen.
        Transform.SetParent(Player!.Transform);
        Transform.LocalPosition = new Vector3(0f, 0.67f, 0f);
        Transform.LocalRotation = Quaternion.Identity;
    }
}
