using Sideways.Engine.Host;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Desktop.Input;

/// <summary>
/// For --record: what pointers do to controls, in the input file's words. Buttons and the steering wheel are
/// pressed and released by name; a value a pointer changes (slider, scrollbar, wheel, a dropdown's choice) is
/// written as "set NAME VALUE", so playback repeats the effect of the drag.
/// </summary>
internal sealed class ControlRecording
{
    private readonly Dictionary<int, (Component Control, float Last)> held = new();
    private (UiDropdown Dropdown, float Last)? open;

    public void PointerDown(int pointer, Component? control, InputRecorder recorder, double now)
    {
        switch (control)
        {
            case UiButton b:
                recorder.Control(now, "press", b.Name);
                held[pointer] = (b, 0f);
                break;
            case SteeringWheelWidget w:
                recorder.Control(now, "press", w.Name);
                held[pointer] = (w, w.Value);
                break;
            case UiSlider or UiScrollbar:
                held[pointer] = (control, ValueOf(control));
                break;
            case UiDropdown d:
                open = (d, d.Value);
                break;
        }
    }

    /// <summary>After the engine saw a pointer event: record what it changed.</summary>
    public void AfterEvent(int pointer, InputRecorder recorder, double now)
    {
        if (held.TryGetValue(pointer, out var entry) && entry.Control.IsAlive && entry.Control is not UiButton)
        {
            var value = ValueOf(entry.Control);
            if (value != entry.Last)
            {
                held[pointer] = (entry.Control, value);
                recorder.Control(now, "set", entry.Control.Name, value);
            }
        }

        // A dropdown's choice is made by a later press on its open list, by any pointer.
        if (open is { } o && o.Dropdown.IsAlive && !o.Dropdown.IsOpen)
        {
            if (o.Dropdown.Value != o.Last)
            {
                recorder.Control(now, "set", o.Dropdown.Name, o.Dropdown.Value);
            }

            open = null;
        }
    }

    /// <summary>
    /// A held button or wheel is released by name. (Playback's release of a button is also its click; one the
    /// player dragged off before letting go is therefore clicked in playback, a known difference.)
    /// </summary>
    public void PointerUp(int pointer, InputRecorder recorder, double now)
    {
        if (held.Remove(pointer, out var entry) && entry.Control is UiButton or SteeringWheelWidget)
        {
            recorder.Control(now, "release", entry.Control.Name);
        }
    }

    /// <summary>The value as the script's "set" line gives it (the wheel's is its -1..1 value).</summary>
    public static float ValueOf(Component c) => c switch
    {
        UiSlider s => s.Value,
        UiDropdown d => d.Value,
        UiScrollbar b => b.Value,
        SteeringWheelWidget w => w.Value,
        _ => 0f,
    };
}
