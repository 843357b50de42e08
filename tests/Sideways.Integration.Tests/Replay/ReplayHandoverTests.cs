using Raylib_cs;
using Sideways.Desktop.Input;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Integration.Tests.Input;

namespace Sideways.Integration.Tests.Replay;

/// <summary>The keyboard handed from the drive to a replay's controls and back, as the window does it.</summary>
public class ReplayHandoverTests
{
    [Fact]
    public void KeysHeldAtAHandover_GoUpInTheEngineLeft_AndReachTheNextOneOnlyWhenPressedAgain()
    {
        var devices = new FakeDevices();
        var input = new DeviceInput(_ => { }, devices);
        var drive = new GameEngine();
        var controls = new GameEngine();

        devices.Keys.Add(KeyboardKey.W);
        Frame(input, drive);
        Assert.True(drive.Input.GetKey(Key.W));

        // Replay opens with the gas held and the player still holds it when back: the drive must not drive on
        // the press from before, nor the replay see it.
        input.LetGo(drive);
        Frame(input, controls);
        Assert.False(controls.Input.GetKey(Key.W));
        input.LetGo(controls);
        Frame(input, drive);
        Assert.False(drive.Input.GetKey(Key.W));
        input.LetGo(drive);

        // Esc leaves the replay; still held as the drive takes over, it must not also close the drive's pause panel.
        devices.Keys.Remove(KeyboardKey.W);
        devices.Keys.Add(KeyboardKey.Escape);
        Frame(input, controls);
        Assert.True(controls.Input.GetKeyDown(Key.Escape));
        input.LetGo(controls);
        Frame(input, drive);
        Assert.False(drive.Input.GetKey(Key.Escape));

        devices.Keys.Remove(KeyboardKey.Escape);
        Frame(input, drive);
        devices.Keys.Add(KeyboardKey.Escape);
        Frame(input, drive);
        Assert.True(drive.Input.GetKeyDown(Key.Escape)); // a new press is the drive's
    }

    /// <summary>Closes the engine's last frame and begins one with the devices as they are now.</summary>
    private static void Frame(DeviceInput input, GameEngine engine)
    {
        engine.EndFrame();
        input.Sample(engine, 1f / 60);
        engine.BeginFrame(1.0 / 60);
    }
}
