/*
 * Checks Rastgele, which rides on the car and changes between four views on a countdown. Scene
 * creates a turned car and a rig with four child views, all before the first frame. That frame
 * attaches the rig to the car; later frames run the countdown, and each time it expires a view is
 * picked and shown alone. The tests read View, Countdown and the views' active flags after each
 * frame.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;

namespace Sideways.Game.Tests.Cameras;

public class RastgeleTests
{
    private static (GameEngine Engine, TestCar Car, Rastgele Rig, GameObject[] Views) Scene(ulong seed = 3)
    {
        var engine = new GameEngine(new EngineOptions { Seed = seed });
        var car = new TestCar(engine, new Vector3(30f, 0.5f, 12f), yaw: 45f);
        var rigObject = engine.CreateObject("Random");
        var rig = rigObject.AddComponent<Rastgele>();
        var views = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            views[i] = rigObject.CreateChild("View " + i, new Vector3(i, 1f, -4f));
            rig.Scenes[i] = views[i];
        }

        return (engine, car, rig, views);
    }

    [Fact]
    public void Start_SeatsTheRigInTheCarsFrame()
    {
        var (engine, car, rig, _) = Scene();
        Frames.Run(engine);
        Assert.Same(car.Transform, rig.Transform.Parent);
        // TransformPoint applies the car's 45° turn and its position, so the seat is 0.67 up in
        // the car's own frame.
        Assert.True(Vector3.Distance(car.Transform.TransformPoint(new Vector3(0f, 0.67f, 0f)), rig.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(car.Transform.Rotation, rig.Transform.Rotation) > 0.9999f);

        car.Transform.Position += new Vector3(100f, 0f, 0f);
        // No frame is run after the move: parenting alone has to carry the rig along.
        Assert.True(Vector3.Distance(car.Transform.TransformPoint(new Vector3(0f, 0.67f, 0f)), rig.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)] // the countdown is game time: slow motion stretches it
    public void Picks_ComeEvery333GameSeconds_AndViewZeroShowsFirst(float timeScale)
    {
        var (engine, _, rig, views) = Scene();
        engine.Clock.TimeScale = timeScale;
        var picks = new List<double>();
        var last = rig.Countdown;
        // Dividing by the time scale gives 12 game seconds in both rows, 720 or 1440 frames,
        // enough for picks near 3.33, 6.67 and 10.
        for (var frame = 0; frame < 60 * 12 / timeScale; frame++)
        {
            Frames.Run(engine);
            if (engine.Clock.Time < 3.3)
            {
                Assert.Equal(0, rig.View);
            }

            // A pick shows as the countdown jumping up. Watching View instead would miss a pick
            // that lands on the view already showing.
            if (rig.Countdown > last)
            {
                picks.Add(engine.Clock.Time);
            }

            last = rig.Countdown;
            var shown = 0;
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(i == rig.View, views[i].ActiveSelf);
                shown += views[i].ActiveSelf ? 1 : 0;
            }

            Assert.Equal(1, shown);
        }

        Assert.True(picks.Count >= 2);
        // One and a half frames in game time: 0.025 s at full speed and 0.0125 s at half.
        var frameGame = 1.5 * Frames.Dt * timeScale;
        Assert.InRange(picks[0], (10.0 / 3) - frameGame, (10.0 / 3) + frameGame);
        for (var i = 1; i < picks.Count; i++)
        {
            // Each pick comes on the first frame past the countdown, so a gap may run a frame long.
            Assert.InRange(picks[i] - picks[i - 1], (10.0 / 3) - frameGame, (10.0 / 3) + frameGame);
        }
    }

    [Fact]
    public void Picks_ReachAllFourViews()
    {
        var (engine, _, rig, _) = Scene(seed: 11);
        var seen = new HashSet<int>();
        // Two minutes hold about 36 picks, and the fixed seed keeps the sequence the same from run
        // to run.
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            Frames.Run(engine);
            seen.Add(rig.View);
        }

        Assert.Equal(4, seen.Count);
    }
}
