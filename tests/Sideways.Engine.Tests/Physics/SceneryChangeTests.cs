/*
 * Lets a scene run unchanged for a while, makes one change to scenery, a trigger volume or a
 * parked car, steps again and checks that the physics world noticed. Scenery is checked with
 * downward rays at the old and new places, volumes through the enter and leave reports that a
 * ReportRecorder on the crate or car collects. The quiet run has to come first: it lets the world
 * build and settle, so that the change alone must prompt the update. Expected report sequences are
 * written as one string split at '|'.
 */
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Physics;

/// <summary>
/// The step only looks scenery and trigger volumes over again when something says they changed; after a long
/// quiet spell every kind of change must still reach the physics world.
/// </summary>
public sealed class SceneryChangeTests
{
    /// <summary>
    /// One list of changes serves both shelf and volume tests; each theory names the ones it tries.
    /// </summary>
    public enum Change
    {
        MoveParent,
        MoveItself,
        SwitchOffParent,
        DisableCollider,
        SwitchOffAndOnAgain,
        DisableAndEnableAgain,
        Destroy,
    }

    [Theory]
    [InlineData(Change.MoveParent, false, true)]
    [InlineData(Change.MoveItself, false, true)]
    [InlineData(Change.SwitchOffParent, false, false)]
    [InlineData(Change.DisableCollider, false, false)]
    [InlineData(Change.SwitchOffAndOnAgain, true, false)]
    [InlineData(Change.Destroy, false, false)]
    public void ShelfChangedAfterQuietSteps_RaysFindItWhereItNowIs(Change change, bool atOldPlace, bool atNewPlace)
    {
        var s = new PhysicsScene();
        var rack = s.Engine.CreateObject("Rack");
        var shelf = s.StaticBox("Shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.2f, 2f));
        // keepWorld leaves the shelf at (0, 2, 0) under a rack at the origin, so moving the rack
        // by 10 or the shelf to x 10 ends in the same place.
        shelf.Transform.SetParent(rack.Transform, keepWorld: true);
        s.Run(0.5f);
        // Shows that the shelf was in the world before the change, or a later miss would prove
        // nothing.
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));

        switch (change)
        {
            case Change.MoveParent:
                rack.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case Change.MoveItself:
                shelf.Transform.Position = new Vector3(10f, 2f, 0f);
                break;
            case Change.SwitchOffParent:
                rack.SetActive(false);
                break;
            case Change.DisableCollider:
                shelf.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = false;
                break;
            case Change.SwitchOffAndOnAgain:
                rack.SetActive(false);
                // The steps in between make the world run with the shelf off; without them it
                // could see only the final state, which equals the first.
                s.Run(0.1f);
                rack.SetActive(true);
                break;
            case Change.Destroy:
                s.Engine.Destroy(shelf);
                break;
        }

        s.Run(0.1f);

        // The scene has no ground, so a ray that misses the shelf hits nothing at all.
        Assert.Equal(atOldPlace, s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        Assert.Equal(atNewPlace, s.World.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        if (atNewPlace)
        {
            // The shelf is 0.2 thick and centred at y 2, so its top is at 2.1; the 3 is a number
            // of decimals.
            Assert.Equal(2.1f, hit.Point.Y, 3);
        }
    }

    [Theory]
    [InlineData(Change.SwitchOffParent, "leave Zone")]
    [InlineData(Change.DisableCollider, "leave Zone")]
    [InlineData(Change.SwitchOffAndOnAgain, "leave Zone|enter Zone")]
    [InlineData(Change.DisableAndEnableAgain, "leave Zone|enter Zone")]
    [InlineData(Change.MoveParent, "leave Zone")]
    [InlineData(Change.MoveItself, "leave Zone")]
    [InlineData(Change.Destroy, "")]
    public void VolumeChangedAfterQuietSteps_TheBodyInsideHearsItLeaveAndComeBack(Change change, string expected)
    {
        // holder is what the parent cases change, volume what the others do.
        var (s, holder, volume) = HeldVolume();
        // The crate hears it: a switched-off volume's own object gets no reports.
        var crate = s.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One, 10f, kinematic: true);
        var reports = crate.GameObject.AddComponent<ReportRecorder>();
        s.Run(0.5f);
        Assert.Equal(new[] { "enter Zone" }, reports.Triggers);
        // The first enter is checked and dropped, so the list holds only what the change causes.
        reports.Triggers.Clear();

        switch (change)
        {
            case Change.SwitchOffParent:
                holder.SetActive(false);
                break;
            case Change.DisableCollider:
                volume.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = false;
                break;
            case Change.SwitchOffAndOnAgain:
                holder.SetActive(false);
                // Steps must run while the volume is off, so that the leave is reported before the
                // enter.
                s.Run(0.1f);
                holder.SetActive(true);
                break;
            case Change.DisableAndEnableAgain:
                volume.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = false;
                s.Run(0.1f);
                volume.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = true;
                break;
            case Change.MoveParent:
                holder.Transform.Position = new Vector3(20f, 0f, 0f);
                break;
            case Change.MoveItself:
                volume.Transform.Position = new Vector3(20f, 1f, 0f);
                break;
            case Change.Destroy:
                // A volume that goes says nothing more, and no later step trips over it.
                s.Engine.Destroy(volume);
                break;
        }

        s.Run(0.5f);

        // RemoveEmptyEntries turns "" into an empty array, meaning no reports. The whole list is
        // compared, so a repeated or extra report fails too.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), reports.Triggers);
    }

    [Theory]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.MoveItself)]
    public void VolumeMovedAfterQuietSteps_ACrateWhereItNowStandsHearsItEnter(Change change)
    {
        var (s, holder, volume) = HeldVolume();
        // Far outside the 4 m volume at the origin, so nothing is heard until the volume arrives.
        var crate = s.Box("Crate", new Vector3(60f, 1f, 40f), Vector3.One, 10f, kinematic: true);
        var reports = crate.GameObject.AddComponent<ReportRecorder>();
        s.Run(0.5f);
        Assert.Empty(reports.Triggers);

        if (change == Change.MoveParent)
        {
            // The volume sits 1 m above its holder, so y 0 here and y 1 in the other branch both
            // put it at (60, 1, 40).
            holder.Transform.Position = new Vector3(60f, 0f, 40f);
        }
        else
        {
            volume.Transform.Position = new Vector3(60f, 1f, 40f);
        }

        s.Run(0.5f);
        Assert.Equal(new[] { "enter Zone" }, reports.Triggers);
    }

    /// <summary>A 4 m volume "Zone" at the origin under an object "Holder" of its own.</summary>
    private static (PhysicsScene Scene, GameObject Holder, GameObject Volume) HeldVolume()
    {
        var s = new PhysicsScene();
        var holder = s.Engine.CreateObject("Holder");
        var volume = s.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        volume.Transform.SetParent(holder.Transform, keepWorld: true);
        return (s, holder, volume);
    }

    [Fact]
    public void LongVolumeAcrossManyCells_EachBodyInsideHearsOneEnter_AndThoseBesideItNone()
    {
        // 50 m of road with bodies along it, some straddling the cells the world files bodies under.
        var s = new PhysicsScene();
        s.StaticBox("Zone", new Vector3(5f, 1f, -3f), new Vector3(50f, 2f, 3f), trigger: true);
        // The zone covers x -20 to 30 and the crates reach 1.25 m to either side of their centres.
        // The one at -19.5 sticks out but overlaps; those at -21.5 and 31.5 end 0.25 m short.
        float[] inside = [-19.5f, -16f, -0.2f, 0f, 15.9f, 16.1f, 29.4f];
        float[] beside = [-21.5f, 31.5f];
        var crates = new List<(ReportRecorder Reports, bool Inside)>();
        foreach (var x in inside.Concat(beside))
        {
            var crate = s.Box("Crate " + x, new Vector3(x, 1f, -3f), new Vector3(2.5f, 1f, 4f), 10f, kinematic: true);
            crates.Add((crate.GameObject.AddComponent<ReportRecorder>(), inside.Contains(x)));
        }

        s.Run(0.5f);
        foreach (var (reports, isInside) in crates)
        {
            // One entry exactly: a body met through several cells must not be reported once for
            // each.
            Assert.Equal(isInside ? ["enter Zone"] : Array.Empty<string>(), reports.Triggers);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShelfMadeAPostAfterQuietSteps_IsRoundNow(bool post)
    {
        // Built as a box first; turned into a post (a round one, as wide as the box) once the world has built it.
        var s = new PhysicsScene();
        var shelf = s.StaticBox("Shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.2f, 2f));
        var collider = shelf.GetComponent<Engine.Physics.BoxCollider>()!;
        // Starts as the opposite shape, so that setting it below is a real change in both cases.
        collider.IsPost = !post;
        s.Run(0.5f);
        // The point (0.9, 0.9) lies within the box's half-width of 1 but 1.27 from the axis,
        // outside a post of radius 1. A ray there hits the box and misses the post.
        Assert.Equal(!post, !s.World.Raycast(new Vector3(0.9f, 5f, 0.9f), -Vector3.UnitY, out _));

        collider.IsPost = post;
        s.Run(0.1f);

        // The middle belongs to both shapes, so a hit here shows that a miss at the corner is due
        // to roundness and not to a lost collider.
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _), "the middle");
        Assert.Equal(post, !s.World.Raycast(new Vector3(0.9f, 5f, 0.9f), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// Nothing has no branch in the test's switch: it is the control case, in which more waiting
    /// must bring no reports.
    /// </summary>
    public enum InLine
    {
        Nothing,
        BehindNudgedWithin,
        BehindPulledOut,
        LeadDrivesOff,
        ThirdPullsIn,
        FarCarScrapped,
    }

    [Theory]
    [InlineData(InLine.Nothing, "", "")]
    [InlineData(InLine.BehindNudgedWithin, "", "")]
    [InlineData(InLine.BehindPulledOut, "leave Queue", "")]
    [InlineData(InLine.LeadDrivesOff, "leave Queue", "")]
    [InlineData(InLine.ThirdPullsIn, "", "enter Queue")]
    [InlineData(InLine.FarCarScrapped, "", "")]
    public void LineWaitingLongAtTheLights_AnyCarThatMovesIsHeard(InLine change, string behindHears, string thirdHears)
    {
        // Parked cars, each with a volume behind it that stops whoever drives into it; the one behind stands in it.
        // One far away comes first in the world's list of bodies, so scrapping it moves the others up the list.
        var s = new PhysicsScene();
        var far = s.Box("Far", new Vector3(80f, 1f, 80f), new Vector3(2f, 1.4f, 4f), 1000f, kinematic: true);
        var lead = s.Box("Lead", new Vector3(0f, 1f, 0f), new Vector3(2f, 1.4f, 4f), 1000f, kinematic: true);
        var queue = s.Engine.CreateObject("Queue", lead.Transform);
        // The volume is 4.5 m long, so it spans z -6.6 to -2.1 and begins 0.1 m behind the lead
        // car. As a child of that car it goes where the car goes.
        queue.Transform.LocalPosition = new Vector3(0f, 0f, -4.35f);
        var volume = queue.AddComponent<Engine.Physics.BoxCollider>();
        volume.Size = new Vector3(1.6f, 1.2f, 4.5f);
        volume.IsTrigger = true;
        // This car spans z -6 to -4, wholly within the volume's length; the third, at z -30, is
        // far outside.
        var behind = s.Box("Behind", new Vector3(0f, 1f, -5f), new Vector3(2f, 1.4f, 2f), 1000f, kinematic: true);
        var third = s.Box("Third", new Vector3(0f, 1f, -30f), new Vector3(2f, 1.4f, 2f), 1000f, kinematic: true);
        var behindReports = behind.GameObject.AddComponent<ReportRecorder>();
        var thirdReports = third.GameObject.AddComponent<ReportRecorder>();
        s.Run(2f);
        Assert.Equal(new[] { "enter Queue" }, behindReports.Triggers);
        // The cases are about cars at rest, so the test holds only if the three in line are parked
        // by now.
        Assert.True(lead.Parked && behind.Parked && third.Parked);
        behindReports.Triggers.Clear();

        switch (change)
        {
            case InLine.BehindNudgedWithin:
                // Now at z -5.7 to -3.7 the car is still inside, so its movement must bring
                // neither a leave nor a second enter.
                behind.Transform.Position += new Vector3(0f, 0f, 0.3f);
                break;
            case InLine.BehindPulledOut:
                behind.Transform.Position = new Vector3(40f, 1f, -5f);
                break;
            case InLine.LeadDrivesOff:
                // The volume moves along to z 13.4 to 17.9, so the car behind hears a leave
                // without having moved itself.
                lead.Transform.Position = new Vector3(0f, 1f, 20f);
                break;
            case InLine.FarCarScrapped:
                s.Engine.Destroy(far.GameObject);
                break;
            case InLine.ThirdPullsIn:
                // At z -4.2 to -2.2 the third car stands in the volume beside the one behind,
                // which must hear nothing new.
                third.Transform.Position = new Vector3(0f, 1f, -3.2f);
                break;
        }

        s.Run(1f);

        Assert.Equal(behindHears.Split('|', StringSplitOptions.RemoveEmptyEntries), behindReports.Triggers);
        Assert.Equal(thirdHears.Split('|', StringSplitOptions.RemoveEmptyEntries), thirdReports.Triggers);
    }
}
