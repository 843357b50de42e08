using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Cameras;

/// <summary>
/// The action camera: holds its place and watches the car, and cuts to the next camera spot once the car has got
/// too far away. The spots hang under a holder that travels with the car, so the next spot is always near it.
/// </summary>
public sealed class Actions : Component
{
    private GameObject? Player;

    /// <summary>Camera spots: entry 0 gives the start position, entries 1 to <see cref="Bitis"/> are cut to in turn.</summary>
    public GameObject?[] Scenes = [];

    /// <summary>Holder of the spots, put on the car when the action camera starts.</summary>
    public GameObject? Parents;

    private int Kamera;
    private float Uzaklik;

    /// <summary>Index of the last spot in the cycle.</summary>
    public int Bitis;

    private CarPhysics? car;

    /// <summary>Index of the spot the camera last cut to (0 between cuts once the cycle wraps).</summary>
    public int Spot => Kamera;

    public float DistanceToCar => Uzaklik;

    protected override void OnFirstActivated() => StartSteps();

    protected override void OnFrame()
    {
        if (!Player.Exists())
        {
            // The car is copied in after the level's objects: try again until it is there.
            StartSteps();
            if (!Player.Exists())
            {
                return;
            }
        }

        var target = Player!.Transform.Position;
        Transform.LookAt(target, Vector3.UnitY);
        Uzaklik = Vector3.Distance(target, Transform.Position);
        if (!car.Exists())
        {
            car = Player.GetComponent<CarPhysics>();
        }

        var mph = car.Exists() ? car!.Mph : 0f;
        if ((Uzaklik > 40f && mph < 120f) || (Uzaklik > 80f && mph > 120f))
        {
            Kamera += 1;
            var r = Engine.Random.Range(0, 20);
            if (Kamera < Scenes.Length && Scenes[Kamera].Exists())
            {
                var spot = Scenes[Kamera]!.Transform;
                Transform.Position = spot.Position;
                var e = spot.EulerAngles;
                // The jolt of the cut: a random tilt for one frame before the next look-at.
                Transform.EulerAngles = new Vector3(e.X + r, e.Y + r, e.Z + r);
            }
        }

        if (Kamera >= Bitis)
        {
            Kamera = 0;
        }
    }

    private void StartSteps()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player);
        if (!Player.Exists())
        {
            return;
        }

        car = Player!.GetComponent<CarPhysics>();
        if (Parents.Exists())
        {
            var holder = Parents!.Transform;
            // Hung at the car's own frame rather than kept where it stood: the car may have driven anywhere by
            // the time this mode is first chosen, and the spots are laid out around the car.
            holder.SetParent(Player.Transform);
            holder.LocalPosition = Vector3.Zero;
            holder.LocalRotation = Quaternion.Identity;
            var p = holder.Position;
            holder.Position = new Vector3(p.X, 1f, p.Z);
        }

        if (Scenes.Length > 0 && Scenes[0].Exists())
        {
            Transform.Position = Scenes[0]!.Transform.Position + (5f * Vector3.UnitY);
        }
    }
}
