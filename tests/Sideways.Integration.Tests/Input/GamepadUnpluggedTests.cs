using System.Numerics;
using Raylib_cs;
using Sideways.Desktop.Input;
using Sideways.Engine.Input;
using Sideways.Game.Vehicle;

namespace Sideways.Integration.Tests.Input;

/// <summary>The gamepad pulled out mid-drive in the City and plugged in again, through the desktop's device input.</summary>
public class GamepadUnpluggedTests
{
    [Fact]
    public void PadPulledMidDrive_LetsGoOfEverything_TheCarCoasts_AndAPadPluggedInAgainDrives()
    {
        var engine = City();
        var car = engine.Objects.FindWithTag("Player")!.GetComponent<CarPhysics>()!;
        var said = new List<string>();
        var pad = new FakeDevices();
        var input = new DeviceInput(said.Add, pad);
        void Drive(double seconds) => Run(input, engine, seconds);

        // Full throttle with the right trigger, a touch of steering (the spawn faces a straight road), the right
        // stick leaning the "device".
        pad.Available = true;
        pad.Axes[GamepadAxis.RightTrigger] = -1f;
        pad.Axes[GamepadAxis.LeftTrigger] = -1f;
        Drive(0.1);
        pad.Axes[GamepadAxis.RightTrigger] = 1f;
        pad.Axes[GamepadAxis.LeftTrigger] = -1f;
        pad.Axes[GamepadAxis.LeftX] = -0.2f;
        pad.Axes[GamepadAxis.RightX] = 0.8f;
        Drive(3);
        Assert.True(input.GamepadPresent);
        Assert.Equal(1f, engine.Input.GetAxisRaw("Vertical"));
        Assert.True(car.Mph > 10f, $"the pad's throttle did not drive the car ({car.Mph} mph)");

        // The player holds the handbrake and a shoulder button at the moment the cable comes out;
        // the unplugged pad keeps reporting its last state, as a stale driver may.
        pad.Buttons.Add(GamepadButton.RightFaceDown);
        pad.Buttons.Add(GamepadButton.RightTrigger1);
        Drive(0.1);
        Assert.True(engine.Input.GetButton("Jump"));
        pad.Available = false;
        var speedAtUnplug = car.Mph;
        Drive(0.1);
        Assert.Contains("gamepad disconnected", said);
        Assert.False(engine.Input.GetButton("Jump"), "the handbrake stayed held");
        Assert.False(engine.Input.GetKey(Key.PadA) || engine.Input.GetKey(Key.PadRightShoulder), "a pad button stayed held");
        Assert.Equal(0f, engine.Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, engine.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(PadMapping.Tilt(0, 0), engine.Input.Acceleration);

        // The car coasts: no throttle, no steering, slowing by itself rather than stopping dead.
        var coasting = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Drive(0.5);
            Assert.Equal(0f, car.Vertical);
            Assert.Equal(0f, car.Horizontal);
            coasting.Add(car.Mph);
        }

        Assert.True(coasting[^1] < speedAtUnplug, $"the car kept speeding up without a pad: {speedAtUnplug} then {string.Join(", ", coasting)}");
        Assert.True(coasting[0] > speedAtUnplug * 0.5f, $"the car braked hard instead of coasting: {speedAtUnplug} then {coasting[0]}");

        // Plugged in again, its triggers reading half pulled until touched, as some pads do: found at
        // once, but no throttle until the trigger has been seen at rest and pulled.
        pad.Buttons.Clear();
        pad.Axes[GamepadAxis.RightTrigger] = 0f;
        pad.Axes[GamepadAxis.LeftTrigger] = 0f;
        pad.Available = true;
        Drive(0.5);
        Assert.Contains(said, s => s.StartsWith("gamepad connected", StringComparison.Ordinal));
        Assert.True(input.GamepadPresent);
        Assert.Equal(0f, engine.Input.GetAxisRaw("Vertical"));
        Assert.Equal(PadMapping.DeadZone(-0.2f), engine.Input.GetAxisRaw("Horizontal"), 3);
        pad.Axes[GamepadAxis.RightTrigger] = -1f;
        pad.Axes[GamepadAxis.LeftTrigger] = -1f;
        Drive(0.1);
        pad.Axes[GamepadAxis.RightTrigger] = 1f;
        Drive(0.1);
        Assert.Equal(1f, engine.Input.GetAxisRaw("Vertical"));
        Drive(1);

        // The car takes the throttle again. Its speed says little here: by now the blind circle may have
        // put it against a lamp post or a tree.
        Assert.Equal(1f, car.Vertical);
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>Held nitro runs both motors through the pad; with rumble off in the settings nothing reaches it.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Nitro_RumblesThePad_UnlessTheSettingIsOff(int setting, bool rumbles)
    {
        var engine = City(e => e.Prefs.SetInt(Sideways.Game.Flow.PrefKeys.GameRumble, setting)); // as the settings stored it
        Assert.Equal(setting, engine.Prefs.GetInt(Sideways.Game.Flow.PrefKeys.GameRumble));
        var pad = new FakeDevices { Available = true };
        var input = new DeviceInput(_ => { }, pad);
        void Drive(double seconds) => Run(input, engine, seconds);

        Drive(0.5);
        pad.Vibrations.Clear();
        pad.Buttons.Add(GamepadButton.RightTrigger1);
        Drive(0.5);
        Assert.Equal(rumbles, pad.Vibrations.Any(v => v.Left > 0f && v.Right > 0f));
        if (rumbles)
        {
            // Let go: the motors are told to stop once.
            pad.Buttons.Remove(GamepadButton.RightTrigger1);
            Drive(0.5);
            Assert.Equal((0f, 0f, 0f), pad.Vibrations[^1]);
        }
    }

    /// <summary>
    /// The handbrake moved to Left Shift and look-back to the pad's X: those now do it, the old key and button
    /// no longer do, and the rules still read the handbrake's own "Jump".
    /// </summary>
    [Fact]
    public void RebindKeyAndButton_TheChosenOnesDoTheAction_TheOldOnesNoLonger()
    {
        var engine = City();
        engine.Bindings.Bind(4, Key.LeftShift);
        engine.Bindings.Bind(6, Key.PadX);
        var pad = new FakeDevices { Available = true };
        var input = new DeviceInput(_ => { }, pad);
        void Frame() => Run(input, engine, GameWorld.Frame);

        Frame();
        pad.Keys.Add(KeyboardKey.Space);
        Frame();
        Assert.False(engine.Input.GetButton("Jump"));
        pad.Keys.Add(KeyboardKey.LeftShift);
        Frame();
        Assert.True(engine.Input.GetButton("Jump"));
        pad.Keys.Clear();

        pad.Buttons.Add(GamepadButton.RightFaceRight);
        Frame();
        Assert.False(engine.Input.GetKey(Key.PadB));
        pad.Buttons.Add(GamepadButton.RightFaceLeft);
        Frame();
        Assert.True(engine.Input.GetKey(Key.PadB));

        // Press-to-rebind on the pad: the next button pressed is taken.
        pad.Buttons.Clear();
        Frame();
        engine.Bindings.Capture(7, pad: true);
        pad.Buttons.Add(GamepadButton.LeftTrigger1);
        Frame();
        Assert.Equal(-1, engine.Bindings.Capturing);
        Assert.Equal(Key.PadLeftShoulder, engine.Bindings.PadOf(7));
    }

    /// <summary>A set-up player's City, after <paramref name="before"/> has had the store.</summary>
    private static Sideways.Engine.GameEngine City(Action<Sideways.Engine.GameEngine>? before = null)
    {
        var world = new GameWorld(seed: 41);
        before?.Invoke(world.Engine);
        world.BootToGarage();
        world.DriveTo("City");
        return world.Engine;
    }

    /// <summary>Frames as the window runs them: devices sampled, the frame, then the pad's motors.</summary>
    private static void Run(DeviceInput input, Sideways.Engine.GameEngine engine, double seconds)
    {
        for (var i = 0; i < Math.Max(1, (int)Math.Round(seconds / GameWorld.Frame)); i++)
        {
            input.Sample(engine, (float)GameWorld.Frame);
            engine.Tick(GameWorld.Frame);
            input.Rumble(engine);
        }
    }
}
