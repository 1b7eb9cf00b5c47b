/*
 * Passes reads, seeks and position straight to an inner stream and refuses writes, so a caller
 * holds one read-only stream whose disposal also ends the object behind it.
 */
namespace Engine.Content;

/// <summary>A stream that closes something it depends on (the archive an entry stream reads from) when it closes.</summary>
internal sealed class OwningStream : Stream
{
    readonly Stream m_inner;
    readonly IDisposable m_owned;

    internal OwningStream(Stream inner, IDisposable owned)
    {
        m_inner = inner;
        m_owned = owned;
    }

    public override bool CanRead => m_inner.CanRead;
    public override bool CanSeek => m_inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => m_inner.Length;
    public override long Position { get => m_inner.Position; set => m_inner.Position = value; }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => m_inner.Read(buffer, offset, count);
    /// <summary>
    /// Without this override the base Stream would read into a rented array through the overload
    /// above and then copy the bytes into the span.
    /// </summary>
    public override int Read(Span<byte> buffer) => m_inner.Read(buffer);
    public override long Seek(long offset, SeekOrigin origin) => m_inner.Seek(offset, origin);
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The inner stream closes first, while the object it depends on is still open.
            m_inner.Dispose();
            m_owned.Dispose();
        }
        base.Dispose(disposing);
    }
}
