using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sideways.Desktop.Rendering;

/// <summary>The painted icon handed to raylib: on the open window, and as PNG files for a release.</summary>
internal static class IconImages
{
    /// <summary>File name of the icon of one size, as the release's desktop entry and install script expect it.</summary>
    public static string FileName(int size) => $"sideways-{size}.png";

    /// <summary>The window's icons, painted (they need no window, so this can run while it opens).</summary>
    public static byte[][] PaintForWindow() => AppIcon.WindowSizes.Select(AppIcon.Paint).ToArray();

    public static unsafe void SetOnWindow(byte[][] pixels)
    {
        var sizes = AppIcon.WindowSizes;
        var images = stackalloc Image[sizes.Length];
        var handles = pixels.Select(p => GCHandle.Alloc(p, GCHandleType.Pinned)).ToArray();
        try
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                images[i] = Wrap(handles[i].AddrOfPinnedObject(), sizes[i]);
            }

            // GLFW copies the pixels, so they need only last the call.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
    }

    /// <summary>Writes every release size into <paramref name="folder"/>; returns the files written.</summary>
    public static unsafe IReadOnlyList<string> WriteReleaseIcons(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var size in AppIcon.ReleaseSizes)
        {
            var file = Path.Combine(folder, FileName(size));
            fixed (byte* p = AppIcon.Paint(size))
            {
                if (!Raylib.ExportImage(Wrap((nint)p, size), file))
                {
                    throw new IOException($"cannot write {file}");
                }
            }

            written.Add(file);
        }

        return written;
    }

    private static unsafe Image Wrap(nint pixels, int size) => new()
    {
        Data = (void*)pixels,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
