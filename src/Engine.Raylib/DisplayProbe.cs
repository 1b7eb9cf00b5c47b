// Checks that there is a display to open a window on before the window library tries, and keeps the
// display from resetting under the library while it connects.
//
// NOTE: the library does not survive a failed start of its window system (it crashes the process
// right after logging the failure), so a missing or unreachable X server is found here first and
// reported as an error the app can show.
//
// WARNING: an X server regenerates (drops and refuses connections for a moment) whenever its last
// client disconnects, which a virtual server such as Xvfb does after every app that ran on it. A
// connection made during that moment is reset by the server; had it been the library's, the process
// would crash. So the probe retries a refused connection for a short while, then keeps its own
// connection open for the rest of the process: while it is open the server has a client and can't
// regenerate, not between the probe and the library's connection, nor between two windows of one
// process (the window tests open several).
//
// Relies on: libX11 (XOpenDisplay, XCloseDisplay), loaded once and kept. Leaves out: other window
// systems (Wayland sessions run X clients through their X server).
using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe class DisplayProbe
{
    // How long a refused connection is retried: a regenerating server is back within milliseconds.
    const int RetryMilliseconds = 3000;

    // The connection kept open for the process, and the display it was made to.
    static nint s_connection;
    static string? s_display;

    /// <summary>Null when a window can be opened, else why not.</summary>
    internal static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run headless or under xvfb-run";
        if (s_connection != 0 && s_display == display)
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null; // can't ask; the window system will say
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            return null;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        var connection = Connect((delegate* unmanaged[Cdecl]<byte*, nint>)open, name);
        if (connection == 0)
            return "the display " + display + " can't be reached";
        if (s_connection != 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(s_connection);
        s_connection = connection;
        s_display = display;
        return null;
    }

    // Connects, retrying with a growing pause while the server refuses; 0 when it never answers.
    static nint Connect(delegate* unmanaged[Cdecl]<byte*, nint> open, byte[] name)
    {
        var waited = 0;
        var pause = 5;
        while (true)
        {
            nint connection;
            fixed (byte* p = name)
                connection = open(p);
            if (connection != 0 || waited >= RetryMilliseconds)
                return connection;
            Thread.Sleep(pause);
            waited += pause;
            pause = Math.Min(pause * 2, 200);
        }
    }
}
