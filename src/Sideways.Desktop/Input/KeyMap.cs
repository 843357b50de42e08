using Raylib_cs;
using Sideways.Engine.Input;

namespace Sideways.Desktop.Input;

/// <summary>The engine's keys and the keyboard keys raylib reports for them.</summary>
internal static class KeyMap
{
    /// <summary>Keyboard key per engine key (Null for the gamepad's keys, which come from the pad).</summary>
    public static readonly KeyboardKey[] Keyboard = Build();

    private static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    /// <summary>Gamepad buttons that arrive as engine keys (A is the handbrake, "Jump").</summary>
    public static readonly (GamepadButton Button, Key Key)[] Pad =
    {
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.MiddleLeft, Key.PadBack),
    };

    /// <summary>The engine key of a keyboard key, None for one the engine does not know.</summary>
    public static Key FromKeyboard(KeyboardKey key)
    {
        for (var k = 1; k < Keyboard.Length; k++)
        {
            if (Keyboard[k] == key && key != KeyboardKey.Null)
            {
                return (Key)k;
            }
        }

        return Key.None;
    }

    /// <summary>The pad button of an engine pad key.</summary>
    public static GamepadButton ButtonOf(Key padKey)
    {
        for (var i = 0; i < Pad.Length; i++)
        {
            if (Pad[i].Key == padKey)
            {
                return Pad[i].Button;
            }
        }

        return GamepadButton.Unknown;
    }
}
