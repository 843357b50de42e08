/*
 * Drives the player car through the Yard headless and counts the frames in which a look point on
 * or ahead of it falls inside the drawn camera's view. Drawing picks that camera afresh each frame
 * and InView does the projection by hand. The theory repeats the run for camera modes 0 to 5.
 */
using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Input;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;
using Sideways.Game.Cameras;
using CameraModes = Sideways.Game.Cameras.Cameras;

namespace Sideways.Game.Tests.Cameras;

/// <summary>Each camera mode in the Yard keeps the player car in its view while it drives.</summary>
public class YardFramingTests
{
    private static GameEngine Yard()
    {
        var engine = HeadlessWorld.New(9);
        GameSetup.Install(engine);
        engine.Scenes.LoadImmediate("Yard");
        return engine;
    }

    private static Camera Drawing(GameEngine engine)
    {
        // Candidates sit under both the Features object and the player car, and the enabled one
        // with the highest Depth counts as the one drawn.
        var cameras = new List<Camera>();
        engine.Objects.FindWithTag("Features")!.GetComponentsInChildren(cameras, includeInactive: false);
        var player = engine.Objects.FindWithTag("Player")!;
        player.GetComponentsInChildren(cameras, includeInactive: false);
        var best = cameras.Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth).ToList();
        Assert.NotEmpty(best);
        return best[0];
    }

    // Inside the view at 16:9: vertical half-angle from the field of view, horizontal from the aspect.
    private static bool InView(Camera camera, Vector3 point)
    {
        var local = camera.Transform.InverseTransformDirection(point - camera.Transform.Position);
        // Rejects points behind or almost at the camera, which also keeps the divisions by Z below
        // well away from zero.
        if (local.Z <= 0.1f)
        {
            return false;
        }

        // The 0.9 keeps the point a tenth inside each edge. At a 60 degree field of view the
        // tangent is 0.577, so Y/Z must stay under 0.52 and X/Z under 0.92.
        var tanV = MathF.Tan(camera.FieldOfView * 0.5f * Euler.Deg2Rad);
        return MathF.Abs(local.Y / local.Z) < tanV * 0.9f && MathF.Abs(local.X / local.Z) < tanV * (16f / 9f) * 0.9f;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryMode_KeepsTheCarInView_WhileItDrivesAndTurns(int mode)
    {
        var engine = Yard();
        var modes = engine.Objects.FindWithTag("Features")!.GetComponent<CameraModes>()!;
        var car = engine.Objects.FindWithTag("Player")!.Transform;
        modes.Cm = mode;
        engine.Input.SetKey(Key.W, true);
        var seen = 0;
        var frames = 0;
        // Eight seconds, with D held for frames 151 to 259. The first 30 frames are not counted,
        // leaving 450, of which at least 437 must be in view.
        for (var i = 0; i < 60 * 8; i++)
        {
            engine.Input.SetKey(Key.D, i is > 150 and < 260);
            engine.Tick(Frames.Dt);
            if (i < 30)
            {
                continue;
            }

            frames++;
            var camera = Drawing(engine);
            // Mode 2 is judged by a point 12 units ahead in the car's own space, the other modes
            // by a point just above the car's position.
            var look = mode == 2 ? car.TransformPoint(new Vector3(0f, 0.5f, 12f)) : car.Position + new Vector3(0f, 0.6f, 0f);
            seen += InView(camera, look) ? 1 : 0;
        }

        // The action camera loses the car for a frame at each cut, when it shows the spot's own tilt.
        Assert.True(seen >= frames * 0.97, $"in view {seen} of {frames} frames");
        Assert.Equal(0, engine.FaultCount);
    }
}
