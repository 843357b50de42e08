using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;

namespace Sideways.Game.Flow;

/// <summary>
/// The settings' Controls page: every rebindable action with its key and pad button. A tap on one waits for
/// the next press ("Press a key" / "Press a button"); two actions on one key both show red; "Reset to
/// defaults" puts every action back. The choices live in the engine's bindings (the preference store).
/// </summary>
public sealed class BindingsPage : Component
{
    public static readonly string[] EnglishNames = ["Throttle", "Brake, reverse", "Steer left", "Steer right", "Handbrake", "Nitro", "Look back", "Camera", "Pause"];
    public static readonly string[] TurkishNames = ["Gaz", "Fren, geri", "Sola dön", "Sağa dön", "El freni", "Nitro", "Geri bak", "Kamera", "Duraklat"];

    private static readonly Color Normal = new(1f, 0.85f, 0.45f, 1f);
    private static readonly Color Conflict = new(1f, 0.35f, 0.3f, 1f);
    private static readonly Color Waiting = new(0.55f, 0.85f, 1f, 1f);
    private static readonly string[] Names = BuildNames();

    public UiText?[] KeyTexts = [];
    public UiText?[] PadTexts = [];
    public string PressKey = "Press a key";
    public string PressButton = "Press a button";

    public void RebindKey(int action) => Engine.Bindings.Capture(action, pad: false);

    public void RebindPad(int action) => Engine.Bindings.Capture(action, pad: true);

    public void ResetToDefaults() => Engine.Bindings.ResetToDefaults();

    /// <summary>The page closes: a press it was waiting for is no longer wanted.</summary>
    public void Leave() => Engine.Bindings.CancelCapture();

    /// <summary>A key's name as the page shows it ("Space", "Left Shift", "1", "RB").</summary>
    public static string NameOf(Key key) => (uint)key < (uint)Names.Length ? Names[(int)key] : string.Empty;

    protected override void OnFrame()
    {
        var b = Engine.Bindings;
        for (var i = 0; i < InputBindings.Actions.Length; i++)
        {
            Show(i < KeyTexts.Length ? KeyTexts[i] : null, b.Capturing == i && !b.CapturingPad ? PressKey : NameOf(b.KeyOf(i)), b.Capturing == i && !b.CapturingPad, b.Conflicts(i, pad: false));
            Show(i < PadTexts.Length ? PadTexts[i] : null, b.Capturing == i && b.CapturingPad ? PressButton : NameOf(b.PadOf(i)), b.Capturing == i && b.CapturingPad, b.Conflicts(i, pad: true));
        }
    }

    private static void Show(UiText? text, string shown, bool waiting, bool conflict)
    {
        if (!text.Exists())
        {
            return;
        }

        if (!ReferenceEquals(text!.Text, shown))
        {
            text.Text = shown;
        }

        text.Color = waiting ? Waiting : conflict ? Conflict : Normal;
    }

    private static string[] BuildNames()
    {
        var names = new string[(int)Key.Count];
        for (var k = Key.None; k < Key.Count; k++)
        {
            names[(int)k] = k switch
            {
                Key.None => "—",
                >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
                Key.Escape => "Esc",
                Key.Backspace => "Backspace",
                Key.Up => "↑",
                Key.Down => "↓",
                Key.Left => "←",
                Key.Right => "→",
                Key.LeftShift => "Left Shift",
                Key.RightShift => "Right Shift",
                Key.LeftControl => "Left Ctrl",
                Key.RightControl => "Right Ctrl",
                Key.LeftAlt => "Left Alt",
                Key.RightAlt => "Right Alt",
                Key.PadA => "A",
                Key.PadB => "B",
                Key.PadX => "X",
                Key.PadY => "Y",
                Key.PadLeftShoulder => "LB",
                Key.PadRightShoulder => "RB",
                Key.PadStart => "Start",
                Key.PadBack => "Back",
                _ => k.ToString(),
            };
        }

        return names;
    }
}
