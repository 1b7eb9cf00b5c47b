// A file being written beside its place, for writers that fill it over time (a recording): Commit
// flushes it to the disk and moves it over its place; Dispose without Commit removes it. SafeFile's
// one-call writes go through it too, so every rewritten file has the same temp name and clean-up.
namespace Engine.Platform;

/// <summary>A file written beside its place until <see cref="Commit"/> moves it there.</summary>
public sealed class PendingFile : IDisposable
{
    readonly FileStream m_stream;
    bool m_done;

    internal PendingFile(string path, string temp, int bufferSize)
    {
        Path = path;
        TempPath = temp;
        m_stream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, bufferSize);
    }

    /// <summary>The file's place (full path).</summary>
    public string Path { get; }

    /// <summary>Where it is written until it is committed.</summary>
    public string TempPath { get; }

    /// <summary>The file's content so far; seekable.</summary>
    public Stream Stream => m_stream;

    /// <summary>
    /// Flushes the file to the disk and moves it over its place. When that fails the temp file is
    /// removed and the error reaches the caller; the old file at the place stays as it was.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(m_done, this);
        m_done = true;
        try
        {
            m_stream.Flush(flushToDisk: true);
            m_stream.Dispose();
            File.Move(TempPath, Path, overwrite: true);
        }
        catch
        {
            m_stream.Dispose();
            Discard();
            throw;
        }
    }

    /// <summary>Drops an uncommitted file (its temp file is removed); after a commit nothing happens.</summary>
    public void Dispose()
    {
        if (m_done)
            return;
        m_done = true;
        m_stream.Dispose();
        Discard();
    }

    void Discard()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first error is the one that matters; a temp file left behind is known by its name.
        }
    }
}
