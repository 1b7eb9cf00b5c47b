// LZ4 block compression: the fast codec that bundle entries are stored with where it pays.
//
// Relies on: nothing but spans. The block format is the standard one (a token with literal and match
// lengths, literals, a two-byte offset, length bytes of 255 that continue a length), so a block made
// here decodes with any LZ4 block decoder and the other way round. Decoding checks every length and
// offset against both buffers and refuses a block that doesn't fill its output exactly: a hostile
// bundle can't read or write outside them. The compressor is the greedy single-probe kind, which is
// what loading needs: decoding is a few copies per sequence whatever the compressor did. Left out: the
// frame format (checksums, block chains); the bundle index carries the sizes.
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Content;

/// <summary>LZ4 block format compression and decompression.</summary>
internal static class Lz4
{
    const int MinMatch = 4;
    const int LastLiterals = 5;   // a block ends with at least this many literals
    const int MatchLimit = 12;    // the last match starts at least this far before the end
    const int MaxOffset = 65535;
    const int HashBits = 12;

    /// <summary>The largest block <see cref="Compress"/> can make from <paramref name="length"/> bytes.</summary>
    internal static int MaxCompressedLength(int length) => length + length / 255 + 16;

    /// <summary>Compresses <paramref name="source"/> into one LZ4 block.</summary>
    internal static byte[] Compress(ReadOnlySpan<byte> source)
    {
        var dst = new byte[MaxCompressedLength(source.Length)];
        var di = 0;
        var anchor = 0;
        if (source.Length > MatchLimit)
        {
            Span<int> table = stackalloc int[1 << HashBits];
            table.Fill(-1);
            var limit = source.Length - MatchLimit;
            var matchEndLimit = source.Length - LastLiterals;
            var si = 0;
            while (si < limit)
            {
                var seq = BinaryPrimitives.ReadUInt32LittleEndian(source[si..]);
                var h = (int)((seq * 2654435761u) >> (32 - HashBits));
                var candidate = table[h];
                table[h] = si;
                if (candidate < 0 || si - candidate > MaxOffset || BinaryPrimitives.ReadUInt32LittleEndian(source[candidate..]) != seq)
                {
                    si++;
                    continue;
                }
                var end = si + MinMatch;
                var from = candidate + MinMatch;
                while (end < matchEndLimit && source[end] == source[from])
                {
                    end++;
                    from++;
                }
                di = Sequence(dst, di, source[anchor..si], si - candidate, end - si - MinMatch);
                si = end;
                anchor = si;
            }
        }
        di = Literals(dst, di, source[anchor..]);
        return dst.AsSpan(0, di).ToArray();
    }

    /// <summary>
    /// Decompresses one block into <paramref name="destination"/>, which it must fill exactly; throws
    /// <see cref="InvalidDataException"/> for a block that is broken or doesn't fit.
    /// </summary>
    internal static void Decompress(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        var si = 0;
        var di = 0;
        var srcLength = source.Length;
        var dstLength = destination.Length;
        ref var src = ref MemoryMarshal.GetReference(source);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        while (true)
        {
            if (si >= srcLength)
                throw Broken("it ends inside a sequence");
            var token = Unsafe.Add(ref src, si++);
            var literals = token >> 4;
            // The common short sequence, far from both ends: its literals (at most 14) move as one
            // 16-byte copy, whatever follows them is written again by the next sequence. Every copy below
            // stays inside both buffers: the checks before it hold the room it touches.
            if (literals < 15 && srcLength - si >= 16 && dstLength - di >= 16)
            {
                Copy16(ref Unsafe.Add(ref src, si), ref Unsafe.Add(ref dst, di));
            }
            else
            {
                literals = Length(source, ref si, literals, dstLength);
                if (literals > srcLength - si || literals > dstLength - di)
                    throw Broken("a run of literals runs past the end");
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, di), ref Unsafe.Add(ref src, si), (uint)literals);
            }
            si += literals;
            di += literals;
            if (si == srcLength)
                break;
            if (srcLength - si < 2)
                throw Broken("it ends inside an offset");
            var offset = Unsafe.Add(ref src, si) | (Unsafe.Add(ref src, si + 1) << 8);
            si += 2;
            if (offset == 0 || offset > di)
                throw Broken("a match points before the start");
            var match = Length(source, ref si, token & 15, dstLength) + MinMatch;
            if (match > dstLength - di)
                throw Broken("a match runs past the end");
            var from = di - offset;
            if (offset >= 16 && match <= 16 && dstLength - di >= 16)
            {
                // A short match from at least 16 bytes back: one copy, the source wholly written already.
                Copy16(ref Unsafe.Add(ref dst, from), ref Unsafe.Add(ref dst, di));
            }
            else if (offset >= match)
            {
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, di), ref Unsafe.Add(ref dst, from), (uint)match);
            }
            else
            {
                // Overlapping copy: a short offset repeats the bytes just written, so the match is that
                // pattern over and over. Each copy takes everything written since the match's start
                // (whole periods of it), which doubles the run copied per step instead of one byte a step.
                var done = 0;
                var run = offset;
                while (done < match)
                {
                    var n = Math.Min(run, match - done);
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, di + done), ref Unsafe.Add(ref dst, from), (uint)n);
                    done += n;
                    run = di + done - from;
                }
            }
            di += match;
        }
        if (di != dstLength)
            throw Broken("it holds " + di + " bytes, " + dstLength + " were declared");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Copy16(ref byte from, ref byte to) => Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<byte>>(ref from));

    static int Length(ReadOnlySpan<byte> source, ref int si, int length, int cap)
    {
        if (length != 15)
            return length;
        byte b;
        do
        {
            if (si >= source.Length)
                throw Broken("it ends inside a length");
            b = source[si++];
            length += b;
            if (length > cap)
                throw Broken("a length is larger than the output");
        }
        while (b == 255);
        return length;
    }

    static int Sequence(byte[] dst, int di, ReadOnlySpan<byte> literals, int offset, int matchExtra)
    {
        var tokenAt = di++;
        var token = (Math.Min(literals.Length, 15) << 4) | Math.Min(matchExtra, 15);
        di = MoreLength(dst, di, literals.Length);
        literals.CopyTo(dst.AsSpan(di));
        di += literals.Length;
        dst[di++] = (byte)offset;
        dst[di++] = (byte)(offset >> 8);
        di = MoreLength(dst, di, matchExtra);
        dst[tokenAt] = (byte)token;
        return di;
    }

    static int Literals(byte[] dst, int di, ReadOnlySpan<byte> literals)
    {
        dst[di++] = (byte)(Math.Min(literals.Length, 15) << 4);
        di = MoreLength(dst, di, literals.Length);
        literals.CopyTo(dst.AsSpan(di));
        return di + literals.Length;
    }

    static int MoreLength(byte[] dst, int di, int length)
    {
        if (length < 15)
            return di;
        length -= 15;
        while (length >= 255)
        {
            dst[di++] = 255;
            length -= 255;
        }
        dst[di++] = (byte)length;
        return di;
    }

    static InvalidDataException Broken(string why) => new("the LZ4 block is broken: " + why);
}
