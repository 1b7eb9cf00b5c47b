// The facts of an Ogg Vorbis stream that a clip needs before it plays (channels, rate, length), read
// from its first page and its last page only.
//
// Relies on: the Ogg page layout and the Vorbis identification header. Opening the decoder reads and
// builds every codebook of the setup header, which costs milliseconds per stream; a streamed clip
// needs none of that until it plays, and a level that holds its music as a streamed clip loads
// without it. Anything this reader doesn't recognise gives null, and the caller opens the decoder as
// before (so a stream it misreads costs time, never a wrong clip). Left out: chained streams (a file
// of several logical streams gives null), checksums (the decoder checks them while it plays).
using System.Buffers;
using System.Buffers.Binary;

namespace Engine.Audio;

internal static class OggHeader
{
    // The largest Ogg page: the 27-byte header, 255 lacing values, 255 segments of 255 bytes.
    const int MaxPage = 27 + 255 + 255 * 255;

    /// <summary>Channels, rate and frames of a plain Ogg Vorbis stream, or null when it isn't one this reads.</summary>
    internal static (int Channels, int Frequency, long Frames)? Probe(Stream stream)
    {
        if (!stream.CanSeek || stream.Length < 58)
            return null;
        Span<byte> head = stackalloc byte[27 + 255 + 30];
        stream.Position = 0;
        var n = SampleReader.ReadFully(stream, head);
        if (n < 58 || !head.StartsWith("OggS"u8) || head[4] != 0 || (head[5] & 0x02) == 0)
            return null;
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        var segments = head[26];
        var packet = 27 + segments;
        // The identification header: 1, "vorbis", version 0, channels, rate (30 bytes in all).
        if (segments == 0 || head[27] != 30 || packet + 30 > n)
            return null;
        var id = head.Slice(packet, 30);
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8) || BinaryPrimitives.ReadUInt32LittleEndian(id[7..]) != 0)
            return null;
        int channels = id[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels == 0 || rate is 0 or > int.MaxValue || (id[29] & 1) == 0)
            return null;
        // The length is the granule position of the stream's last page, the one marked end of stream:
        // the last page start in the stream's tail. A stream's last page is a few KB, so the tail is
        // read a little at first and as far back as the largest page only when no page starts there.
        var length = stream.Length;
        var tail = ArrayPool<byte>.Shared.Rent((int)Math.Min(length, MaxPage));
        try
        {
            for (var reach = (int)Math.Min(length, FirstReach); ; reach = (int)Math.Min(length, MaxPage))
            {
                stream.Position = length - reach;
                if (SampleReader.ReadFully(stream, tail.AsSpan(0, reach)) != reach)
                    return null;
                if (LastPage(tail.AsSpan(0, reach), serial) is { } found)
                    return found > 0 ? (channels, (int)rate, found) : null;
                if (reach == Math.Min(length, MaxPage))
                    return null;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }
    }

    // The tail read first: a stream's last page is almost always within it.
    const int FirstReach = 8192;

    // The granule position of the last page that starts in the tail (which ends where the stream ends),
    // 0 for a last page that isn't the whole end of the one logical stream, null when no page starts
    // in the tail.
    static long? LastPage(ReadOnlySpan<byte> tail, uint serial)
    {
        for (var end = tail.Length - 27 + 4; end > 0;)
        {
            var i = tail[..end].LastIndexOf("OggS"u8);
            if (i < 0)
                return null;
            end = i + 3;
            var page = tail[i..];
            if (page[4] != 0)
                continue;
            // The last page must end where the stream ends, whole, and close the one logical stream.
            var length = 27 + page[26];
            if (length > page.Length)
                return 0;
            foreach (var lace in page.Slice(27, page[26]))
                length += lace;
            if (length != page.Length || BinaryPrimitives.ReadUInt32LittleEndian(page[14..]) != serial || (page[5] & 0x04) == 0)
                return 0;
            return Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(page[6..]));
        }
        return null;
    }
}
