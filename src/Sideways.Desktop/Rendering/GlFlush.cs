using System.Runtime.InteropServices;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// OpenGL's glFlush, looked up once (raylib does not export it). On a software rasteriser a flush hands the
/// triangles sent so far to its worker threads, which then fill pixels while the main thread goes on with the
/// rest of the frame; without one they all wait for the swap. A GPU driver only submits its queue a little early.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Load();

    public static void Now()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Load()
    {
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "opengl32.dll"])
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                return (delegate* unmanaged<void>)f;
            }
        }

        return null;
    }
}
