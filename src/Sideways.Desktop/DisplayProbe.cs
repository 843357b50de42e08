using System.Runtime.InteropServices;

namespace Sideways.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib tries: raylib's window set-up crashes the
/// process when the display cannot be opened, and we would rather say how to run without one.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False only when DISPLAY names an X server that does not answer; true when it answers or we cannot tell.</summary>
    public static bool XServerAnswers()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask (a Wayland-only system, say): let raylib try.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
