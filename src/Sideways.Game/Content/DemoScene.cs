using System.Numerics;
using Sideways.Engine;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scene;

namespace Sideways.Game;

public static partial class GameSetup
{
    static partial void InstallDemo(GameEngine engine) => engine.Scenes.Register(FallbackScene, BuildDemo);

    /// <summary>A small lit scene that shows the drawing features while the real scenes are missing.</summary>
    private static IEnumerable<float> BuildDemo(GameEngine engine)
    {
        var sun = engine.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.Transform.LookAt(Vector3.Zero);
        yield return 0.5f;
        var ground = engine.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().PlaneY(Vector3.Zero, 100, 100, new Color(0.3f, 0.32f, 0.35f)).ToMesh("ground");
        ground.GetComponent<MeshRenderer>()!.Material = new Material("ground", Color.White);
        var box = engine.CreateObject("Box");
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().BevelBox(new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4), 0.3f, Color.White).ToMesh("box");
        r.Material = new Material("paint", new Color(0.85f, 0.2f, 0.15f)) { Gloss = 0.7f };
        yield return 1f;
    }
}
