using System.Diagnostics;
using System.Globalization;

namespace Sideways.Bench;

/// <summary>
/// What each timed frame of city-render did, for finding the slow ones: its parts (game step, scene, HUD,
/// swap), collections, bytes allocated, methods compiled and meshes uploaded, written one line a frame.
/// </summary>
internal sealed class FrameTrace
{
    private readonly List<string> rows = new();
    private long mark;
    private double step;
    private double scene;
    private double hud;
    private int gcs;
    private long bytes;
    private long jit;

    public void Begin()
    {
        gcs = GC.CollectionCount(0);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark, as the frame's part <paramref name="part"/> (0 step, 1 scene, 2 HUD).</summary>
    public void Mark(int part)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        switch (part)
        {
            case 0: step = ms; break;
            case 1: scene = ms; break;
            default: hud = ms; break;
        }
    }

    /// <summary>Ends the frame after its swap.</summary>
    public void End(int frame, double total, int vertices, int meshes, int particles)
    {
        var swap = Stopwatch.GetElapsedTime(mark).TotalMilliseconds;
        rows.Add(string.Create(
            CultureInfo.InvariantCulture,
            $"{frame} {total:0.00} {step:0.00} {scene:0.00} {hud:0.00} {swap:0.00} {GC.CollectionCount(0) - gcs} {GC.GetAllocatedBytesForCurrentThread() - bytes} {System.Runtime.JitInfo.GetCompiledMethodCount(false) - jit} {vertices} {meshes} {particles}"));
    }

    public void Save(string path) =>
        File.WriteAllLines(path, rows.Prepend("frame total_ms step_ms scene_ms hud_ms swap_ms gc0 bytes jit vertices gpu_meshes particles"));
}
