using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Cameras;

/// <summary>
/// The level's camera modes: keeps the current mode, switches exactly one mode object on, names it on the label,
/// and hands the player's orbit wish to the three chase cameras.
/// </summary>
public sealed class Cameras : Component
{
    /// <summary>The label texts of modes 0 to 5; <see cref="Inside"/> tells the bonnet view by its text.</summary>
    public static readonly string[] ModeNames = ["Normal", "Overhead", "Bonnet", "Drift", "Action", "Random"];

    public GameObject? Normal;
    public GameObject? Overhead;
    public GameObject? Bonnet;
    public GameObject? Drift;
    public GameObject? Action;
    public GameObject? Random;

    /// <summary>Shows the current mode's name.</summary>
    public UiText? Kamera;

    /// <summary>Current mode 0 to 5 (6 for at most one frame after the last mode).</summary>
    public int Cm;

    private bool UcyuzAltmis;

    private CameraPhysics? normalChase;
    private CameraPhysics? overheadChase;
    private CameraPhysics? driftChase;

    /// <summary>Whether the player wants the chase cameras to orbit.</summary>
    public bool Orbit => UcyuzAltmis;

    /// <summary>Next mode: the camera button and the key K.</summary>
    public void ChangeKamera() => Cm += 1;

    /// <summary>Orbit on or off: the orbit button.</summary>
    public void RotationCamera() => UcyuzAltmis = !UcyuzAltmis;

    protected override void OnFrame()
    {
        ActiveKamera();
        NearAyarla();
    }

    private void ActiveKamera()
    {
        if (Cm is >= 0 and <= 5)
        {
            Switch(Normal, 0);
            Switch(Overhead, 1);
            Switch(Bonnet, 2);
            Switch(Drift, 3);
            Switch(Action, 4);
            Switch(Random, 5);
            if (Kamera.Exists())
            {
                Kamera!.Text = ModeNames[Cm];
            }
        }
        else if (Cm >= 6)
        {
            Cm = 0;
        }

        if (Engine.Input.GetKeyDown(Key.K) || Engine.Input.GetKeyDown(Key.PadY))
        {
            Cm += 1;
        }
    }

    private void Switch(GameObject? mode, int index)
    {
        if (mode.Exists())
        {
            mode!.SetActive(index == Cm);
        }
    }

    private void NearAyarla()
    {
        SetOrbit(Normal, ref normalChase);
        SetOrbit(Overhead, ref overheadChase);
        SetOrbit(Drift, ref driftChase);
    }

    private void SetOrbit(GameObject? mode, ref CameraPhysics? chase)
    {
        if (!chase.Exists())
        {
            chase = mode.Exists() ? mode!.GetComponentInChildren<CameraPhysics>(includeInactive: true) : null;
        }

        if (chase is not null)
        {
            chase.UcyuzAltmis = UcyuzAltmis;
        }
    }
}
