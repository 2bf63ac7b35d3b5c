using System.Runtime.InteropServices;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Tells whether a window can be opened, before the window library tries: it crashes the process when
/// the display cannot be reached or has no OpenGL. The library talks X11 only, so a Wayland session
/// needs XWayland's DISPLAY.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Nothing when a window can be opened; otherwise why not, as one short phrase.</summary>
    public static string? WhyNoWindow(Func<string, string?> env)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "no display (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "no X display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0) return $"the X display \"{display}\" cannot be opened";
            try
            {
                return XQueryExtension(connection, "GLX", out _, out _, out _) == 0
                    ? $"the X display \"{display}\" has no OpenGL (GLX)"
                    : null;
            }
            finally
            {
                _ = XCloseDisplay(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
