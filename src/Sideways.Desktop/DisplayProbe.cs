using System.Runtime.InteropServices;

namespace Sideways.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before raylib tries: raylib's window set-up crashes the
/// process when the display cannot be opened, and we would rather say how to run without one.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr display;

    private DisplayProbe(IntPtr display) => this.display = display;

    /// <summary>
    /// Null only when DISPLAY names an X server that does not answer. Keep the probe open until the window is:
    /// a server started without -noreset resets when its last client leaves and refuses whoever connects meanwhile.
    /// </summary>
    public static DisplayProbe? Connect()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new DisplayProbe(IntPtr.Zero);
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new DisplayProbe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask (a Wayland-only system, say): let raylib try.
            return new DisplayProbe(IntPtr.Zero);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
