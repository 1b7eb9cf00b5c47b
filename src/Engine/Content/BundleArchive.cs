// The zip archive a bundle is stored in, read the way a bundle needs it: the central directory in one
// pass at open into a table of entries by name, then each entry read straight from the bundle's bytes
// (a slice of the bytes read whole, or one positioned read of a very large file) when it is loaded.
//
// Relies on: the zip format's end record, zip64 end record and extra field, central directory and
// local headers; DeflateStream for deflated entries (hand-made archives; the bundle writer stores every
// entry). Every offset and size is checked against the archive's length before it is used, names must
// be UTF-8 and come once, and an entry is read only as far as it declares and must hold exactly that.
// Left out: multi-disk archives, encryption, compression methods other than store and deflate, and the
// stored checksums (the reader never checked them).
//
// The bytes of an archive read whole are a BundleBytes: an array from the shared pool, held by the
// archive and by every stream that reads a stored entry in place (a sound playing), and handed back
// to the pool only when the last of them lets go. A slice given out by TryGetStored is for reading at
// once, while the archive is open (on the thread that owns the bundle); anything read later, or on
// another thread, reads through a stream from OpenHeldStream, which holds the bytes while it is open.
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>One entry of the archive's central directory (kept by value: a directory makes no object an entry).</summary>
internal readonly record struct ArchiveEntry(string Name, long CompressedLength, long Length, int Method, long HeaderOffset);

/// <summary>A bundle's zip archive: its directory, and its entries read on request.</summary>
internal sealed class BundleArchive : IDisposable
{
    const uint EndMark = 0x06054b50;
    const uint Zip64EndMark = 0x06064b50;
    const uint Zip64LocatorMark = 0x07064b50;
    const uint CentralMark = 0x02014b50;
    const uint LocalMark = 0x04034b50;
    const int EndLength = 22;
    const int CentralLength = 46;
    const int LocalLength = 30;

    // The archive's bytes: held whole (the archive's hold on them, let go at Dispose), or read from the
    // file at positions (the stream owns the handle).
    BundleBytes? m_held;
    byte[]? m_bytes;
    SafeFileHandle? m_file;
    FileStream? m_stream;
    readonly ArchiveEntry[] m_entries;
    // Each entry's place in m_entries by its name.
    readonly Dictionary<string, int> m_byName;

    BundleArchive(BundleBytes? held, FileStream? stream, long length, ArchiveEntry[] entries)
    {
        m_held = held;
        m_bytes = held?.Array;
        m_stream = stream;
        m_file = stream?.SafeFileHandle;
        Length = length;
        m_entries = entries;
        m_byName = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
            if (!m_byName.TryAdd(entries[i].Name, i))
                throw new InvalidDataException("the archive has the entry '" + entries[i].Name + "' twice");
    }

    /// <summary>The archive's length in bytes.</summary>
    internal long Length { get; }

    /// <summary>The entries in the order the directory lists them.</summary>
    internal ReadOnlySpan<ArchiveEntry> Entries => m_entries;

    /// <summary>Whether the archive's bytes are held in memory.</summary>
    internal bool InMemory => m_bytes is not null;

    /// <summary>Reads the directory of an archive held in memory; throws <see cref="InvalidDataException"/> when it is broken.</summary>
    internal static BundleArchive Open(byte[] bytes) => Open(BundleBytes.Wrap(bytes));

    /// <summary>
    /// Reads the directory of an archive's bytes; the archive takes over the caller's hold on them (let
    /// go at Dispose, or here when the directory is broken). Throws <see cref="InvalidDataException"/>
    /// when it is broken.
    /// </summary>
    internal static BundleArchive Open(BundleBytes bytes)
    {
        try
        {
            return new BundleArchive(bytes, null, bytes.Length, ReadDirectory(bytes.Length, bytes.Array, null));
        }
        catch
        {
            bytes.Release();
            throw;
        }
    }

    /// <summary>Reads the directory of an archive file, whose entries are then read from the file; the archive owns the stream.</summary>
    internal static BundleArchive Open(FileStream stream)
    {
        var file = stream.SafeFileHandle;
        var length = RandomAccess.GetLength(file);
        return new BundleArchive(null, stream, length, ReadDirectory(length, null, file));
    }

    internal ArchiveEntry? Find(string name) => m_byName.TryGetValue(name, out var i) ? m_entries[i] : null;

    /// <summary>
    /// The entry of that name, looked for first at <paramref name="next"/> (where an index read in the
    /// directory's order expects it), which is then moved past it; false when the archive has none.
    /// </summary>
    internal bool TryFind(string name, ref int next, out ArchiveEntry entry)
    {
        if ((uint)next < (uint)m_entries.Length && string.Equals(m_entries[next].Name, name, StringComparison.Ordinal))
        {
            entry = m_entries[next++];
            return true;
        }
        if (m_byName.TryGetValue(name, out var i))
        {
            entry = m_entries[i];
            next = i + 1;
            return true;
        }
        entry = default;
        return false;
    }

    /// <summary>Reads an entry whole into <paramref name="into"/>, which it must fill exactly.</summary>
    internal void Read(in ArchiveEntry e, Span<byte> into)
    {
        if (into.Length != e.Length)
            throw new InvalidDataException("the entry holds " + e.Length + " bytes, " + into.Length + " were declared");
        var data = DataStart(e);
        if (e.Method == 0)
        {
            ReadAt(data, into);
            return;
        }
        using var inflate = new DeflateStream(new WindowStream(this, data, e.CompressedLength), CompressionMode.Decompress);
        var read = 0;
        while (read < into.Length)
        {
            var n = inflate.Read(into[read..]);
            if (n == 0)
                throw new InvalidDataException("the entry holds " + read + " bytes, " + into.Length + " were declared");
            read += n;
        }
        if (inflate.ReadByte() >= 0)
            throw new InvalidDataException("the entry holds more than the " + into.Length + " bytes declared");
    }

    /// <summary>
    /// A stored entry of an archive held in memory, as the span of the archive's own bytes it occupies
    /// (never written after open, so readers may share it); false for anything else.
    /// </summary>
    internal bool TryGetStored(in ArchiveEntry e, out ArraySegment<byte> bytes)
    {
        bytes = default;
        if (m_bytes is null || e.Method != 0)
            return false;
        bytes = new ArraySegment<byte>(m_bytes, (int)DataStart(e), (int)e.Length);
        return true;
    }

    /// <summary>
    /// The bytes of an archive held in memory, for a reader that outlives this call (a sound): take a
    /// hold on them (<see cref="BundleBytes.TryHold"/>) and read through <see cref="BundleBytes.OpenStream"/>.
    /// Null for an archive read from its file, or once it is disposed.
    /// </summary>
    internal BundleBytes? Bytes => m_held;

    /// <summary>A stream of a stored entry's bytes (seekable), read from the archive as it is read.</summary>
    internal Stream OpenStream(in ArchiveEntry e)
    {
        if (e.Method != 0)
        {
            var copy = new byte[e.Length];
            Read(e, copy);
            return new MemoryStream(copy, false);
        }
        return new WindowStream(this, DataStart(e), e.Length);
    }

    public void Dispose()
    {
        m_stream?.Dispose();
        m_stream = null;
        m_file = null;
        // Nothing of this archive reads the bytes after this; readers that hold them keep them.
        m_bytes = null;
        m_held?.Release();
        m_held = null;
    }

    // Where an entry's data begins: after its local header, which must be there and fit.
    long DataStart(in ArchiveEntry e)
    {
        Span<byte> h = stackalloc byte[LocalLength];
        ReadAt(e.HeaderOffset, h);
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != LocalMark)
            throw new InvalidDataException("the entry's local header is missing");
        var data = e.HeaderOffset + LocalLength + BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        if (data > Length || e.CompressedLength > Length - data)
            throw new InvalidDataException("the entry runs past the end of the archive");
        return data;
    }

    void ReadAt(long at, Span<byte> into)
    {
        if (at < 0 || at > Length || into.Length > Length - at)
            throw new InvalidDataException("the entry runs past the end of the archive");
        if (m_bytes is not null)
            Copy(m_bytes, at, into);
        else
            ReadFile(m_file ?? throw new ObjectDisposedException(nameof(BundleArchive)), at, into);
    }

    static void Copy(byte[] bytes, long at, Span<byte> into) => bytes.AsSpan((int)at, into.Length).CopyTo(into);

    static void ReadFile(SafeFileHandle file, long at, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(file, into, at);
            if (n == 0)
                throw new InvalidDataException("the file ended early");
            into = into[n..];
            at += n;
        }
    }

    // A range of the archive: a slice of the bytes held whole (no copy), else read from the file into
    // a new array.
    static ReadOnlySpan<byte> Range(byte[]? whole, SafeFileHandle? file, long at, int length)
    {
        if (whole is not null)
            return whole.AsSpan((int)at, length);
        var into = new byte[length];
        ReadFile(file!, at, into);
        return into;
    }

    // The end record (and the zip64 one where the counts or offsets need it), then the central directory.
    static ArchiveEntry[] ReadDirectory(long length, byte[]? whole, SafeFileHandle? file)
    {
        if (length < EndLength)
            throw new InvalidDataException("the file is too short to be an archive");
        // The end record sits in the last 22 bytes plus a comment of up to 65,535: the common archive,
        // with no comment, has it in its last 22 bytes, so that place is tried before any search.
        var tailLength = (int)Math.Min(length, EndLength + 0xFFFF);
        var tail = Range(whole, file, length - tailLength, whole is null ? Math.Min(tailLength, 4096) : tailLength);
        var tailStart = length - tail.Length;
        var end = FindEnd(tail);
        if (end < 0 && tail.Length < tailLength)
        {
            tail = Range(whole, file, length - tailLength, tailLength);
            tailStart = length - tailLength;
            end = FindEnd(tail);
        }
        if (end < 0)
            throw new InvalidDataException("the archive has no end record");
        var rec = tail[end..];
        if (BinaryPrimitives.ReadUInt16LittleEndian(rec[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(rec[6..]) != 0)
            throw new InvalidDataException("the archive spans several disks");
        long count = BinaryPrimitives.ReadUInt16LittleEndian(rec[10..]);
        long dirSize = BinaryPrimitives.ReadUInt32LittleEndian(rec[12..]);
        long dirStart = BinaryPrimitives.ReadUInt32LittleEndian(rec[16..]);
        var endAt = tailStart + end;
        if (count == 0xFFFF || dirSize == 0xFFFFFFFF || dirStart == 0xFFFFFFFF)
        {
            // The zip64 locator stands just before the end record and points at the zip64 end record.
            if (endAt < 20)
                throw new InvalidDataException("the archive's zip64 locator is missing");
            var loc = Range(whole, file, endAt - 20, 20);
            if (BinaryPrimitives.ReadUInt32LittleEndian(loc) != Zip64LocatorMark)
                throw new InvalidDataException("the archive's zip64 locator is missing");
            var at = BinaryPrimitives.ReadInt64LittleEndian(loc[8..]);
            if (at < 0 || at > endAt - 56)
                throw new InvalidDataException("the archive's zip64 end record is outside it");
            var z = Range(whole, file, at, 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(z) != Zip64EndMark)
                throw new InvalidDataException("the archive's zip64 end record is missing");
            count = BinaryPrimitives.ReadInt64LittleEndian(z[32..]);
            dirSize = BinaryPrimitives.ReadInt64LittleEndian(z[40..]);
            dirStart = BinaryPrimitives.ReadInt64LittleEndian(z[48..]);
            endAt = at;
        }
        if (dirStart < 0 || dirSize < 0 || dirStart > endAt || dirSize > endAt - dirStart)
            throw new InvalidDataException("the archive's directory is outside it");
        if (dirSize > int.MaxValue || count < 0 || count > dirSize / CentralLength)
            throw new InvalidDataException("the archive's directory counts " + count + " entries, more than it holds");
        var dir = Range(whole, file, dirStart, (int)dirSize);
        var entries = count == 0 ? Array.Empty<ArchiveEntry>() : new ArchiveEntry[count];
        var p = 0;
        for (var i = 0; i < count; i++)
        {
            if (dir.Length - p < CentralLength || BinaryPrimitives.ReadUInt32LittleEndian(dir[p..]) != CentralMark)
                throw new InvalidDataException("the archive's directory is broken at entry " + i);
            var c = dir[p..];
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(c[8..]);
            int method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            long packed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            long header = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            if (dir.Length - p - CentralLength < nameLength + extraLength + commentLength)
                throw new InvalidDataException("the archive's directory is broken at entry " + i);
            string name;
            try
            {
                // The texts of names seen before are shared (the manifest names the same entries).
                name = RecordStrings.Get(c.Slice(CentralLength, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("the name of entry " + i + " is not UTF-8");
            }
            if (size == 0xFFFFFFFF || packed == 0xFFFFFFFF || header == 0xFFFFFFFF)
                Zip64Extra(c.Slice(CentralLength + nameLength, extraLength), ref size, ref packed, ref header, name);
            if ((flags & 1) != 0)
                throw new InvalidDataException("entry '" + name + "' is encrypted");
            if (method is not (0 or 8))
                throw new InvalidDataException("entry '" + name + "' is packed with method " + method + ", which bundles don't use");
            if (method == 0 && packed != size)
                throw new InvalidDataException("entry '" + name + "' is stored in " + packed + " bytes but holds " + size);
            if (size < 0 || packed < 0 || header < 0 || header > dirStart - LocalLength || packed > dirStart - header)
                throw new InvalidDataException("entry '" + name + "' lies outside the archive's data");
            entries[i] = new ArchiveEntry(name, packed, size, method, header);
            p += CentralLength + nameLength + extraLength + commentLength;
        }
        return entries;
    }

    // Where the end record starts in the tail (the last bytes of the archive), searching back from its
    // last possible place; the record's comment must reach exactly to the end. -1: none.
    static int FindEnd(ReadOnlySpan<byte> tail)
    {
        for (var i = tail.Length - EndLength; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail[i..]) == EndMark && i + EndLength + BinaryPrimitives.ReadUInt16LittleEndian(tail[(i + 20)..]) == tail.Length)
                return i;
        return -1;
    }

    // The zip64 extra field holds, in this order, the sizes and offset whose 32-bit fields are all ones.
    static void Zip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long packed, ref long header, string name)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int n = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (n > extra.Length - 4)
                break;
            if (id == 1)
            {
                var f = extra.Slice(4, n);
                long Next(ref ReadOnlySpan<byte> from)
                {
                    if (from.Length < 8)
                        throw new InvalidDataException("entry '" + name + "' has a short zip64 field");
                    var v = BinaryPrimitives.ReadInt64LittleEndian(from);
                    from = from[8..];
                    return v;
                }
                if (size == 0xFFFFFFFF) size = Next(ref f);
                if (packed == 0xFFFFFFFF) packed = Next(ref f);
                if (header == 0xFFFFFFFF) header = Next(ref f);
                return;
            }
            extra = extra[(4 + n)..];
        }
        throw new InvalidDataException("entry '" + name + "' lacks its zip64 field");
    }

    // A read-only, seekable window onto a range of the archive.
    sealed class WindowStream(BundleArchive archive, long start, long length) : ReadOnlyWindow(length)
    {
        protected override bool IsOpen => true;

        protected override void ReadAt(long position, Span<byte> into) => archive.ReadAt(start + position, into);
    }
}

/// <summary>A read-only, seekable stream of a known length, read at its position by the kind of source below it.</summary>
internal abstract class ReadOnlyWindow(long length) : Stream
{
    long m_position;

    /// <summary>False once the stream is closed: it reads nothing then.</summary>
    protected abstract bool IsOpen { get; }

    /// <summary>Fills <paramref name="into"/> from <paramref name="position"/>, which the window holds to its length.</summary>
    protected abstract void ReadAt(long position, Span<byte> into);

    public override bool CanRead => IsOpen;
    public override bool CanSeek => IsOpen;
    public override bool CanWrite => false;
    public override long Length => IsOpen ? length : throw new ObjectDisposedException(GetType().Name);

    public override long Position
    {
        get => m_position;
        set => m_position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        var n = (int)Math.Clamp(length - m_position, 0, buffer.Length);
        if (n == 0)
            return 0;
        ReadAt(m_position, buffer[..n]);
        m_position += n;
        return n;
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => m_position + offset,
        _ => length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>
/// A bundle's bytes read whole, in an array from the shared pool (a large bundle's own array, or the
/// caller's), and the
/// holds on them: the open archive's and one for every reader that reads them in place after the call
/// that gave them out (a sound's clip, each stream a voice plays). The array goes back to the pool when
/// the last hold is let go, and never before, so nothing can read it once it may be another bundle's.
/// A hold that is never let go (a clip left to the collector) keeps the array out of the pool: it is
/// collected with its holders, never reused.
/// </summary>
internal sealed class BundleBytes
{
    readonly byte[] m_array;
    readonly bool m_pooled;
    int m_holds = 1;

    BundleBytes(byte[] array, int length, bool pooled)
    {
        m_array = array;
        Length = length;
        m_pooled = pooled;
    }

    /// <summary>The bytes' count (the array may be longer).</summary>
    internal int Length { get; }

    /// <summary>The array the bytes start at; read only while holding them.</summary>
    internal byte[] Array => m_array;

    /// <summary>Whether every hold has been let go (the array is no longer this one's).</summary>
    internal bool IsReleased => Volatile.Read(ref m_holds) == 0;

    /// <summary>
    /// The most bytes taken from the shared pool: its arrays come in powers of two, so a bundle may hold
    /// up to twice its size; above this a bundle has an array of its own size, not pooled.
    /// </summary>
    internal const int LargestPooled = 1 << 20;

    /// <summary>Room for <paramref name="length"/> bytes (from the shared pool up to <see cref="LargestPooled"/>), with the caller's one hold.</summary>
    internal static BundleBytes Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return length <= LargestPooled
            ? new BundleBytes(ArrayPool<byte>.Shared.Rent(length), length, true)
            : new BundleBytes(GC.AllocateUninitializedArray<byte>(length), length, false);
    }

    /// <summary>A copy of <paramref name="bytes"/> in room from the shared pool, with the caller's one hold.</summary>
    internal static BundleBytes Copy(ReadOnlySpan<byte> bytes)
    {
        var b = Rent(bytes.Length);
        bytes.CopyTo(b.m_array);
        return b;
    }

    /// <summary>
    /// A bundle file read whole into room from the pool (open, its type and size, pread, close), with the
    /// caller's one hold; or, for a file over <paramref name="wholeLimit"/> bytes, null and the file open
    /// as <paramref name="large"/>, to be read entry by entry. Throws as <see cref="RegularFile.OpenHandle"/>
    /// and <see cref="RegularFile.ReadAt(SafeFileHandle, Span{byte}, long)"/> do.
    /// </summary>
    internal static BundleBytes? ReadFile(string path, long wholeLimit, out FileStream? large)
    {
        large = null;
        if (!RegularFile.HasDescriptors)
        {
            var handle = RegularFile.OpenHandle(path, out var size);
            if (size > wholeLimit)
            {
                large = new FileStream(handle, FileAccess.Read, 1);
                return null;
            }
            using (handle)
                return Read(size, static (h, into) => RegularFile.ReadAt(h, into, 0), handle);
        }
        // A bare descriptor, closed here whatever happens: no handle object for a file read at once.
        var fd = RegularFile.OpenDescriptor(path, out var length);
        if (length > wholeLimit)
        {
            var owned = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                large = new FileStream(owned, FileAccess.Read, 1);
            }
            catch
            {
                owned.Dispose();
                throw;
            }
            return null;
        }
        try
        {
            return Read(length, static (d, into) => RegularFile.ReadAt(d, into, 0), fd);
        }
        finally
        {
            RegularFile.CloseDescriptor(fd);
        }
    }

    // Room for a file's bytes filled by one read of them all; let go again when the read fails.
    static BundleBytes Read<TFile>(long length, SpanReader<TFile> read, TFile file)
    {
        var bytes = Rent((int)length);
        try
        {
            read(file, bytes.m_array.AsSpan(0, bytes.Length));
        }
        catch
        {
            bytes.Release();
            throw;
        }
        return bytes;
    }

    delegate void SpanReader<TFile>(TFile file, Span<byte> into);

    /// <summary>The caller's own array as bundle bytes (never given to the pool), with the caller's one hold.</summary>
    internal static BundleBytes Wrap(byte[] bytes) => new(bytes, bytes.Length, false);

    /// <summary>Takes one more hold; false when the last one was let go already.</summary>
    internal bool TryHold()
    {
        var n = Volatile.Read(ref m_holds);
        while (n > 0)
        {
            var seen = Interlocked.CompareExchange(ref m_holds, n + 1, n);
            if (seen == n)
                return true;
            n = seen;
        }
        return false;
    }

    /// <summary>Lets go of one hold; the last one hands the array back.</summary>
    internal void Release()
    {
        var n = Interlocked.Decrement(ref m_holds);
        if (n < 0)
            throw new InvalidOperationException("the bundle's bytes were let go more often than they were held");
        if (n == 0 && m_pooled)
            ArrayPool<byte>.Shared.Return(m_array);
    }

    /// <summary>
    /// A read-only, seekable stream of <paramref name="count"/> bytes from <paramref name="offset"/>,
    /// holding the bytes until it is disposed. Throws <see cref="IOException"/> when they were let go.
    /// </summary>
    internal Stream OpenStream(int offset, int count)
    {
        if ((uint)offset > (uint)Length || (uint)count > (uint)(Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count), "the range runs past the bundle's bytes");
        if (!TryHold())
            throw new IOException("the bundle's bytes are closed");
        return new HeldStream(this, offset, count);
    }

    // A read-only window onto held bytes; its hold goes at Dispose (once), after which it reads nothing.
    sealed class HeldStream(BundleBytes bytes, int start, int length) : ReadOnlyWindow(length)
    {
        BundleBytes? m_bytes = bytes;

        protected override bool IsOpen => Volatile.Read(ref m_bytes) is not null;

        protected override void ReadAt(long position, Span<byte> into)
            => (m_bytes ?? throw new ObjectDisposedException(nameof(HeldStream))).m_array.AsSpan(start + (int)position, into.Length).CopyTo(into);

        protected override void Dispose(bool disposing)
        {
            Interlocked.Exchange(ref m_bytes, null)?.Release();
            base.Dispose(disposing);
        }
    }
}
