// The window library's trace log, routed into the engine log.
//
// Relies on: the library's trace-log callback (a printf format and a va_list) and the C library's
// vsnprintf to format it (Linux; elsewhere the bare format string is logged). Messages below warnings are dropped by the library itself (its level is set
// to warnings); warnings and errors reach the engine log with the "[Raylib] " prefix. While a capture is
// open (shader compilation) the messages go into the capture instead, so the driver's compile and link
// errors can be handed back to the caller rather than logged twice.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Log;
using Raylib_cs;

namespace Engine.Raylib;

internal static unsafe class RaylibLog
{
    const string Prefix = "[Raylib] ";
    const int BufferSize = 16 * 1024;

    // The messages of the capture in progress, or null when messages go to the engine log.
    static StringBuilder? s_capture;
    // Whether the callback has been handed to the library (it stays installed for the process).
    static bool s_installed;

    /// <summary>Installs the callback and hides everything below warnings. Call before the window opens.</summary>
    internal static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (s_installed)
            return;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
        s_installed = true;
    }

    /// <summary>Starts collecting messages instead of logging them.</summary>
    internal static void BeginCapture() => s_capture = new StringBuilder();

    /// <summary>Stops collecting and returns what was said meanwhile (one message a line).</summary>
    internal static string EndCapture()
    {
        var text = s_capture?.ToString().TrimEnd() ?? "";
        s_capture = null;
        return text;
    }

    /// <summary>Hands one message on: into the capture when one is open, else to the engine log.</summary>
    internal static void Route(int level, string message)
    {
        if (level < (int)TraceLogLevel.Warning)
            return;
        if (s_capture is { } capture)
        {
            capture.Append(message).Append('\n');
            return;
        }
        if (level >= (int)TraceLogLevel.Error)
            EngineLog.Error(Prefix + message);
        else
            EngineLog.Warning(Prefix + message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // NOTE: an exception must never unwind into native code; a message that can't be formatted is lost.
        try
        {
            Route(level, Format(format, args));
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine(Prefix + "log callback failed: " + e.Message); } catch { }
        }
    }

    static string Format(sbyte* format, sbyte* args)
    {
        if (format is null)
            return "";
        if (!OperatingSystem.IsLinux())
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        var buffer = stackalloc byte[BufferSize];
        var n = VsnPrintf(buffer, BufferSize, format, args);
        if (n < 0)
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        return Encoding.UTF8.GetString(buffer, Math.Min(n, BufferSize - 1));
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
