using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Game.Garage;

/// <summary>
/// Level side: rides on the spawned car next to its "Bonnet" anchor and gives the car's body
/// (tagged "Vehicle") the chosen car's stored height and tilt.
/// </summary>
public sealed class Bonnet : Component
{
    private static readonly string[] UpDownKeys = ["UpDown Car 1", "UpDown Car 2", "UpDown Car 3"];
    private static readonly string[] LeftRightKeys = ["LeftRight Car 1", "LeftRight Car 2", "LeftRight Car 3"];

    internal Transform? Bonnets;
    internal Transform? Vehicle;
    public List<float> UpDown = [0f, 0f, 0f];
    public List<float> LeftRight = [0f, 0f, 0f];

    private bool done;

    protected override void OnFirstActivated() => TryAttach();

    // The car is normally there when the level starts; if not, look again each frame until it is.
    protected override void OnFrame()
    {
        if (!done)
        {
            TryAttach();
        }
    }

    private void TryAttach()
    {
        Bonnets = Engine.Objects.FindWithTag(Tags.Bonnet)?.Transform;
        Vehicle = Engine.Objects.FindWithTag(Tags.Vehicle)?.Transform;
        if (!Bonnets.Exists() || !Vehicle.Exists())
        {
            return;
        }

        done = true;
        Enabled = false; // acts once, like the rest of the level side
        Transform.SetParent(Bonnets!.Parent, keepWorld: true);
        Transform.Position = Bonnets.Position;
        for (var i = 0; i < 3; i++)
        {
            UpDown[i] = Engine.Prefs.GetFloat(UpDownKeys[i]);
            LeftRight[i] = Engine.Prefs.GetFloat(LeftRightKeys[i]);
        }

        var car = Engine.Prefs.GetInt(PrefKeys.SelectedCars);
        if (car is >= 0 and <= 2)
        {
            Vehicle!.LocalPosition = new Vector3(0f, UpDown[car], 0f);
            Vehicle.LocalRotation = Euler.ToQuaternion(LeftRight[car], 0f, 0f);
        }
    }
}
