using System.Runtime.InteropServices;
using static Velmoranth.Engine.Desktop.X11Native;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries: it crashes the process when the
/// display cannot be reached or has no OpenGL. The library talks X11 only, so a Wayland session needs
/// XWayland's DISPLAY.
/// </summary>
internal static partial class DisplayProbe
{
    private const int ConnectAttempts = 10;
    private static readonly TimeSpan ConnectRetryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Connects to the display named by DISPLAY and checks it has OpenGL. The connection is returned open:
    /// keep it until the window is open, since an X server that loses its last client resets itself and
    /// refuses connections meanwhile (a virtual screen does this). Nothing, with the reason, when no
    /// window can be opened there.
    /// </summary>
    public static IDisposable? Connect(Func<string, string?> env, out string? whyNot)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyNot = string.IsNullOrEmpty(wayland)
                ? "no display (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
            return null;
        }
        try
        {
            nint connection = 0;
            // A server in the middle of a reset refuses for a moment; a wrong display refuses every time.
            for (int attempt = 1; attempt <= ConnectAttempts && connection == 0; attempt++)
            {
                connection = XOpenDisplay(display);
                if (connection == 0 && attempt < ConnectAttempts) Thread.Sleep(ConnectRetryDelay);
            }
            if (connection == 0)
            {
                whyNot = $"the X display \"{display}\" cannot be opened";
                return null;
            }
            var held = new Connection(connection);
            if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
            {
                held.Dispose();
                whyNot = $"the X display \"{display}\" has no OpenGL (GLX)";
                return null;
            }
            whyNot = null;
            return held;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = "the X11 library (libX11.so.6) is missing";
            return null;
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref _display, 0);
            if (d != 0) _ = XCloseDisplay(d);
        }
    }
}
