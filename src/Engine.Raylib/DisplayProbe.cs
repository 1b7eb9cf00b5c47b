// Checks that there is a display to open a window on before the window library tries.
//
// NOTE: the library does not survive a failed start of its window system (it crashes the process
// right after logging the failure), so a missing or unreachable X server is found here first and
// reported as an error the app can show.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    internal static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run headless or under xvfb-run";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null; // can't ask; the window system will say
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name)
                connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(p);
            if (connection == 0)
                return "the display " + display + " can't be reached";
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
