using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Vehicle;

/// <summary>The drive/reverse lever's indicators: drive at the lever's 0 end, reverse at its 1 end; in between the last one stays.</summary>
public sealed class Reversing : Component
{
    public GameObject? Reverse;
    public GameObject? Drive;
    public UiScrollbar? Gearing;

    /// <summary>Puts the lever back to drive.</summary>
    public void ResetGearing()
    {
        if (Gearing is not null)
        {
            Gearing.Value = 0f;
        }
    }

    protected override void OnFirstActivated()
    {
        Drive?.SetActive(true);
        Reverse?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Gearing is null)
        {
            return;
        }

        var value = Gearing.Value;
        if (value == 0f && Drive.Exists() && !Drive!.ActiveSelf)
        {
            Drive.SetActive(true);
            Reverse?.SetActive(false);
        }
        else if (value == 1f && Reverse.Exists() && !Reverse!.ActiveSelf)
        {
            Reverse.SetActive(true);
            Drive?.SetActive(false);
        }
    }
}
