/*
 * Builds the three cars in small headless scenes and inspects the finished models: part variants,
 * rims and their far meshes, names and tags, wheel geometry and materials. Build returns the
 * engine with the model, and Meshes gathers what a part would draw. Most tests read the model as
 * built, without running a frame. The wheel-set switch does run frames, because the rims on the
 * wheels have to follow the set that is active.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Game.Content.Cars;
using Sideways.Game.Tests.Controls;

namespace Sideways.Game.Tests.Content;

public class CarModelsTests
{
    public static TheoryData<int> Cars => new() { 0, 1, 2 };

    private static (GameEngine Engine, CarModel Model) Build(int car)
    {
        // The model is assigned inside the scene block, so the null-forgiving return relies on
        // Scene having run that block before it returns.
        CarModel? model = null;
        var e = DriveFixture.Scene(engine => model = CarModels.Build(engine, car, null));
        return (e, model!);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryPartCategory_HasSevenVariants_WithOnlyTheFirstShown(int car)
    {
        var (_, m) = Build(car);
        foreach (var list in new[] { m.Hoods, m.Roofs, m.Spoilers, m.WheelSets })
        {
            Assert.Equal(7, list.Count);
            // Compares the whole sequence in order, so exactly one variant per category may be
            // active and it must be index 0.
            Assert.Equal(new[] { true, false, false, false, false, false, false }, list.Select(v => v.ActiveSelf));
        }

        // Each body-part variant is something to see (wheel sets show their rims on the wheels).
        Assert.All(m.Hoods.Concat(m.Roofs).Concat(m.Spoilers), v => Assert.NotEmpty(Meshes(v)));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Variants_DifferInShape_NotOnlyInColour(int car)
    {
        var (_, m) = Build(car);
        foreach (var list in new[] { m.Hoods, m.Roofs, m.Spoilers })
        {
            // A variant's signature joins the vertex count and top height of each of its meshes,
            // such as 24:0.850|36:0.910. Colour does not enter, so a mere recolour gives a
            // duplicate and fails. Two shapes that differ only in other ways would also count as
            // equal.
            var shapes = list.Select(v => string.Join("|", Meshes(v).Select(x => x.Vertices.Length + ":" + x.BoundsMax.Y.ToString("0.000")))).ToList();
            Assert.Equal(7, shapes.Distinct().Count());
        }

        // Rims hang on the wheels and not under the wheel sets, so they are read from one wheel
        // and told apart by vertex count alone.
        var rims = Enumerable.Range(0, 7).Select(i => m.WheelFR.Transform.Find("Rim " + i)!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length).ToList();
        Assert.Equal(7, rims.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryWheelSet_HasAFarFormOfUnderHalfItsVertices_InTheSameOutline(int car)
    {
        var (_, m) = Build(car);
        for (var i = 0; i < CarModels.VariantCount; i++)
        {
            foreach (var wheel in m.Wheels)
            {
                var r = wheel.Transform.Find("Rim " + i)!.GameObject.GetComponent<MeshRenderer>()!;
                var near = r.Mesh!;
                var far = r.FarMesh!;
                // The halving is integer division: 1001 near vertices give 500, so the far mesh
                // may have 499 at most.
                Assert.True(far.Vertices.Length < near.Vertices.Length / 2, $"set {i}: {far.Vertices.Length} far vertices against {near.Vertices.Length}");

                // The tyre's edge and the face's depth hold within a few millimetres: where it switches the wheel is under 90 pixels across.
                Assert.True(Vector3.Distance(near.BoundsMin, far.BoundsMin) < 0.005f && Vector3.Distance(near.BoundsMax, far.BoundsMax) < 0.005f, $"set {i}: {near.BoundsMin}..{near.BoundsMax} near, {far.BoundsMin}..{far.BoundsMax} far");
                // The switch distance grows with the wheel's diameter: a radius of 0.3 gives 0.6 *
                // 467.654 / 90, about 3.118.
                Assert.Equal(2f * m.WheelRadius * 467.654f / 90f, r.FarDistance, 3);
            }
        }
    }

    [Fact]
    public void SwitchingAWheelSet_ShowsItsRimsOnAllFourWheels_InTheSameFrame()
    {
        var (e, m) = Build(1);
        // One frame runs first, so the switch is made in a scene already under way and not as part
        // of its start.
        e.Run(1);
        // The old set is turned off as the new one is turned on, so a single set is active when
        // the next frame runs.
        m.WheelSets[0].SetActive(false);
        m.WheelSets[4].SetActive(true);
        e.Run(1);
        foreach (var wheel in m.Wheels)
        {
            for (var i = 0; i < 7; i++)
            {
                Assert.Equal(i == 4, wheel.Transform.Find("Rim " + i)!.GameObject.ActiveSelf);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void NamedObjects_AreFoundTheWayTheGameLooksThemUp(int car)
    {
        var (e, m) = Build(car);
        // Same compares identity, so another object that carried the same name or tag and was
        // found first would fail here.
        Assert.Same(m.IndicatorLeft, e.Objects.Find("Indicator Left"));
        Assert.Same(m.IndicatorRight, e.Objects.Find("Indicator Right"));
        Assert.Same(m.Body, e.Objects.FindWithTag("Vehicle"));
        Assert.Same(m.BonnetAnchor, e.Objects.FindWithTag("Bonnet"));
        Assert.Equal("chassis", m.Chassis.Name);
        Assert.False(m.HeadLights.ActiveSelf || m.BrakeLights.ActiveSelf || m.ReversingLights.ActiveSelf);
        Assert.True(m.WindowsOutside.ActiveSelf);
        Assert.False(m.WindowsInside.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Wheels_SitOnTheGround_InsideTheBody(int car)
    {
        var (_, m) = Build(car);
        Assert.Equal(4, m.WheelPositions.Count);
        foreach (var p in m.WheelPositions)
        {
            // A hub as high as the wheel's radius puts the bottom of the tyre at height 0.
            Assert.Equal(m.WheelRadius, p.Y, 4);
            // Hub offset plus half the wheel's width is the tyre's outer face, which may stand at
            // most 0.02 beyond the body's side.
            Assert.InRange(MathF.Abs(p.X) + (m.WheelWidth * 0.5f), 0, (m.BodySize.X * 0.5f) + 0.02f);
        }

        // These two checks fix the order of WheelPositions: 0 is ahead of 2 along Z, and 1 lies
        // further along X than 0. Reordering the list would flip a sign and fail.
        Assert.Equal(m.Wheelbase, m.WheelPositions[0].Z - m.WheelPositions[2].Z, 4);
        Assert.Equal(m.Track, m.WheelPositions[1].X - m.WheelPositions[0].X, 4);
    }

    [Fact]
    public void TheThreeCars_HaveDistinctSilhouettes()
    {
        // Length and height are compared as a pair, so two cars may share one of them but not
        // both.
        var sizes = Enumerable.Range(0, 3).Select(i => Build(i).Model).Select(m => (m.BodySize.Z, m.BodySize.Y)).ToList();
        Assert.Equal(3, sizes.Distinct().Count());
    }

    [Fact]
    public void EachCar_HasMaterialsOfItsOwn_SoRecolouringOneLeavesTheOther()
    {
        CarModel? a = null, b = null;
        DriveFixture.Scene(engine =>
        {
            // Both are built from the same car index in the same scene, so materials cached per
            // engine or per model would show up as shared.
            a = CarModels.Build(engine, 0, null);
            b = CarModels.Build(engine, 0, null);
        });
        Assert.NotSame(a!.Paint, b!.Paint);
        Assert.NotSame(a.Glass, b.Glass);
        Assert.NotSame(a.Neon, b.Neon);
        // Changing Paint recolours the car only if its painted renderers hold that very instance
        // and not copies.
        Assert.All(a.PaintObjects, p => Assert.Same(a.Paint, p.GetComponent<MeshRenderer>()!.Material));
    }

    private static IEnumerable<Mesh> Meshes(Engine.Scene.GameObject go)
    {
        // The search has to reach inactive children as well, since six of the seven variants are
        // switched off when their meshes are read.
        var list = new List<MeshRenderer>();
        go.GetComponentsInChildren(list);
        return list.Select(r => r.Mesh!);
    }
}
