// Safe file writes: a file that is rewritten (a settings file, a marker, a record, a bundle, a package,
// a picture) is written whole beside its place, flushed to the disk, and moved over the old one, so a
// crash mid-write leaves either the old file or the new one, never half of either.
//
// Relies on: the file system's rename being atomic within a folder (true of every local Linux and
// Android file system). The temp file sits in the same folder under one naming scheme,
// "NAME.XXXXXXXX.tmp" with eight random hex digits, so two writers of one file never share a temp file
// and anything left by a killed process is recognisable (IsTempFile). A write or a move that fails
// deletes its temp file before the error reaches the caller.
// Leaves out: syncing the folder's own entry after the move, and locking against other writers (the
// last complete write wins).
using System.Text;

namespace Engine.Platform;

/// <summary>Writes files beside their place and moves them over it.</summary>
public static class SafeFile
{
    /// <summary>The temp files' extension.</summary>
    public const string TempExtension = ".tmp";

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder when needed.</summary>
    /// <exception cref="IOException">the file couldn't be written or moved (no temp file is left).</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, static (f, b) => f.Write(b));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Write(path, s_utf8.GetBytes(text));
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes into the stream it is
    /// given. An exception from <paramref name="write"/> leaves the old file as it was and reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Replace(path, write, static (f, w) => w(f));
    }

    /// <summary>Replaces <paramref name="to"/> with a copy of <paramref name="from"/>.</summary>
    public static void Copy(string from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        Write(to, s => source.CopyTo(s));
    }

    /// <summary>
    /// Starts writing <paramref name="path"/> beside its place (its folder is made when missing); the
    /// caller writes <see cref="PendingFile.Stream"/>, then commits or disposes it.
    /// </summary>
    public static PendingFile Begin(string path, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);
        var full = Path.GetFullPath(path);
        return new PendingFile(full, TempPathFor(full), bufferSize);
    }

    /// <summary>Whether <paramref name="fileName"/> is a temp file of this scheme (left by a process that was killed mid-write).</summary>
    public static bool IsTempFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var name = Path.GetFileName(fileName.AsSpan());
        if (!name.EndsWith(TempExtension, StringComparison.Ordinal))
            return false;
        var stem = name[..^TempExtension.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0 || stem.Length - dot - 1 != 8)
            return false;
        foreach (var c in stem[(dot + 1)..])
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        return true;
    }

    // The one-call writes: the content into a pending file, then the commit; on any failure the temp
    // file goes.
    static void Replace<TState>(string path, TState state, Action<Stream, TState> write)
        where TState : allows ref struct
    {
        using var pending = Begin(path);
        write(pending.Stream, state);
        pending.Commit();
    }

    /// <summary>The folder made, and a fresh temp name beside <paramref name="full"/>.</summary>
    static string TempPathFor(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir))
            throw new ArgumentException("not a file path: " + full, nameof(full));
        Directory.CreateDirectory(dir);
        return full + "." + Convert.ToHexStringLower(BitConverter.GetBytes(Random.Shared.Next())) + TempExtension;
    }
}
