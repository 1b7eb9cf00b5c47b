// The app's own plain lines to standard output: UTF-8 text, one system call a line.
//
// Relies on: on Linux and Android, libc's write(2) on descriptor 1, so the line lands at the shared
// file offset as any other writer's would (a terminal, a pipe, a file opened by the shell, in append
// mode or not) and nothing is buffered in the process. Elsewhere the console writer is used.
// The console layer is left out on purpose: setting it up (its encoding, its terminal and signal
// handling with a thread of its own) costs a short run several milliseconds, and a plain line needs
// none of it. Lines written here and through the console keep their order, as the console writer
// flushes every line.
// Leaves out: colours and anything else a terminal is asked to do; standard error.
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Platform;

/// <summary>Writes whole lines to the process's standard output.</summary>
public static partial class StandardOutput
{
    const int Descriptor = 1, Interrupted = 4;

    /// <summary>
    /// Writes <paramref name="line"/> and a line break. A standard output that is closed or whose
    /// reader went away takes nothing, as the console writer does: the line is dropped.
    /// </summary>
    public static void WriteLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            Console.Out.WriteLine(line);
            return;
        }
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(line.Length) + 1];
        var n = Encoding.UTF8.GetBytes(line, bytes);
        bytes[n++] = (byte)'\n';
        WriteAll(bytes.AsSpan(0, n));
    }

    /// <summary>Writes every byte, going on after a partial write or an interrupted call; false when the output refuses.</summary>
    internal static unsafe bool WriteAll(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            var p = start;
            var left = bytes.Length;
            while (left > 0)
            {
                var written = write(Descriptor, p, left);
                if (written < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted)
                        continue;
                    return false;
                }
                p += written;
                left -= (int)written;
            }
        }
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);
}
