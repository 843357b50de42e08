/*
 * Checks the camera mode switcher and the Inside component that depends on its label. Rig builds
 * six mode objects, three chase cameras, the label and the switcher that ties them together. A
 * test changes Cm through ChangeKamera, the K key or directly, then runs a frame, in which the
 * switcher activates one mode object and writes its name to the label. Inside reads that label to
 * choose between two sets of car windows, so the last tests cover the chain from mode number to
 * windows.
 */
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Cameras;
using CameraModes = Sideways.Game.Cameras.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class CamerasTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Engine = new GameEngine();
            var features = Engine.CreateObject("Features");
            features.Tag = "Features";
            // The alias CameraModes is needed because the plain name Cameras means the enclosing
            // namespace here, not the class.
            Switcher = features.AddComponent<CameraModes>();
            Modes = new GameObject[6];
            for (var i = 0; i < 6; i++)
            {
                Modes[i] = Engine.CreateObject(CameraModes.ModeNames[i] + " Mode");
            }

            // Array positions must equal the Cm value that shows each object, since ActiveMode
            // returns a position and the tests compare it with Cm.
            Switcher.Normal = Modes[0];
            Switcher.Overhead = Modes[1];
            Switcher.Bonnet = Modes[2];
            Switcher.Drift = Modes[3];
            Switcher.Action = Modes[4];
            Switcher.Random = Modes[5];
            // Only Normal, Overhead and Drift carry a chase camera; position 2 in this array is
            // therefore mode 3.
            Chases = [Modes[0].AddComponent<CameraPhysics>(), Modes[1].AddComponent<CameraPhysics>(), Modes[3].AddComponent<CameraPhysics>()];
            Label = Engine.CreateObject("Label").AddComponent<UiText>();
            Switcher.Kamera = Label;
        }

        public GameEngine Engine { get; }

        public CameraModes Switcher { get; }

        public GameObject[] Modes { get; }

        public CameraPhysics[] Chases { get; }

        public UiText Label { get; }

        /// <summary>
        /// Returns the position of the single active mode object, or -1 if none is active. It also
        /// fails the test when two are active: with 0 and 3 on, found is already 0 on reaching 3,
        /// and the inner assertion rejects it.
        /// </summary>
        public int ActiveMode()
        {
            var found = -1;
            for (var i = 0; i < 6; i++)
            {
                if (Modes[i].ActiveSelf)
                {
                    Assert.Equal(-1, found);
                    found = i;
                }
            }

            return found;
        }
    }

    [Fact]
    public void ChangeKamera_SixTimes_WalksThroughEveryModeAndBack()
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        Assert.Equal(0, rig.ActiveMode());
        Assert.Equal("Normal", rig.Label.Text);

        string[] expected = ["Overhead", "Bonnet", "Drift", "Action", "Random"];
        for (var i = 0; i < expected.Length; i++)
        {
            rig.Switcher.ChangeKamera();
            Frames.Run(rig.Engine);
            Assert.Equal(i + 1, rig.ActiveMode());
            Assert.Equal(expected[i], rig.Label.Text);
        }

        // Sixth press: one frame with Cm 6 switches nothing and keeps the label, the next shows Normal.
        rig.Switcher.ChangeKamera();
        Frames.Run(rig.Engine);
        Assert.Equal(0, rig.Switcher.Cm);
        Assert.Equal(5, rig.ActiveMode());
        Assert.Equal("Random", rig.Label.Text);
        Frames.Run(rig.Engine);
        Assert.Equal(0, rig.ActiveMode());
        Assert.Equal("Normal", rig.Label.Text);
    }

    [Theory]
    [InlineData(6, 1)] // K in the wrap frame lands on mode 1
    [InlineData(9, 1)]
    [InlineData(2, 3)]
    public void KeyK_CountsAfterTheWrap(int cm, int expected)
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        // The wrap comes before the key: 6 or 9 goes to 0 and K makes it 1. Counting first would
        // turn 6 into 7 and then wrap it to 0.
        rig.Switcher.Cm = cm;
        rig.Engine.Input.SetKey(Key.K, true);
        Frames.Run(rig.Engine);
        rig.Engine.Input.SetKey(Key.K, false);
        // The second frame lets the mode objects catch up, since after a wrap they can trail the
        // number by a frame.
        Frames.Run(rig.Engine);
        Assert.Equal(expected, rig.Switcher.Cm);
        Assert.Equal(expected, rig.ActiveMode());
    }

    [Fact]
    public void KeyK_HeldDown_CountsOnce()
    {
        var rig = new Rig();
        rig.Engine.Input.SetKey(Key.K, true);
        // The press counts in one frame only; the other nine see the key still down and must not
        // add to Cm.
        Frames.Run(rig.Engine, 10);
        Assert.Equal(1, rig.Switcher.Cm);
    }

    [Fact]
    public void Orbit_ReachesAllThreeChaseCameras_EvenWhileOtherModesShow()
    {
        var rig = new Rig();
        // With Bonnet showing, the three objects that carry chase cameras are inactive, so the
        // flag has to reach components that are not running.
        rig.Switcher.Cm = 2;
        Frames.Run(rig.Engine);
        rig.Switcher.RotationCamera();
        Frames.Run(rig.Engine);
        Assert.All(rig.Chases, c => Assert.True(c.UcyuzAltmis));
        Assert.Equal(2, rig.ActiveMode());

        // The same call switches orbit off again, so all three cameras must change together or
        // they would drift out of step.
        rig.Switcher.RotationCamera();
        Frames.Run(rig.Engine);
        Assert.All(rig.Chases, c => Assert.False(c.UcyuzAltmis));
    }

    [Fact]
    public void MissingModeObjectsAndLabel_DoNotStopTheOthers()
    {
        var rig = new Rig();
        // Removes the very mode that Cm then asks for, and the label too. Normal must still be
        // hidden, and nothing may fault.
        rig.Engine.Destroy(rig.Modes[1]);
        rig.Switcher.Kamera = null;
        rig.Switcher.Cm = 1;
        Frames.Run(rig.Engine, 2);
        Assert.False(rig.Modes[0].ActiveSelf);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Theory]
    [InlineData("Bonnet", 0, true)]
    [InlineData("Bonnet", 4, true)] // the label decides, not the mode number
    [InlineData("Normal", 2, false)]
    [InlineData("bonnet", 2, false)]
    public void Inside_ShowsTheCabinWindowsOnlyUnderTheBonnetLabel(string label, int cm, bool inside)
    {
        var rig = new Rig();
        var car = rig.Engine.CreateObject("Car");
        var outsideWindows = car.CreateChild("Windows Outside");
        var insideWindows = car.CreateChild("Windows Inside");
        // The order matters: the outside windows come first and the inside ones second.
        car.AddComponent<Inside>().Camlar = [outsideWindows, insideWindows];
        // Stops the switcher from writing its own mode name over the label set by hand below,
        // which would undo the row's mismatch of label and number.
        rig.Switcher.Enabled = false;
        rig.Switcher.Cm = cm;
        rig.Label.Text = label;

        Frames.Run(rig.Engine, 2);

        Assert.Equal(inside, insideWindows.ActiveSelf);
        Assert.Equal(!inside, outsideWindows.ActiveSelf);
    }

    [Fact]
    public void Inside_FollowsTheSwitcherIntoAndOutOfTheBonnetView()
    {
        var rig = new Rig();
        var car = rig.Engine.CreateObject("Car");
        var outsideWindows = car.CreateChild("Windows Outside");
        var insideWindows = car.CreateChild("Windows Inside");
        car.AddComponent<Inside>().Camlar = [outsideWindows, insideWindows];
        bool[] insideShown = new bool[4];
        for (var i = 0; i < 4; i++)
        {
            // Two frames, so Inside sees the new label whichever of the two components updates
            // first.
            Frames.Run(rig.Engine, 2);
            insideShown[i] = insideWindows.ActiveSelf;
            Assert.NotEqual(insideWindows.ActiveSelf, outsideWindows.ActiveSelf);
            // Called after the reading, so the four entries belong to modes 0 to 3 and only the
            // third, Bonnet, is true.
            rig.Switcher.ChangeKamera();
        }

        Assert.Equal([false, false, true, false], insideShown);
    }
}
