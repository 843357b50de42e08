using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Garage;

/// <summary>
/// One car's body height and tilt. In the garage the body follows the two sliders and the store follows
/// them every frame; elsewhere the stored values are applied once.
/// </summary>
public sealed class SuspensionSelectedSystem : Component
{
    public const float ResetHeight = 0.0015f;

    public GameObject? Chassis;
    public List<string> Database = [string.Empty, string.Empty];
    public List<UiSlider?> Sliders = [null, null];
    public float UpDownNumber;
    public float LeftRightNumber;
    public bool Reset;

    protected override void OnFirstActivated() => Load();

    protected override void OnFrame()
    {
        if (Reset)
        {
            Store(0, ResetHeight);
            Store(1, 0f);
            return;
        }

        if (!InGarage)
        {
            return;
        }

        Store(0, SliderValue(0));
        Store(1, SliderValue(1));
        Load();
    }

    private bool InGarage => Engine.CurrentSceneName == SceneNames.Garage;

    private void Load()
    {
        UpDownNumber = Read(0);
        LeftRightNumber = Read(1);
        if (InGarage)
        {
            SetSlider(0, UpDownNumber);
            SetSlider(1, LeftRightNumber);
        }

        QuerySuspension();
    }

    private void QuerySuspension()
    {
        if (!Chassis.Exists())
        {
            return;
        }

        Chassis!.Transform.LocalRotation = Euler.ToQuaternion(LeftRightNumber, 0f, 0f);
        Chassis.Transform.LocalPosition = new Vector3(0f, UpDownNumber, 0f);
    }

    private float Read(int i) => i < Database.Count && !string.IsNullOrEmpty(Database[i]) ? Engine.Prefs.GetFloat(Database[i]) : 0f;

    private void Store(int i, float value)
    {
        if (i < Database.Count && !string.IsNullOrEmpty(Database[i]))
        {
            Engine.Prefs.SetFloat(Database[i], value);
        }
    }

    private UiSlider? Slider(int i) => i < Sliders.Count && Sliders[i].Exists() ? Sliders[i] : null;

    // With a slider missing, the stored value stands in for it, so the body keeps its setting.
    private float SliderValue(int i) => Slider(i)?.Value ?? Read(i);

    private void SetSlider(int i, float value) => Slider(i)?.SetValue(value);
}
