using System.Numerics;
using Raylib_cs;
using Sideways.Engine;
using Sideways.Engine.Input;

namespace Sideways.Desktop.Input;

/// <summary>
/// Turns the keyboard, mouse and gamepad into the engine's input model. Keys are fed on change only, so a played-back
/// input file keeps what it holds unless the player touches the same key. The gamepad is looked for every frame:
/// plugging one in or out takes effect at once.
/// </summary>
internal sealed class DeviceInput
{
    private const int Pad = 0;
    private readonly bool[] keyboardDown = new bool[(int)Key.Count];
    private readonly bool[] padDown = new bool[KeyMap.Pad.Length];
    private readonly bool[] rawPadDown = new bool[KeyMap.Pad.Length];
    private readonly List<KeyboardKey> tapped = new();
    private readonly Action<string> say;
    private readonly IInputDevices devices;
    private bool padPresent;
    private bool rumbling;
    private bool rightTriggerSeenAtRest;
    private bool leftTriggerSeenAtRest;
    private bool padAxesFed;
    private bool tiltFed;
    private float keyTilt;

    public DeviceInput(Action<string> say, IInputDevices? devices = null)
    {
        this.say = say;
        this.devices = devices ?? RaylibInputDevices.Instance;
    }

    public bool GamepadPresent => padPresent;

    /// <summary>Whether a key went down since the last frame, even if it is already up again.</summary>
    public bool WasPressed(KeyboardKey key) => tapped.Contains(key);

    public void Sample(GameEngine engine, float dt)
    {
        var input = engine.Input;
        var map = KeyMap.Keyboard;

        // A tap shorter than a frame is down and up again before we look; raylib queues the press, so take it
        // as held for this one frame.
        tapped.Clear();
        for (var k = devices.GetKeyPressed(); k != 0 && tapped.Count < 32; k = devices.GetKeyPressed())
        {
            tapped.Add((KeyboardKey)k);
        }

        var bindings = engine.Bindings;
        if (bindings.Capturing >= 0 && !bindings.CapturingPad && tapped.Count > 0)
        {
            bindings.Captured(KeyMap.FromKeyboard(tapped[0]));
        }

        for (var k = 1; k < map.Length; k++)
        {
            if (map[k] == KeyboardKey.Null)
            {
                continue;
            }

            // The key the player chose for the action this key stands for.
            var physical = map[(int)bindings.PhysicalFor((Key)k)];
            var down = devices.IsKeyDown(physical) || (tapped.Count > 0 && tapped.Contains(physical));
            if (down != keyboardDown[k])
            {
                keyboardDown[k] = down;
                input.SetKey((Key)k, down);
                if (down)
                {
                    input.GamepadLastUsed = false;
                }
            }
        }

        var mouse = devices.GetMouseDelta();
        if (mouse != Vector2.Zero && float.IsFinite(mouse.X) && float.IsFinite(mouse.Y))
        {
            // Screen y grows downwards; "Mouse Y" is positive when the mouse moves up.
            input.AddMouseDelta(mouse.X, -mouse.Y);
        }

        var wheel = devices.GetMouseWheelMove();
        if (wheel != 0f && float.IsFinite(wheel))
        {
            input.AddScroll(wheel);
        }

        SamplePad(engine);
        SampleTilt(engine, dt);
    }

    /// <summary>
    /// Hands the devices on from <paramref name="engine"/> (a replay opened over the drive, or closed): it sees every
    /// held key and button go up; they stay held here, so the next engine sees them only once pressed again (the Esc
    /// that leaves a replay must not also close the drive's pause panel).
    /// </summary>
    public void LetGo(GameEngine engine)
    {
        for (var k = 1; k < keyboardDown.Length; k++)
        {
            if (keyboardDown[k])
            {
                engine.Input.SetKey((Key)k, false);
            }
        }

        for (var i = 0; i < padDown.Length; i++)
        {
            if (padDown[i])
            {
                engine.Input.SetKey(KeyMap.Pad[i].Key, false);
            }
        }

        if (padAxesFed)
        {
            engine.Input.SetAnalog("Horizontal", 0f);
            engine.Input.SetAnalog("Vertical", 0f);
            padAxesFed = false;
        }
    }

    /// <summary>
    /// Runs the pad's motors as the game asked this frame. Each ask lasts a little longer than a frame, so the
    /// motors keep running while asks keep coming and stop soon after they do.
    /// </summary>
    public void Rumble(GameEngine engine)
    {
        var (low, high) = (engine.Input.RumbleLow, engine.Input.RumbleHigh);
        if (!padPresent || (low <= 0f && high <= 0f && !rumbling))
        {
            return;
        }

        rumbling = low > 0f || high > 0f;
        devices.SetGamepadVibration(Pad, low, high, rumbling ? 0.1f : 0f);
    }

    private void SamplePad(GameEngine engine)
    {
        var input = engine.Input;
        var present = devices.IsGamepadAvailable(Pad);
        if (present != padPresent)
        {
            padPresent = present;
            say(present ? $"gamepad connected: {devices.GetGamepadName(Pad)}" : "gamepad disconnected");
            if (!present)
            {
                ReleasePad(engine);
            }

            rightTriggerSeenAtRest = false;
            leftTriggerSeenAtRest = false;
        }

        if (!present)
        {
            return;
        }

        var bindings = engine.Bindings;
        for (var i = 0; i < KeyMap.Pad.Length; i++)
        {
            var down = devices.IsGamepadButtonDown(Pad, KeyMap.ButtonOf(bindings.PhysicalFor(KeyMap.Pad[i].Key)));
            var raw = devices.IsGamepadButtonDown(Pad, KeyMap.Pad[i].Button);
            if (bindings.Capturing >= 0 && bindings.CapturingPad && raw && !rawPadDown[i])
            {
                bindings.Captured(KeyMap.Pad[i].Key);
            }

            rawPadDown[i] = raw;
            if (down != padDown[i])
            {
                padDown[i] = down;
                input.SetKey(KeyMap.Pad[i].Key, down);
                input.GamepadLastUsed |= down;
            }
        }

        var steer = PadMapping.DeadZone(devices.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        // Some pads read 0 (half pulled) on a trigger until it is first touched; trust one only once seen at rest.
        var rt = devices.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger);
        var lt = devices.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger);
        rightTriggerSeenAtRest |= rt < -0.9f;
        leftTriggerSeenAtRest |= lt < -0.9f;
        var pedal = PadMapping.Vertical(rightTriggerSeenAtRest ? rt : -1f, leftTriggerSeenAtRest ? lt : -1f);
        if (MathF.Abs(steer) > 0.5f || pedal > 0.5f)
        {
            input.GamepadLastUsed = true;
        }

        if (steer != 0f || pedal != 0f || padAxesFed)
        {
            input.SetAnalog("Horizontal", steer);
            input.SetAnalog("Vertical", pedal);
            padAxesFed = steer != 0f || pedal != 0f;
        }
    }

    private void ReleasePad(GameEngine engine)
    {
        for (var i = 0; i < padDown.Length; i++)
        {
            if (padDown[i])
            {
                padDown[i] = false;
                engine.Input.SetKey(KeyMap.Pad[i].Key, false);
            }
        }

        if (padAxesFed)
        {
            engine.Input.SetAnalog("Horizontal", 0f);
            engine.Input.SetAnalog("Vertical", 0f);
            padAxesFed = false;
        }
    }

    /// <summary>Device tilt from the right stick, or Q and E leaning the device left and right at 3 per second.</summary>
    private void SampleTilt(GameEngine engine, float dt)
    {
        var target = (devices.IsKeyDown(KeyboardKey.E) ? 1f : 0f) - (devices.IsKeyDown(KeyboardKey.Q) ? 1f : 0f);
        keyTilt = target != 0f ? Math.Clamp(keyTilt + (target * 3f * dt), -1f, 1f) : MoveTowardsZero(keyTilt, 3f * dt);
        float sideways = keyTilt, forwards = 0f;
        if (padPresent)
        {
            var sx = PadMapping.DeadZone(devices.GetGamepadAxisMovement(Pad, GamepadAxis.RightX));
            var sy = PadMapping.DeadZone(devices.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
            if (MathF.Abs(sx) > MathF.Abs(sideways))
            {
                sideways = sx;
            }

            forwards = sy;
        }

        if (sideways != 0f || forwards != 0f || tiltFed)
        {
            engine.Input.Acceleration = PadMapping.Tilt(sideways, forwards);
            tiltFed = sideways != 0f || forwards != 0f;
        }
    }

    private static float MoveTowardsZero(float v, float step) => MathF.Abs(v) <= step ? 0f : v - (MathF.Sign(v) * step);
}
