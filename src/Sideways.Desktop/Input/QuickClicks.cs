using System.Runtime.InteropServices;

namespace Sideways.Desktop.Input;

/// <summary>
/// Sees left-button clicks that begin and end between two frames. raylib keeps only the button's state at
/// each frame, so a press and release inside one frame (a touchpad tap, a quick click, xdotool) never shows;
/// X's raw input events on a connection of our own still carry both. Elsewhere (no X, no XInput 2.2) it sees
/// nothing and the game relies on raylib's state alone.
/// </summary>
internal sealed partial class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);
    private bool pressOpen;

    private QuickClicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Null where there is no X server with XInput 2.2 to listen to.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Raw events go to every client that asks on the root window, beside raylib's own selection.
            var mask = new byte[3];
            mask[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            mask[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = mask.Length, Mask = (IntPtr)m };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                }
            }

            _ = XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Left clicks whose release arrived since the last call (their press may have come just before it). The
    /// caller keeps only those raylib did not see: the button up now and at the last frame.
    /// </summary>
    public int TakeClicks()
    {
        var clicks = 0;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode)
            {
                continue;
            }

            if (XGetEventData(display, eventBuffer) == 0)
            {
                continue;
            }

            var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
            var type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            var button = Marshal.ReadInt32(data, RawDetail);
            XFreeEventData(display, eventBuffer);
            if (button != LeftButton)
            {
                continue;
            }

            if (type == XiRawButtonPress)
            {
                pressOpen = true;
            }
            else if (type == XiRawButtonRelease && pressOpen)
            {
                pressOpen = false;
                clicks++;
            }
        }

        return clicks;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    // XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
