using Sideways.Engine.Input;
using Sideways.Engine.Scene;

namespace Sideways.Game.InGame;

/// <summary>
/// Opens and closes the level's pause panel (tag "Paused") together with the pause and resume time scales:
/// the pause and resume buttons, Esc and the gamepad's start button.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>The pause panel.</summary>
    public GameObject? Panel;

    /// <summary>The service panel whose time scales pausing uses.</summary>
    public FeaturesInGame? Features;

    public bool IsOpen => Panel.Exists() && Panel!.ActiveSelf;

    public void Open()
    {
        if (!Panel.Exists())
        {
            return;
        }

        // Whatever opened last is on top (the controls card of a first drive, say).
        Panel!.Transform.SetAsLastSibling();
        Panel.SetActive(true);
        if (Features.Exists())
        {
            Features!.PausedTime();
        }
    }

    public void Close()
    {
        if (!Panel.Exists())
        {
            return;
        }

        Panel!.SetActive(false);
        if (Features.Exists())
        {
            Features!.ResumedTime();
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void OnFirstActivated()
    {
        // Drawn last among its siblings: the canvas's later children would otherwise cover it.
        if (Panel.Exists())
        {
            Panel!.Transform.SetAsLastSibling();
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadStart))
        {
            Toggle();
        }
    }
}
