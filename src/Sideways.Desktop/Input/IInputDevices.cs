using System.Numerics;
using Raylib_cs;

namespace Sideways.Desktop.Input;

/// <summary>
/// The device reads <see cref="DeviceInput"/> makes each frame. The window passes raylib's through; tests
/// pass their own, so a gamepad can be plugged in and pulled out without hardware.
/// </summary>
internal interface IInputDevices
{
    bool IsKeyDown(KeyboardKey key);

    /// <summary>The next queued key press, 0 when there is none.</summary>
    int GetKeyPressed();

    Vector2 GetMouseDelta();

    float GetMouseWheelMove();

    bool IsGamepadAvailable(int pad);

    string GetGamepadName(int pad);

    bool IsGamepadButtonDown(int pad, GamepadButton button);

    float GetGamepadAxisMovement(int pad, GamepadAxis axis);

    void SetGamepadVibration(int pad, float left, float right, float seconds);
}

/// <summary>The real devices, through raylib.</summary>
internal sealed class RaylibInputDevices : IInputDevices
{
    public static readonly RaylibInputDevices Instance = new();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public int GetKeyPressed() => Raylib.GetKeyPressed();

    public Vector2 GetMouseDelta() => Raylib.GetMouseDelta();

    public float GetMouseWheelMove() => Raylib.GetMouseWheelMove();

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string GetGamepadName(int pad) => Raylib.GetGamepadName_(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GetGamepadAxisMovement(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);

    public void SetGamepadVibration(int pad, float left, float right, float seconds) => Raylib.SetGamepadVibration(pad, left, right, seconds);
}
