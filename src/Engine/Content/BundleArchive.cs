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
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>One entry of the archive's central directory.</summary>
internal sealed record ArchiveEntry(string Name, long CompressedLength, long Length, int Method, long HeaderOffset);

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

    static readonly UTF8Encoding s_strict = new(false, true);

    // The archive's bytes: held whole, or read from the file at positions (the stream owns the handle).
    readonly byte[]? m_bytes;
    SafeFileHandle? m_file;
    FileStream? m_stream;
    readonly Dictionary<string, ArchiveEntry> m_byName;

    BundleArchive(byte[]? bytes, FileStream? stream, long length, List<ArchiveEntry> entries)
    {
        m_bytes = bytes;
        m_stream = stream;
        m_file = stream?.SafeFileHandle;
        Length = length;
        Entries = entries;
        m_byName = new Dictionary<string, ArchiveEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var e in entries)
            if (!m_byName.TryAdd(e.Name, e))
                throw new InvalidDataException("the archive has the entry '" + e.Name + "' twice");
    }

    /// <summary>The archive's length in bytes.</summary>
    internal long Length { get; }

    /// <summary>The entries in the order the directory lists them.</summary>
    internal IReadOnlyList<ArchiveEntry> Entries { get; }

    /// <summary>Whether the archive's bytes are held in memory.</summary>
    internal bool InMemory => m_bytes is not null;

    /// <summary>Reads the directory of an archive held in memory; throws <see cref="InvalidDataException"/> when it is broken.</summary>
    internal static BundleArchive Open(byte[] bytes) => new(bytes, null, bytes.Length, ReadDirectory(bytes.Length, bytes, null));

    /// <summary>Reads the directory of an archive file, whose entries are then read from the file; the archive owns the stream.</summary>
    internal static BundleArchive Open(FileStream stream)
    {
        var file = stream.SafeFileHandle;
        var length = RandomAccess.GetLength(file);
        return new BundleArchive(null, stream, length, ReadDirectory(length, null, file));
    }

    internal ArchiveEntry? Find(string name) => m_byName.GetValueOrDefault(name);

    /// <summary>Reads an entry whole into <paramref name="into"/>, which it must fill exactly.</summary>
    internal void Read(ArchiveEntry e, Span<byte> into)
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
    internal bool TryGetStored(ArchiveEntry e, out ArraySegment<byte> bytes)
    {
        bytes = default;
        if (m_bytes is null || e.Method != 0)
            return false;
        bytes = new ArraySegment<byte>(m_bytes, (int)DataStart(e), (int)e.Length);
        return true;
    }

    /// <summary>A stream of a stored entry's bytes (seekable), read from the archive as it is read.</summary>
    internal Stream OpenStream(ArchiveEntry e)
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
    }

    // Where an entry's data begins: after its local header, which must be there and fit.
    long DataStart(ArchiveEntry e)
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
    static List<ArchiveEntry> ReadDirectory(long length, byte[]? whole, SafeFileHandle? file)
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
        var entries = new List<ArchiveEntry>((int)count);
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
                name = s_strict.GetString(c.Slice(CentralLength, nameLength));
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
            entries.Add(new ArchiveEntry(name, packed, size, method, header));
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
    sealed class WindowStream : Stream
    {
        readonly BundleArchive m_archive;
        readonly long m_start;
        readonly long m_length;
        long m_position;

        internal WindowStream(BundleArchive archive, long start, long length)
        {
            m_archive = archive;
            m_start = start;
            m_length = length;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => m_length;

        public override long Position
        {
            get => m_position;
            set => m_position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = (int)Math.Clamp(m_length - m_position, 0, buffer.Length);
            if (n == 0)
                return 0;
            m_archive.ReadAt(m_start + m_position, buffer[..n]);
            m_position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_position + offset,
            _ => m_length + offset,
        };

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
