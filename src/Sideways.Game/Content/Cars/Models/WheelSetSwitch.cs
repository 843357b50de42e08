using Sideways.Engine.Scene;

namespace Sideways.Game.Content.Cars.Models;

/// <summary>
/// Shows on all four wheels the rims of whichever wheel-set object is switched on. A set has to be one
/// object for the garage's selector, but its rims ride on four wheels that move on their own.
/// </summary>
public sealed class WheelSetSwitch : Component
{
    /// <summary>The seven wheel-set objects the selector switches.</summary>
    public GameObject[] Sets = Array.Empty<GameObject>();

    /// <summary>Rims by set then wheel: index set × 4 + wheel (FL, FR, RL, RR).</summary>
    public GameObject[] Rims = Array.Empty<GameObject>();

    // After all frame work, so a selector's choice this frame shows this frame.
    protected override void OnAfterFrame() => Apply();

    public void Apply()
    {
        for (var i = 0; i < Rims.Length; i++)
        {
            var set = Sets[i / 4];
            Rims[i].SetActive(set.Exists() && set.ActiveSelf);
        }
    }
}
