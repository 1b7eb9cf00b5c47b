// Reading a file of the app package (the packaged data folder) from a frame task.
//
// On Android the packaged data folder is a jar:file:// address into the app package, reached through a
// web request that finishes over frames; on other platforms it is a plain folder, read at once in the
// same frame. Either way the caller hears the whole file's bytes, or null when it can't be read.
// Nothing is logged here: the callers say what a missing file means to them.
using System.Collections;
using Engine.Platform;
using Engine.Web;

/// <summary>Reads files of the packaged data folder.</summary>
internal static class PackagedFile
{
    /// <summary>A frame task that hands the bytes of packaged file <paramref name="name"/> (or null) to <paramref name="done"/>.</summary>
    internal static IEnumerator Read(string name, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(done);
        var path = Path.Combine(App.PackagedDataPath, name);
        return path.Contains("://", StringComparison.Ordinal) ? Request(path, done) : FromFolder(path, done);
    }

    /// <summary>A frame task that fetches <paramref name="url"/> (a plain path too) with a web request and hands its bytes (or null) on.</summary>
    internal static IEnumerator Request(string url, Action<byte[]?> done)
    {
        byte[]? bytes = null;
        var request = WebRequest.Get(url);
        try
        {
            yield return request.Operation;
            if (request.Succeeded)
                bytes = request.Bytes;
        }
        finally
        {
            request.Dispose();
        }
        done(bytes);
    }

    static IEnumerator FromFolder(string path, Action<byte[]?> done)
    {
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path))
                bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
        }
        done(bytes);
        yield break;
    }
}
