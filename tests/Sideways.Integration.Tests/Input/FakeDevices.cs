/*
 * Stands in for the real devices: tests change its sets and axes between frames, and DeviceInput
 * reads them and sends its vibration calls back here.
 */
using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Input;

namespace Sideways.Integration.Tests.Input;

/// <summary>Keys, a pad and its motors as a test sets them, for the desktop's device input.</summary>
internal sealed class FakeDevices : IInputDevices
{
    public bool Available { get; set; }

    public HashSet<GamepadButton> Buttons { get; } = [];

    public Dictionary<GamepadAxis, float> Axes { get; } = [];

    public HashSet<KeyboardKey> Keys { get; } = [];

    public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);

    public int GetKeyPressed() => 0;

    public Vector2 GetMouseDelta() => Vector2.Zero;

    public float GetMouseWheelMove() => 0f;

    public bool IsGamepadAvailable(int pad) => pad == 0 && Available;

    public string GetGamepadName(int pad) => "Test Pad";

    /// <summary>
    /// Ignores Available, so an unplugged pad keeps reporting its last buttons.
    /// </summary>
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Buttons.Contains(button);

    /// <summary>
    /// An axis never set reads 0, which for a trigger means half pulled; rest is -1.
    /// </summary>
    public float GetGamepadAxisMovement(int pad, GamepadAxis axis) => Axes.GetValueOrDefault(axis);

    public List<(float Left, float Right, float Seconds)> Vibrations { get; } = [];

    /// <summary>
    /// Kept in call order, so the last entry is the latest command.
    /// </summary>
    public void SetGamepadVibration(int pad, float left, float right, float seconds) => Vibrations.Add((left, right, seconds));
}
