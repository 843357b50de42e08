/*
 * Loads the Yard with the game installed and probes it with physics rays: downwards for ground,
 * ramps and kerbs, sideways for the walls. Two more tests check how the car rests at its spawn
 * point and that the drift telemetry is written. Each case gets its own engine from Yard, which
 * runs two frames before handing it over.
 */
using Sideways.Game.Flow;
using System.Numerics;
using Sideways.Engine;
using Sideways.Game.Content.Yard;
using Sideways.Game.Tests.Controls;

namespace Sideways.Game.Tests.Content;

public class YardTests
{
    private static GameEngine Yard()
    {
        // The fixed seed makes runs repeat, and the empty log callback keeps engine messages out
        // of the test output.
        var e = new GameEngine(new EngineOptions { Seed = 5, Headless = true, Log = _ => { } });
        GameSetup.Install(e, new GameStartOptions());
        e.Scenes.LoadImmediate(SceneNames.Yard);
        e.Run(2);
        return e;
    }

    [Theory]
    [InlineData(10f, -20f, "Untagged")]
    [InlineData(-34f, 0f, "Untagged")]
    [InlineData(70f, 10f, "SandandGrass")]
    [InlineData(95f, -30f, "SandandGrass")]
    [InlineData(-63f, 48f, "SandandGrass")]
    public void TheGround_IsTarmacOnThePad_AndSandAndGrassBeyondTheKerb(float x, float z, string tag)
    {
        var e = Yard();
        // The ray starts at height 5 and reaches down to -5, so it reports the first surface under
        // that height.
        Assert.True(e.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(tag, hit.Collider!.Tag);
        Assert.InRange(hit.Point.Y, -0.05f, 0.01f);
    }

    [Theory]
    [InlineData(36f, 12f)]
    [InlineData(44f, -12f)]
    public void TheRamps_RiseOffThePad(float x, float z)
    {
        var e = Yard();
        Assert.True(e.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f));
        // The lower bound of 0.3 lies well above the 0.01 allowed for flat ground, so a missing
        // ramp fails.
        Assert.InRange(hit.Point.Y, 0.3f, 1.1f);
    }

    [Theory]
    [InlineData(0f, 45f, 0f, 1f, 6f)]
    [InlineData(0f, -45f, 0f, -1f, 6f)]
    [InlineData(-55f, 0f, -1f, 0f, 11f)]
    [InlineData(100f, 0f, 1f, 0f, 11f)]
    public void TheWalls_KeepTheCarIn(float x, float z, float dx, float dz, float distance)
    {
        var e = Yard();
        Assert.True(e.Physics.Raycast(new Vector3(x, 0.6f, z), new Vector3(dx, 0f, dz), out var hit, 30f));
        // The wall is met 0.35 before the listed distance: from z 45 with distance 6, the hit
        // comes after 5.65, at z 50.65.
        Assert.Equal(distance - 0.35f, hit.Distance, 1);
    }

    [Theory]
    [InlineData(-34f, 14f)]
    [InlineData(-34f, -14f)]
    public void TheIslandKerbs_StandOnThePad(float x, float z)
    {
        var e = Yard();
        // Probes 3.2 to the side of the listed point, so the first row hits at x -30.8.
        Assert.True(e.Physics.Raycast(new Vector3(x + 3.2f, 5f, z), -Vector3.UnitY, out var hit, 10f));
        Assert.InRange(hit.Point.Y, 0.08f, 0.13f);
    }

    [Fact]
    public void TheCar_StartsAtTheSpawnPoint_OnItsWheels()
    {
        var e = Yard();
        e.RunSeconds(1);
        var car = e.Objects.FindWithTag("Player")!.Transform;
        // Heights are flattened so that only sideways movement counts; the height has its own,
        // wider range below.
        Assert.InRange(Vector3.Distance(car.Position with { Y = 0 }, YardLevel.SpawnPosition with { Y = 0 }), 0f, 0.2f);
        Assert.InRange(car.Position.Y, -0.3f, 0.6f);
        // A dot product above 0.99 allows a tilt of about 8 degrees.
        Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void TheDriftColumns_AreDeclared_AndWrittenEveryFrame()
    {
        var e = Yard();
        Assert.Contains(DriftTelemetry.DriftPointsColumn, e.Telemetry.Names);
        Assert.Contains(DriftTelemetry.MoneyColumn, e.Telemetry.Names);
        // Changed after the setup frames, so 77 can reach the column only if the next frame writes
        // it again.
        e.Prefs.SetInt("Money", 77);
        e.Run(1);
        Assert.Equal(0, e.Telemetry.Get(DriftTelemetry.DriftPointsColumn));
        Assert.Equal(77, e.Telemetry.Get(DriftTelemetry.MoneyColumn));
    }
}
