using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Controls;
using Sideways.Game.Flow;

namespace Sideways.Game.Vehicle;

/// <summary>
/// The nitro: while its button is held and the gauge is not empty the car gets more torque and a higher
/// cut-off and the touch throttle is held at full; a full gauge lasts 10 s and refills in 12 s.
/// </summary>
public sealed class NitroBoost : Component
{
    public const float DrainSeconds = 10f;
    public const float RefillSeconds = 12f;

    /// <summary>What the driving screen adds on every car; gear tables have to reach the car's cut-off plus this.</summary>
    public const float ExtraSpeed = 30f;
    public const float ExtraTorque = 450f;

    private CarPhysics? Player;
    private AndroidPhone? Android;
    private GameObject? Boost;
    private bool Turbo;

    /// <summary>The gauge; its fill amount is the nitro left.</summary>
    public UiImage? Shifter;

    /// <summary>The boost indicator; its image shows only during a boost.</summary>
    public GameObject? Image;

    /// <summary>Extra cut-off (Mph units); from the first activation on, the boosted cut-off.</summary>
    public float MaxSpeed = ExtraSpeed;

    /// <summary>Extra torque; from the first activation on, the boosted torque.</summary>
    public float EngineTorque = ExtraTorque;

    private float MaxSpeedPlayer;
    private float EngineTorquePlayer;
    private bool haveCar;

    public bool Boosting => Turbo;

    public void NitroBoostTurboPlus() => Turbo = true;

    public void NitroBoostTurboMinus() => Turbo = false;

    protected override void OnFirstActivated()
    {
        Android = GetComponent<AndroidPhone>();
        Boost = Engine.Objects.FindWithTag(Tags.Boost);
        TakeCar();
    }

    /// <summary>Keeps the car's own values and works out the boosted ones, once, when the car is first there.</summary>
    private void TakeCar()
    {
        Player = Engine.Objects.FindWithTag(Tags.Player)?.GetComponent<CarPhysics>();
        if (haveCar || !Player.Exists())
        {
            return;
        }

        EngineTorquePlayer = Player!.EngineTorque;
        MaxSpeedPlayer = Player.MaxSpeed;
        MaxSpeed = MaxSpeedPlayer + MaxSpeed;
        EngineTorque = EngineTorquePlayer + EngineTorque;
        haveCar = true;
    }

    protected override void OnFrame()
    {
        // Keyboard and gamepad players hold N (or the right shoulder) as touch players hold the button.
        var input = Engine.Input;
        if (input.GetKeyDown(Key.N) || input.GetKeyDown(Key.PadRightShoulder))
        {
            NitroBoostTurboPlus();
        }
        else if (input.GetKeyUp(Key.N) || input.GetKeyUp(Key.PadRightShoulder))
        {
            NitroBoostTurboMinus();
        }

        var dt = Engine.Clock.DeltaTime;
        if (!Player.Exists())
        {
            TakeCar();
        }

        if (!Android.Exists())
        {
            Android = GetComponent<AndroidPhone>();
        }

        var image = Image.Exists() ? Image!.GetComponent<UiImage>() : null;
        var fill = Shifter?.FillAmount ?? 0f;
        if (!Turbo)
        {
            if (image is not null)
            {
                image.Enabled = false;
            }

            fill += dt / RefillSeconds;
            Boost?.SetActive(false);
            if (Player.Exists())
            {
                Player!.MaxSpeed = MaxSpeedPlayer;
                Player.EngineTorque = EngineTorquePlayer;
            }
        }
        else if (fill > 0f)
        {
            if (Android.Exists())
            {
                Android!.Vertical = 1f;
            }

            if (image is not null)
            {
                image.Enabled = true;
            }

            fill -= dt / DrainSeconds;
            Boost?.SetActive(true);
            if (Player.Exists())
            {
                Player!.MaxSpeed = MaxSpeed;
                Player.EngineTorque = EngineTorque;
            }
        }
        else
        {
            // An empty gauge ends the boost; a new one needs a new press.
            Turbo = false;
        }

        if (Shifter is not null)
        {
            Shifter.FillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
