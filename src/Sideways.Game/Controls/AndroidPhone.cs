using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Flow;
using Sideways.Game.Vehicle;

namespace Sideways.Game.Controls;

/// <summary>
/// State of the on-screen driving controls: the held buttons, the ramped throttle and steering, and
/// which of the four control panels shows. The car reads it every physics step.
/// </summary>
public sealed class AndroidPhone : Component
{
    /// <summary>Full swing from 0 to ±1 in a third of a second.</summary>
    public const float RampRate = 3f;

    public GameObject? ButtonUI;
    public GameObject? SteeringUI;
    public GameObject? AutomaticUI;
    public GameObject? AccelerometerUI;

    /// <summary>0 buttons, 1 steering wheel, 2 automatic, 3 tilt.</summary>
    public int Controls;

    public float Vertical;
    public float Horizontal;
    public bool Gas;
    public bool Back;
    public bool Left;
    public bool Right;
    public bool HandBrake;
    public bool Brake;
    public SteeringWheelWidget? SteeringControl;

    /// <summary>The player car's controller; the controls only look it up.</summary>
    public CarPhysics? Player;

    /// <summary>Touch controls in use; when false the keyboard drives and the panels stay hidden.</summary>
    public bool Android;

    public void GasTrue() => Gas = true;

    public void GasFalse() => Gas = false;

    public void BackTrue() => Back = true;

    public void BackFalse() => Back = false;

    public void LeftTrue() => Left = true;

    public void LeftFalse() => Left = false;

    public void RightTrue() => Right = true;

    public void RightFalse() => Right = false;

    public void HandBrakeTrue() => HandBrake = true;

    public void HandBrakeFalse() => HandBrake = false;

    public void BrakeTrue() => Brake = true;

    public void BrakeFalse() => Brake = false;

    protected override void OnFirstActivated()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        SteeringControl = Engine.Objects.FindWithTag(Tags.Steering)?.GetComponent<SteeringWheelWidget>();
    }

    protected override void OnFrame()
    {
        if (!Android)
        {
            ButtonUI?.SetActive(false);
            SteeringUI?.SetActive(false);
            AutomaticUI?.SetActive(false);
            AccelerometerUI?.SetActive(false);
            return;
        }

        AndroidControls();
        VerticalStart();
        HorizontalStart();
    }

    private void AndroidControls()
    {
        if (Controls < 0 || Controls > 3)
        {
            return;
        }

        ButtonUI?.SetActive(Controls == 0);
        SteeringUI?.SetActive(Controls == 1);
        AutomaticUI?.SetActive(Controls == 2);
        AccelerometerUI?.SetActive(Controls == 3);
    }

    private void VerticalStart()
    {
        var step = RampRate * Engine.Clock.DeltaTime;
        if (Gas)
        {
            Vertical = Math.Clamp(Vertical + step, 0f, 1f);
        }
        else if (Back)
        {
            Vertical = Math.Clamp(Vertical - step, -1f, 0f);
        }
        else
        {
            Vertical = TowardsZero(Vertical, step);
        }
    }

    private void HorizontalStart()
    {
        var step = RampRate * Engine.Clock.DeltaTime;
        if (Left)
        {
            Horizontal = Math.Clamp(Horizontal - step, -1f, 0f);
        }
        else if (Right)
        {
            Horizontal = Math.Clamp(Horizontal + step, 0f, 1f);
        }
        else
        {
            Horizontal = TowardsZero(Horizontal, step);
        }
    }

    private static float TowardsZero(float value, float step) =>
        MathF.Abs(value) <= step ? 0f : value - (MathF.Sign(value) * step);
}
