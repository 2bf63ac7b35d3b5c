/*
 * Finds a window by title through xdotool, then posts a close message to it over a separate Xlib
 * connection, so that a test can end a running program the way a user would. Send does the steps
 * in order and gives false as soon as no window id or no display comes back. The event is laid out
 * by hand in unmanaged memory, which Send owns and frees together with the connection.
 */
using System.Runtime.InteropServices;

namespace Velmoranth.Engine.Desktop.Tests;

/// <summary>Sends a window the message a window manager's close button sends (WM_DELETE_WINDOW).</summary>
internal static partial class CloseRequest
{
    private const int ClientMessage = 33;

    /// <summary>Returns whether a window titled <paramref name="title"/> was found and sent the message.</summary>
    public static bool Send(string title)
    {
        using var search = ChildProcess.Start("xdotool", "search", "--name", title);
        var found = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        search.WaitForExit();
        // xdotool prints one decimal window id per line. Only the first match is used, so the
        // title should fit a single window.
        if (found.Length == 0 || !ulong.TryParse(found[0], out var window)) return false;
        var display = XOpenDisplay(null);
        if (display == 0) return false;
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            // AllocHGlobal does not clear memory. These 24 writes of 8 bytes zero the fields not
            // set below, including the timestamp after the protocol atom.
            for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
            // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data.
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt64(ev, 32, (long)window);
            Marshal.WriteInt64(ev, 40, (long)XInternAtom(display, "WM_PROTOCOLS", 0));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteInt64(ev, 56, (long)XInternAtom(display, "WM_DELETE_WINDOW", 0));
            bool sent = XSendEvent(display, (nint)window, 0, 0, ev) != 0;
            // XSendEvent only queues the request, and the flush pushes it to the server. A true
            // result does not mean that the window has closed.
            _ = XFlush(display);
            return sent;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, long mask, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
