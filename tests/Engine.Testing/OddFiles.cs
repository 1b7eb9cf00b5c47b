// Files that are not regular files, for tests of readers that must refuse them without blocking.
using System.Diagnostics;

namespace Engine.Testing;

/// <summary>Makes FIFOs and names the devices that input readers are tried against.</summary>
public static class OddFiles
{
    /// <summary>A device that reads as zeros without end.</summary>
    public const string EndlessDevice = "/dev/zero";

    /// <summary>Makes a FIFO at <paramref name="path"/>; opening it for reading would wait for a writer forever.</summary>
    public static string MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })
                      ?? throw new InvalidOperationException("mkfifo could not start");
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("mkfifo failed with " + p.ExitCode);
        return path;
    }
}
