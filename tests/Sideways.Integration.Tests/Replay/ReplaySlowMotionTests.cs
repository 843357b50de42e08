using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Replay;
using Sideways.Game.Content.Replay;
using Sideways.Game.Flow;
using Sideways.Game.Replay;

namespace Sideways.Integration.Tests.Replay;

/// <summary>Slow motion is drawn between the recorded frames, and only drawn: the game played is the drive's.</summary>
public class ReplaySlowMotionTests
{
    [Fact]
    public void AtAQuarterSpeed_TheCarIsDrawnBetweenItsRecordedFrames_AndTheGameIsTheDrives()
    {
        using var drive = new RecordedDrive();
        drive.Drive(20);

        // The clip is of the car under way: the scripted drive can leave it pinned against a railing or a kerb after
        // a slide, and where depends on the car's tuning, so it backs off when stuck and drives on until the second
        // the clip starts with moved it.
        var player = drive.Engine.Objects.FindWithTag(Tags.Player)!.Transform;
        var at = new List<Vector3> { player.Position };
        for (var i = 0; i < 30; i++)
        {
            drive.Drive(1);
            at.Add(player.Position);
            var n = at.Count;
            if (n >= 3 && Vector3.Distance(at[n - 3], at[n - 2]) > 4f && Vector3.Distance(at[n - 2], at[n - 1]) > 2f)
            {
                break;
            }

            if (n >= 3 && Vector3.Distance(at[n - 3], at[n - 1]) < 1f)
            {
                // Backs out turning, so the nose points somewhere else.
                drive.Engine.Input.SetKey(Sideways.Engine.Input.Key.S, true);
                drive.Engine.Input.SetKey(Sideways.Engine.Input.Key.A, true);
                drive.Tick(120);
                drive.Engine.Input.SetKey(Sideways.Engine.Input.Key.S, false);
                drive.Engine.Input.SetKey(Sideways.Engine.Input.Key.A, false);
                at.Add(player.Position);
            }
        }

        drive.Engine.Replay.RequestWatch(drive.Engine.Replay.FrameSecondsAgo(2));
        var clip = drive.Engine.Replay.TakeWatchRequest()!;
        var (drawnAfter, wheelAfter) = DrawnPoses(clip); // the car and a front wheel as drawn after each recorded frame, played plainly
        var start = clip.Header.ClipStart;
        Assert.True(Vector3.Distance(drawnAfter[start], drawnAfter[start + 60]) > 3f, "the car is under way in the clip's first second");

        var theatre = ReplayTheatreScreen.Open(clip, turkish: false, RecordedDrive.Engines);
        using var viewer = theatre.Viewer!;
        RecordedDrive.Prepared(theatre);
        theatre.SetSpeed(0); // 0.25x
        var car = viewer.Engine!.Objects.FindWithTag(Tags.Player)!.Transform;
        var wheel = FrontWheel(viewer.Engine);
        var (between, moved, last) = (0, 0, car.RenderPosition);
        for (var i = 0; i < 240; i++)
        {
            theatre.Engine.Tick(RecordedDrive.Frame);
            var (f, u) = (viewer.Frame, viewer.Between);
            if (f == viewer.Start)
            {
                continue; // no frame before the first to draw from: it stands where the start left it
            }

            var expected = Vector3.Lerp(drawnAfter[f - 2], drawnAfter[f - 1], u);
            Assert.True(Vector3.Distance(expected, car.RenderPosition) < 1e-3f, $"at frame {f} and {u:0.00} of the way the car is drawn at {car.RenderPosition}, not {expected}");
            // Its wheels too, turning and steering on the car.
            var turn = Quaternion.Slerp(wheelAfter[f - 2], wheelAfter[f - 1], u);
            Assert.True(Degrees(turn, wheel.RenderRotation) < 0.5, $"at frame {f} the wheel is drawn {Degrees(turn, wheel.RenderRotation):0.0}° off");
            between += u is > 0.1f and < 0.9f ? 1 : 0;
            moved += car.RenderPosition != last ? 1 : 0;
            last = car.RenderPosition;
        }

        // Four pictures a recorded frame, each one further on: not one frame's pose shown four times.
        Assert.InRange(viewer.Frame - viewer.Start, 55, 65);
        Assert.True(between > 100, $"{between} of 240 pictures fell between two frames");
        Assert.True(moved > 230, $"the car moved on {moved} of 240 pictures");

        theatre.SetSpeed(3);
        for (var i = 0; i < 1000 && !viewer.AtEnd; i++)
        {
            theatre.Engine.Tick(RecordedDrive.Frame);
        }

        Assert.True(viewer.AtEnd);
        var live = drive.Engine.Objects.FindWithTag(Tags.Player)!.Transform;
        Assert.Equal((live.Position, live.Rotation), (car.Position, car.Rotation));
        Assert.Equal(drive.Engine.Prefs.GetInt(PrefKeys.Money), viewer.Engine.Prefs.GetInt(PrefKeys.Money));
    }

    private static (Vector3[] Car, Quaternion[] Wheel) DrawnPoses(ReplayData clip)
    {
        var player = new ReplayPlayer(clip);
        var engine = ReplayPlayer.CreateEngine(clip, headless: true, ReplayStart.Install);
        var (car, wheel) = (new Vector3[clip.FrameCount], new Quaternion[clip.FrameCount]);
        for (var f = 0; f < clip.FrameCount; f++)
        {
            engine.Tick(player.FeedNext(engine));
            if (engine.Objects.FindWithTag(Tags.Player) is { } c)
            {
                (car[f], wheel[f]) = (c.Transform.RenderPosition, FrontWheel(engine).RenderRotation);
            }
        }

        return (car, wheel);
    }

    private static Sideways.Engine.Scene.Transform FrontWheel(GameEngine engine) =>
        engine.Objects.FindWithTag(Tags.Player)!.GetComponentInChildren<Sideways.Game.Vehicle.WheelPhysics>()!.Transform;

    private static double Degrees(Quaternion a, Quaternion b) =>
        2 * Math.Acos(Math.Min(1.0, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / Math.PI;
}
