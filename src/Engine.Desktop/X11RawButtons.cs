using System.Runtime.InteropServices;
using static Velmoranth.Engine.Desktop.X11Native;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// The mouse buttons' presses and releases one by one, as the X server reports them, on a connection of
/// our own (XInput 2 raw events on the root window). The window library keeps only each button's state
/// after a poll of its events, so a press and release that reach it in one poll (a synthetic click sends
/// both at once) leave no trace there; these events do. Raw events come from the whole screen: the caller
/// keeps only the presses made over its window. Used from one thread.
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 24 * 8;

    // XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(XEventSize);

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens the watch on the display named by DISPLAY; nothing when it has no XInput 2 or no
    /// X11 at all (the caller then goes by the window library's button states).</summary>
    public static X11RawButtons? TryOpen(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return null;
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            var watch = new X11RawButtons(display, opcode);
            watch.Select();
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private void Select()
    {
        var bits = new byte[3];
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
            _ = XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1);
            _ = XFlush(_display);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Hands every press and release that arrived since the last call to <paramref name="each"/>
    /// in order: (button, down), the button 0 left, 1 right, 2 middle; the wheel's buttons are left out.</summary>
    public void Drain(Action<int, bool> each)
    {
        while (_display != 0 && XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, CookieEvtype);
                if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                int button = Marshal.ReadInt32(Marshal.ReadIntPtr(_event, CookieData), RawDetail) switch
                {
                    1 => 0,
                    3 => 1,
                    2 => 2,
                    _ => -1,
                };
                if (button >= 0) each(button, type == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }


    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
