/*
 * Checks how a car body takes its height and tilt from stored values, both through the tuning
 * component on the car and through the bonnet mount that finds the car by its tags. Height becomes
 * the body's local Y and tilt its rotation about local X. In the garage the sliders are first
 * filled from the store and from then on drive both store and body, while in a driving level the
 * stored values are applied once and the sliders are ignored. Tuned builds the scene for the first
 * component, and the bonnet tests build their own.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Engine.Ui;
using Sideways.Game.Garage;

namespace Sideways.Game.Tests.Garage;

public class RideHeightTests
{
    /// <summary>
    /// Builds a car whose body starts off centre and turned by 20 degrees, so a test can tell a
    /// pose that was replaced from one that was only adjusted. The locals are filled inside the
    /// scene callback, so they may be returned as non-null only after Load has run it.
    /// </summary>
    private static (GameEngine Engine, SuspensionSelectedSystem Tuning, GameObject Body, UiSlider Height, UiSlider Tilt) Tuned(string scene, Action<GameEngine>? seed = null)
    {
        var e = GarageFixture.Engine(seed);
        SuspensionSelectedSystem? s = null;
        GameObject? body = null;
        UiSlider? h = null, t = null;
        e.Load(scene, engine =>
        {
            var car = engine.CreateObject("Car");
            body = car.CreateChild("Body", new Vector3(0.3f, 0.5f, 0.2f));
            body.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
            h = engine.CreateObject("Height").AddComponent<UiSlider>();
            (h.MinValue, h.MaxValue) = (-0.2f, 0.2f);
            t = engine.CreateObject("Tilt").AddComponent<UiSlider>();
            (t.MinValue, t.MaxValue) = (-6f, 6f);
            s = car.AddComponent<SuspensionSelectedSystem>();
            s.Chassis = body;
            // Keys and sliders are matched by position: entry 0 is the height and entry 1 the
            // tilt.
            s.Database = ["UpDown Car 2", "LeftRight Car 2"];
            s.Sliders = [h, t];
        });
        return (e, s!, body!, h!, t!);
    }

    /// <summary>
    /// Expects the whole pose, so any leftover sideways offset or turn fails too. The dot product
    /// is taken as an absolute value because q and -q are the same rotation; a limit of 0.99999
    /// allows about half a degree of difference.
    /// </summary>
    private static void AssertBody(GameObject body, float height, float tilt)
    {
        Assert.Equal(new Vector3(0, height, 0), body.Transform.LocalPosition);
        var q = Euler.ToQuaternion(tilt, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(q, body.Transform.LocalRotation)) > 0.99999f, $"tilt {body.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void Garage_NeverWrittenKeys_SitAtZeroWithNoTilt_ReplacingAnyOtherOffset()
    {
        var r = Tuned("Garage");
        r.Engine.Run(1);
        // The starting offset of (0.3, 0.5, 0.2) and the 20 degree turn are both gone, so the pose
        // is set outright and not added to what was there.
        AssertBody(r.Body, 0, 0);
    }

    [Fact]
    public void Garage_BodyAndStoreFollowTheSliders()
    {
        var r = Tuned("Garage", p =>
        {
            p.Prefs.SetFloat("UpDown Car 2", 0.05f);
            p.Prefs.SetFloat("LeftRight Car 2", -2f);
        });
        r.Engine.Run(1);
        // The store has to be read into the sliders before they are written back, or their
        // starting zeros would wipe the saved values.
        Assert.Equal((0.05f, -2f), (r.Height.Value, r.Tilt.Value));
        AssertBody(r.Body, 0.05f, -2f);

        r.Height.Value = -0.1f;
        r.Tilt.Value = 4f;
        r.Engine.Run(1);
        Assert.Equal(-0.1f, r.Engine.Prefs.GetFloat("UpDown Car 2"));
        Assert.Equal(4f, r.Engine.Prefs.GetFloat("LeftRight Car 2"));
        AssertBody(r.Body, -0.1f, 4f);
    }

    [Fact]
    public void Garage_Reset_StoresTheResetValues_AndLeavesTheSlidersAndBody()
    {
        var r = Tuned("Garage", p => p.Prefs.SetFloat("UpDown Car 2", 0.1f));
        r.Engine.Run(1);
        // The switch and the slider move both come before the next frame, so they compete. The
        // store gets 0.0015 and 0 instead of 0.15, the slider keeps its 0.15, and the body stays
        // at the 0.1 applied in the first frame.
        r.Tuning.Reset = true;
        r.Height.Value = 0.15f;
        r.Engine.Run(2);
        Assert.Equal(0.0015f, r.Engine.Prefs.GetFloat("UpDown Car 2"));
        Assert.Equal(0f, r.Engine.Prefs.GetFloat("LeftRight Car 2"));
        Assert.Equal(0.15f, r.Height.Value);
        AssertBody(r.Body, 0.1f, 0f);
    }

    [Fact]
    public void Level_AppliesTheStoredValuesOnce_AndIgnoresTheSliders()
    {
        var r = Tuned("City", p =>
        {
            p.Prefs.SetFloat("UpDown Car 2", 0.08f);
            p.Prefs.SetFloat("LeftRight Car 2", -3.5f);
        });
        r.Engine.Run(1);
        AssertBody(r.Body, 0.08f, -3.5f);
        // The slider still reads 0 and not 0.08, so in a level the store is not loaded into it.
        Assert.Equal(0f, r.Height.Value);

        // Both possible sources change after the first frame. The body keeping 0.08 shows that
        // neither is read again, and the store keeping 0.01 shows that the slider's 0.2 is not
        // written to it.
        r.Height.Value = 0.2f;
        r.Engine.Prefs.SetFloat("UpDown Car 2", 0.01f);
        r.Engine.Run(2);
        AssertBody(r.Body, 0.08f, -3.5f);
        Assert.Equal(0.01f, r.Engine.Prefs.GetFloat("UpDown Car 2"));
    }

    [Theory]
    [InlineData(0, 0.01f, 1f)]
    [InlineData(1, 0.02f, -2f)]
    [InlineData(2, 0.03f, 3f)]
    [InlineData(3, null, null)] // a car beyond the garage's three gets no body setting
    [InlineData(-1, null, null)]
    public void Bonnet_RidesOnTheCar_AndAppliesTheChosenCarsHeightAndTilt(int selected, float? height, float? tilt)
    {
        var e = GarageFixture.Engine(p =>
        {
            p.Prefs.SetInt("Selected Cars", selected);
            for (var i = 0; i < 3; i++)
            {
                p.Prefs.SetFloat("UpDown Car " + (i + 1), 0.01f * (i + 1));
                // Gives tilts of 1, -2 and 3 beside heights of 0.01, 0.02 and 0.03, so reading
                // another car's keys would show up in either value.
                p.Prefs.SetFloat("LeftRight Car " + (i + 1), (i + 1) * (i == 1 ? -1f : 1f));
            }
        });
        GameObject? car = null, body = null, mount = null, anchor = null;
        e.Load("City", engine =>
        {
            car = engine.CreateObject("Car");
            car.Transform.Position = new Vector3(5, 0, 7);
            body = car.CreateChild("Body", new Vector3(0, 0.4f, 0));
            body.Tag = "Vehicle";
            anchor = body.CreateChild("Bonnet", new Vector3(0, 1.1f, 0.8f));
            anchor.Tag = "Bonnet";
            // The mount starts at the top level, away from the car, so its place under the body
            // afterwards is the component's own doing.
            mount = engine.CreateObject("Bonnet Mount");
            mount.AddComponent<Bonnet>();
        });
        e.Run(1);
        // The mount joins the anchor's parent and not the anchor itself.
        Assert.Same(body!.Transform, mount!.Transform.Parent);
        // Placed on the anchor; both ride on the body, so they stay together when it is raised.
        Assert.True(Vector3.Distance(anchor!.Transform.Position, mount.Transform.Position) < 1e-5f);
        if (height is null)
        {
            // With no setting for the selected index the body keeps the height of 0.4 it was built
            // with, yet the mount has still been attached.
            Assert.Equal(new Vector3(0, 0.4f, 0), body.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, body.Transform.LocalRotation);
        }
        else
        {
            AssertBody(body, height.Value, tilt!.Value);
        }

        // It moves with the car from then on.
        var before = mount.Transform.Position;
        car!.Transform.Position += new Vector3(10, 0, 0);
        Assert.Equal(before + new Vector3(10, 0, 0), mount.Transform.Position);
    }

    [Fact]
    public void Bonnet_CarArrivingLater_IsFoundOnALaterFrame()
    {
        // No selection is stored, so the first car counts as chosen and its key ends in 1.
        var e = GarageFixture.Engine(p => p.Prefs.SetFloat("UpDown Car 1", 0.07f));
        GameObject? mount = null;
        e.Load("City", engine => mount = engine.CreateObject("Bonnet Mount").AddComponent<Bonnet>().GameObject);
        // Two frames pass with no tagged car in the scene. The mount stays unparented but must go
        // on searching, or the car made below would never be picked up.
        e.Run(2);
        Assert.Null(mount!.Transform.Parent);
        var car = e.CreateObject("Car");
        var body = car.CreateChild("Body");
        body.Tag = "Vehicle";
        // The name differs from the tag on purpose of the check: the anchor is found by its tag
        // "Bonnet", not by what it is called.
        body.CreateChild("Anchor").Tag = "Bonnet";
        e.Run(1);
        Assert.Same(body.Transform, mount.Transform.Parent);
        Assert.Equal(0.07f, body.Transform.LocalPosition.Y);
    }
}
