/*
 * Tests the in-game feature panel: blinking indicators with their tick sound, hazards, lifting and
 * righting the car, time scales, head lights and the handling dropdown. Most tests build a Rig,
 * which wires an engine, a test car with two lamps, a tick source and a dropdown to one
 * FeaturesInGame. They run a frame so the component can start, call the panel's operations
 * directly and then step further frames to read the effect. Watch measures blinking in real
 * seconds, and the tests multiply by the time scale to compare in game time. Nothing is shared
 * between tests, since each one creates its own engine.
 */
using Sideways.Game.Content.InGame;
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Audio;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Content;
using Sideways.Game.InGame;
using Sideways.Game.Tests.Cameras;

namespace Sideways.Game.Tests.InGame;

public class FeaturesInGameTests
{
    /// <summary>
    /// Holds one engine with the car, lamps, panel, tick source and dropdown already connected. The
    /// constructor runs no frame, so a test can still change the clock, the car's rotation or its
    /// handling mode before the component first runs.
    /// </summary>
    private sealed class Rig
    {
        public Rig(int dropdownOptions = 6, int dropdownValue = 1)
        {
            Engine = new GameEngine();
            Car = new TestCar(Engine, new Vector3(5f, 0.5f, 7f));
            Left = Car.Root.CreateChild("Indicator Left", new Vector3(-0.8f, 0.6f, 2f));
            Right = Car.Root.CreateChild("Indicator Right", new Vector3(0.8f, 0.6f, 2f));
            var panel = Engine.CreateObject("Feature Panel");
            Features = panel.AddComponent<FeaturesInGame>();
            // The tick source sits on the panel's own object and is handed to Features, so its
            // PlayCount is the measure of how often the panel started the sound.
            Tick = panel.AddComponent<AudioSource>();
            Tick.Clip = FeaturePanel.IndicatorTickClip();
            Features.Indicator = Tick;
            Dropdown = Engine.CreateObject("Handling Dropdown").AddComponent<UiDropdown>();
            for (var i = 0; i < dropdownOptions; i++)
            {
                Dropdown.Options.Add("Mode " + i);
            }

            // Chosen after the options are added, so the index names an entry that is already in
            // the list. With 7 options and value 6 it is the last one, "Mode 6".
            Dropdown.Value = dropdownValue;
            Features.PhysicsDrowdown = Dropdown;
        }

        public GameEngine Engine { get; }

        public TestCar Car { get; }

        public GameObject Left { get; set; }

        public GameObject Right { get; set; }

        public FeaturesInGame Features { get; }

        public AudioSource Tick { get; }

        public UiDropdown Dropdown { get; }

        /// <summary>Runs real seconds and records each lit phase of one lamp (start and length in real seconds) and the ticks.</summary>
        public (List<(double Start, double Length)> Lit, int Ticks) Watch(GameObject lamp, double seconds)
        {
            var lit = new List<(double, double)>();
            // Baseline for the result, so ticks played before this call are left out of the count.
            var ticksBefore = Tick.PlayCount;
            // Null while the lamp is dark, otherwise the real time at which the current lit phase
            // was first seen.
            double? on = null;
            var real = 0.0;
            var played = Tick.PlayCount;
            var playedAt = 0.0;
            // The frame runs before the lamp is read, so each start and end is known only to the
            // frame in which the change is seen. The tests allow for this in their tolerances.
            for (var i = 0; i < seconds / Frames.Dt; i++)
            {
                Frames.Run(Engine);
                real += Frames.Dt;
                // No sound device here: end the one-shot after its real length, as the desktop would.
                if (Tick.PlayCount != played)
                {
                    // A changed count means the clip has started again, so its playing time is
                    // measured from this frame.
                    played = Tick.PlayCount;
                    playedAt = real;
                }
                else if (Tick.IsPlaying && real - playedAt >= Tick.Clip!.Length)
                {
                    Tick.MarkFinished();
                }
                if (lamp.ActiveSelf && on is null)
                {
                    on = real;
                }
                else if (!lamp.ActiveSelf && on is { } start)
                {
                    // A phase is stored only once the lamp goes dark. One that is still lit when
                    // the loop ends is dropped, which is why a tick can be counted without a
                    // matching phase.
                    lit.Add((start, real - start));
                    on = null;
                }
            }

            return (lit, Tick.PlayCount - ticksBefore);
        }
    }

    /// <summary>
    /// The blink has to follow game time, so the same limits serve all three speeds. At half speed
    /// a lit phase lasts 0.6 real seconds, and 0.6 * 0.5 gives the expected 0.3.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)] // slow motion: half speed
    [InlineData(0.1f)] // paused: a tenth
    public void Indicator_Blinks03On05Off_InGameTime_WithATickEachLitPhase(float timeScale)
    {
        var rig = new Rig();
        rig.Engine.Clock.TimeScale = timeScale;
        Frames.Run(rig.Engine);
        rig.Features.LeftOpen();

        // Dividing by the scale always gives 12 game seconds, for instance 120 real seconds at a
        // tenth. At 0.8 s a blink that is about 15 blinks, well over the 10 required below.
        var (lit, ticks) = rig.Watch(rig.Left, 12.0 / timeScale);

        Assert.True(lit.Count >= 10, $"{lit.Count} lit phases");
        // One and a half frames of slack, because Watch sees both edges of a phase only at frame
        // ends.
        var frame = Frames.Dt * 1.5;
        foreach (var (_, length) in lit)
        {
            Assert.InRange(length * timeScale, 0.3 - frame, 0.3 + frame);
        }

        for (var i = 1; i < lit.Count; i++)
        {
            // The gap runs from the end of one phase to the start of the next. At normal speed, a
            // phase starting at 0 with length 0.3 and the next starting at 0.8 give 0.8 - (0 +
            // 0.3) = 0.5.
            var dark = (lit[i].Start - (lit[i - 1].Start + lit[i - 1].Length)) * timeScale;
            Assert.InRange(dark, 0.5 - (2 * frame), 0.5 + (2 * frame));
        }

        // One tick per blink; a stretched lit phase outlasts the clip, which then starts again.
        if (timeScale == 1f)
        {
            // The extra tick allows for a last phase that had started, and ticked, but was still
            // lit when Watch stopped.
            Assert.InRange(ticks, lit.Count, lit.Count + 1);
        }
        else
        {
            Assert.True(ticks >= lit.Count);
        }

        Assert.False(rig.Right.ActiveSelf);
    }

    [Fact]
    public void Indicator_TickStartsOnlyWhenNotAlreadyPlaying_AndNotWithBothOff()
    {
        var rig = new Rig();
        // With both indicators off, three seconds must pass without a single tick or a lit lamp.
        // This also makes the count below start from zero.
        Frames.RunSeconds(rig.Engine, 3);
        Assert.Equal(0, rig.Tick.PlayCount);
        Assert.False(rig.Left.ActiveSelf);
        Assert.False(rig.Right.ActiveSelf);

        rig.Features.RightOpen();
        Frames.RunSeconds(rig.Engine, 3);
        // The clip outlasts a lit phase, so it starts once per blink (3 s of 0.8 s blinks), not every frame.
        Assert.InRange(rig.Tick.PlayCount, 3, 4);
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, true)] // one on: hazards switch both on
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]
    public void OpenAll_SwitchesBothOn_UnlessBothAreOn(bool left, bool right, bool leftAfter, bool rightAfter)
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        // LeftOpen and RightOpen toggle, and both sides start off, so one call switches a side on.
        // Rows that want a side off must not call at all.
        if (left)
        {
            rig.Features.LeftOpen();
        }

        if (right)
        {
            rig.Features.RightOpen();
        }

        rig.Features.OpenAll();
        Assert.Equal(leftAfter, rig.Features.LeftOn);
        Assert.Equal(rightAfter, rig.Features.RightOn);
    }

    [Fact]
    public void Hazards_BlinkBothLamps_AndLeftOpenThenLeavesOnlyTheRight()
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        rig.Features.OpenAll();
        var bothLit = false;
        for (var i = 0; i < 60; i++)
        {
            Frames.Run(rig.Engine);
            // Checked in every frame, lit or dark, so the two lamps may not drift apart by even
            // one frame.
            Assert.Equal(rig.Left.ActiveSelf, rig.Right.ActiveSelf);
            bothLit |= rig.Left.ActiveSelf;
        }

        // Two lamps that stayed dark throughout would also pass the equality check, so at least
        // one lit frame is required.
        Assert.True(bothLit);
        // With both on, this toggles only the left one off. The left lamp must then be dark from
        // the very next frame while the right keeps blinking.
        rig.Features.LeftOpen();
        var rightLit = false;
        for (var i = 0; i < 60; i++)
        {
            Frames.Run(rig.Engine);
            Assert.False(rig.Left.ActiveSelf);
            rightLit |= rig.Right.ActiveSelf;
        }

        Assert.True(rightLit);
    }

    [Fact]
    public void MissingLamp_IsLookedUpAgain_NotACrash()
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        rig.Features.LeftOpen();
        // Destroyed while its indicator is on, so the panel has to get through more than two
        // blinks with no left lamp and without a fault being counted.
        rig.Engine.Destroy(rig.Left);
        Frames.RunSeconds(rig.Engine, 2);
        Assert.Equal(0, rig.Engine.FaultCount);

        // The new car's lamp is found and blinks.
        var replacement = rig.Car.Root.CreateChild("Indicator Left");
        // Watch returns finished phases only, so a non-empty list proves that the new lamp was
        // both lit and switched off again.
        var (lit, _) = rig.Watch(replacement, 2);
        Assert.NotEmpty(lit);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Fact]
    public void Lamps_OfThePlayerCar_WinOverOthersOfTheSameName()
    {
        var engine = new GameEngine();
        var traffic = engine.CreateObject("Traffic Car");
        // Created before the player's car and under another root, so a search that took the first
        // object of this name could pick it.
        var decoy = traffic.CreateChild("Indicator Left");
        var car = new TestCar(engine);
        var own = car.Root.CreateChild("Indicator Left");
        var features = engine.CreateObject("Panel").AddComponent<FeaturesInGame>();
        Frames.Run(engine);
        features.LeftOpen();
        var ownLit = false;
        for (var i = 0; i < 60; i++)
        {
            Frames.Run(engine);
            ownLit |= own.ActiveSelf;
            // The decoy starts active and must stay so in every frame. Had the panel been blinking
            // it, the dark phases would have switched it off.
            Assert.True(decoy.ActiveSelf);
        }

        Assert.True(ownLit);
    }

    [Theory]
    [InlineData(3f, false)] // a small tilt keeps the rotation
    [InlineData(-3f, false)]
    [InlineData(5f, false)]
    [InlineData(6f, true)]
    [InlineData(-10f, true)]
    [InlineData(180f, true)] // on its roof: upright and facing world forward
    public void ResetCar_LiftsTheCar_AndRightsItOnlyBeyondFiveDegreesOfRoll(float roll, bool righted)
    {
        var rig = new Rig();
        // The yaw of 70 degrees tells the two outcomes apart: a righted car loses it and ends at
        // the identity rotation, while a car left alone keeps yaw and roll.
        var tilted = Euler.ToQuaternion(0f, 70f, roll);
        rig.Car.Transform.Rotation = tilted;
        Frames.Run(rig.Engine);

        rig.Features.ResetCar();

        // The start at (5, 0.5, 7) plus (2, 3, 2) gives this point. The offset is along the
        // world's axes, so the car's yaw does not turn it.
        Assert.True(Vector3.Distance(new Vector3(7f, 3.5f, 9f), rig.Car.Transform.Position) < 1e-4f);
        var expected = righted ? Quaternion.Identity : tilted;
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Car.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.1f)] // paused: the second costs ten real seconds
    public void ResetCar_AtMostOncePerGameSecond(float timeScale)
    {
        var rig = new Rig();
        rig.Engine.Clock.TimeScale = timeScale;
        Frames.Run(rig.Engine);
        var y0 = rig.Car.Transform.Position.Y;

        rig.Features.ResetCar();
        // The second call comes in the same frame and must be refused, so the car rises by 3 and
        // not by 6.
        rig.Features.ResetCar();
        Assert.Equal(y0 + 3f, rig.Car.Transform.Position.Y, 4);

        // Dividing by the scale makes this 0.9 game seconds, which is 9 real seconds at a tenth.
        // The call after it is still too early.
        Frames.RunSeconds(rig.Engine, 0.9 / timeScale);
        rig.Features.ResetCar();
        Assert.Equal(y0 + 3f, rig.Car.Transform.Position.Y, 4);

        // 0.9 + 0.15 is 1.05 game seconds since the accepted reset. The refused call in between
        // must not restart the wait, or only 0.15 would have passed.
        Frames.RunSeconds(rig.Engine, 0.15 / timeScale);
        rig.Features.ResetCar();
        Assert.Equal(y0 + 6f, rig.Car.Transform.Position.Y, 4);
    }

    [Fact]
    public void TimeScales_SlowMotionPauseAndResume_LastOneWins()
    {
        var rig = new Rig();
        var clock = rig.Engine.Clock;
        Frames.Run(rig.Engine);
        rig.Features.Yavaslıyormu();
        Assert.Equal(0.5f, clock.TimeScale);
        // Pausing overwrites the 0.5 but does not clear the slow-motion switch, so the next call
        // of that switch turns it off.
        rig.Features.PausedTime();
        Assert.Equal(0.1f, clock.TimeScale);
        // Slow motion off while paused still goes back to normal speed.
        rig.Features.Yavaslıyormu();
        Assert.Equal(1f, clock.TimeScale);
        rig.Features.PausedTime();
        rig.Features.ResumedTime();
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void Lights_ToggleTheCarsHeadLights()
    {
        var rig = new Rig();
        Frames.Run(rig.Engine);
        rig.Features.Isiklimi();
        Assert.True(rig.Car.Car.FrontLight);
        rig.Features.Isiklimi();
        Assert.False(rig.Car.Car.FrontLight);
    }

    [Theory]
    [InlineData(6, 3, 3)] // the start takes the dropdown's mode
    [InlineData(6, 0, 0)]
    [InlineData(7, 6, 1)] // an option with no handling mode changes nothing
    public void PhysicsCar_AtStart_GivesTheCarTheDropdownsMode(int options, int value, int expected)
    {
        var rig = new Rig(options, value);
        // A known mode set before the first frame, in which the panel applies the dropdown's. In
        // the row with option 6 this 1 must survive.
        rig.Car.Car.Physics = 1;
        Frames.Run(rig.Engine);
        Assert.Equal(expected, rig.Car.Car.Physics);
    }

    [Fact]
    public void PhysicsCar_FollowsTheDropdown_AndAnOutOfRangePickStaysInTheList()
    {
        var rig = new Rig();
        // The rig does not connect the dropdown to the panel, so the test does it. Ui.Set then
        // reaches the car through ValueChanged and PhysicsCar.
        rig.Dropdown.ValueChanged += _ => rig.Features.PhysicsCar();
        Frames.Run(rig.Engine);
        Assert.True(rig.Engine.Ui.Set("Handling Dropdown", 4));
        Assert.Equal(4, rig.Car.Car.Physics);
        // The list clamps a pick past its end to the last option, a real mode.
        Assert.True(rig.Engine.Ui.Set("Handling Dropdown", 9));
        Assert.Equal(5, rig.Car.Car.Physics);
        // A pick below the start is clamped as well, so -2 becomes the first option, mode 0.
        Assert.True(rig.Engine.Ui.Set("Handling Dropdown", -2));
        Assert.Equal(0, rig.Car.Car.Physics);
    }

    [Fact]
    public void NoCar_OperationsDoNothing_AndTheCarIsFoundLater()
    {
        var engine = new GameEngine();
        var features = engine.CreateObject("Panel").AddComponent<FeaturesInGame>();
        Frames.Run(engine);
        // With no car in the world, each operation must return without counting a fault.
        features.ResetCar();
        features.Isiklimi();
        features.PhysicsCar();
        Frames.Run(engine);
        Assert.Equal(0, engine.FaultCount);

        var car = new TestCar(engine);
        // No frame runs between creating the car and this call, so the call itself has to find the
        // car.
        features.Isiklimi();
        Assert.True(car.Car.FrontLight);
    }
}
