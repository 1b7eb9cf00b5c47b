using System.Text;

namespace VeyPort.Launcher;

/// <summary>Files written beside their place and moved over it, so a crash never leaves half a file.</summary>
internal static class AtomicFile
{
    static readonly UTF8Encoding s_utf8 = new(false);

    internal static void WriteText(string path, string text) => WriteBytes(path, s_utf8.GetBytes(text));

    internal static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".new";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    internal static void Copy(string from, string to) => WriteBytes(to, File.ReadAllBytes(from));
}
