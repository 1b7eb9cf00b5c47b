// LZ4 block compression: the fast codec that bundle entries are stored with where it pays.
//
// Relies on: nothing but spans. The block format is the standard one (a token with literal and match
// lengths, literals, a two-byte offset, length bytes of 255 that continue a length), so a block made
// here decodes with any LZ4 block decoder and the other way round. Decoding checks every length and
// offset against both buffers and refuses a block that doesn't fill its output exactly: a hostile
// bundle can't read or write outside them. The compressor searches hash chains and takes matches
// lazily: a block is written once (by the launcher) and decoded at every load, and decoding costs a
// few copies per sequence, so fewer and longer sequences make both a smaller file and a faster load.
// Left out: the frame format (checksums, block chains); the bundle index carries the sizes.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Engine.Content;

/// <summary>LZ4 block format compression and decompression.</summary>
internal static class Lz4
{
    internal const int MinMatch = 4;
    const int LastLiterals = 5;   // a block ends with at least this many literals
    const int MatchLimit = 12;    // the last match starts at least this far before the end
    const int MaxOffset = 65535;

    /// <summary>The largest block <see cref="Compress"/> can make from <paramref name="length"/> bytes.</summary>
    internal static int MaxCompressedLength(int length) => length + length / 255 + 16;

    /// <summary>
    /// Compresses <paramref name="source"/> into one LZ4 block. Matches are searched along hash chains
    /// (up to <see cref="MaxAttempts"/> earlier places with the same four bytes, the nearest first) and
    /// taken lazily (a match gives way to a longer one starting a byte later): fewer, longer sequences
    /// than a single probe finds, so the block is smaller and decodes faster. Writing is slower, which
    /// is the writer's to pay once; decoding is the same standard block whatever the search did.
    /// </summary>
    /// <remarks>
    /// Matches shorter than <paramref name="shortestMatch"/> bytes (at least the format's 4) are left as
    /// literals: each match is a sequence the decoder pays for, a few nanoseconds in a load, while a
    /// literal byte more costs a fraction of one to read. A picture's texels take it at four texels.
    /// </remarks>
    internal static byte[] Compress(ReadOnlySpan<byte> source, int shortestMatch = MinMatch)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shortestMatch, MinMatch);
        var dst = new byte[MaxCompressedLength(source.Length)];
        var di = 0;
        var anchor = 0;
        if (source.Length > MatchLimit)
        {
            var finder = new MatchFinder(source);
            var limit = source.Length - MatchLimit;
            var si = 0;
            while (si < limit)
            {
                var (length, offset) = finder.Longest(si);
                if (length < shortestMatch)
                {
                    si++;
                    continue;
                }
                // A longer match a byte later wins; the byte it skips goes out as a literal.
                while (si + 1 < limit)
                {
                    var (later, laterOffset) = finder.Longest(si + 1);
                    if (later <= length)
                        break;
                    si++;
                    (length, offset) = (later, laterOffset);
                }
                di = Sequence(dst, di, source[anchor..si], offset, length - MinMatch);
                finder.Took(offset);
                si += length;
                anchor = si;
            }
        }
        di = Literals(dst, di, source[anchor..]);
        return dst.AsSpan(0, di).ToArray();
    }

    /// <summary>
    /// Earlier places searched for each match: enough to reach past a flat run to the row above it in a
    /// picture (a quarter the bytes of a single probe on the game's textures, written in tens of ms).
    /// </summary>
    internal const int MaxAttempts = 256;

    // The offsets of the last matches taken, tried before the chain at every place.
    const int RecentOffsets = 4;

    // Hash chains over the input: for each hash of four bytes the latest place it was seen, and for each
    // place the one before it with the same hash, back to the edge of the 64 KB window. Every place is
    // entered before any later place is searched.
    ref struct MatchFinder
    {
        readonly ReadOnlySpan<byte> m_source;
        readonly int[] m_head;
        readonly int[] m_chain;
        readonly int m_hashShift;
        readonly int m_chainMask;
        readonly int m_matchEnd;
        readonly int[] m_recent;
        int m_next;

        public MatchFinder(ReadOnlySpan<byte> source)
        {
            m_source = source;
            var hashBits = Math.Clamp(BitOperations.Log2((uint)source.Length) + 1, 8, 16);
            m_hashShift = 32 - hashBits;
            m_head = new int[1 << hashBits];
            Array.Fill(m_head, -1);
            var chain = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)source.Length), MaxOffset + 1);
            m_chain = new int[chain];
            m_chainMask = chain - 1;
            // A match ends before the last literals.
            m_matchEnd = source.Length - LastLiterals;
            m_next = 0;
            m_recent = new int[RecentOffsets];
        }

        // Notes the offset of a match taken: first of the recent ones, the oldest dropped.
        public readonly void Took(int offset)
        {
            var i = Array.IndexOf(m_recent, offset);
            Array.Copy(m_recent, 0, m_recent, 1, i < 0 ? m_recent.Length - 1 : i);
            m_recent[0] = offset;
        }

        readonly int Hash(int at) => (int)((BinaryPrimitives.ReadUInt32LittleEndian(m_source[at..]) * 2654435761u) >> m_hashShift);

        // The longest match at <paramref name="at"/> (length 0 when there is none of MinMatch bytes).
        public (int Length, int Offset) Longest(int at)
        {
            for (; m_next < at; m_next++)
            {
                var h = Hash(m_next);
                m_chain[m_next & m_chainMask] = m_head[h];
                m_head[h] = m_next;
            }
            var most = m_matchEnd - at;
            var best = MinMatch - 1;
            var bestOffset = 0;
            var first = BinaryPrimitives.ReadUInt32LittleEndian(m_source[at..]);
            // The offsets of the last matches first: a picture repeats its rows at one stride, which a
            // flat run's chain (every place of the run the same hash) would reach only far down.
            foreach (var offset in m_recent)
                if (offset != 0 && offset <= at && best < most)
                    Consider(at - offset, at, first, most, ref best, ref bestOffset);
            var candidate = m_head[Hash(at)];
            for (var attempts = MaxAttempts; candidate >= 0 && at - candidate <= MaxOffset && attempts > 0 && best < most; attempts--)
            {
                Consider(candidate, at, first, most, ref best, ref bestOffset);
                candidate = m_chain[candidate & m_chainMask];
            }
            return bestOffset == 0 ? (0, 0) : (best, bestOffset);
        }

        // Takes the match from <paramref name="from"/> when it is longer than the best so far. Only one
        // that matches the first four bytes and the byte past the best so far can be.
        readonly void Consider(int from, int at, uint first, int most, ref int best, ref int bestOffset)
        {
            if (m_source[from + best] != m_source[at + best] || BinaryPrimitives.ReadUInt32LittleEndian(m_source[from..]) != first)
                return;
            var length = Common(m_source, from, at, most);
            if (length > best)
            {
                best = length;
                bestOffset = at - from;
            }
        }

        // How many bytes from <paramref name="from"/> equal those from <paramref name="at"/>, at most
        // <paramref name="most"/>; eight at a time.
        static int Common(ReadOnlySpan<byte> s, int from, int at, int most)
        {
            var n = 0;
            while (n + 8 <= most)
            {
                var diff = BinaryPrimitives.ReadUInt64LittleEndian(s[(from + n)..]) ^ BinaryPrimitives.ReadUInt64LittleEndian(s[(at + n)..]);
                if (diff != 0)
                    return n + BitOperations.TrailingZeroCount(diff) / 8;
                n += 8;
            }
            while (n < most && s[from + n] == s[at + n])
                n++;
            return n;
        }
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
            if (token < 0xF0 && srcLength - si >= 18 && dstLength - di >= 64)
            {
                // Far from both ends a short run (and the offset after it) lies within the 18 bytes
                // checked: it moves as one 16-byte copy, and what that writes past the run is written
                // again by the match. A short match from 16 or more back then moves as two 16-byte
                // copies, each reading only bytes written before it: most sequences end here.
                var run = token >> 4;
                Copy16(ref Unsafe.Add(ref src, si), ref Unsafe.Add(ref dst, di));
                si += run;
                di += run;
                var near = Unsafe.Add(ref src, si) | (Unsafe.Add(ref src, si + 1) << 8);
                if ((token & 15) != 15 && near >= 16 && near <= di)
                {
                    si += 2;
                    ref var to = ref Unsafe.Add(ref dst, di);
                    Copy16(ref Unsafe.Add(ref to, -near), ref to);
                    Copy16(ref Unsafe.Add(ref to, 16 - near), ref Unsafe.Add(ref to, 16));
                    di += (token & 15) + MinMatch;
                    continue;
                }
                if ((token & 15) != 15 && near != 0 && near < 16 && near <= di)
                {
                    // A short match from under 16 back (a flat colour's few texels): its pattern
                    // repeated over 32 bytes from the offset's bytes, in two stores.
                    si += 2;
                    ref var to = ref Unsafe.Add(ref dst, di);
                    var first = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref to, -near));
                    Unsafe.WriteUnaligned(ref to, Repeat(first, s_patterns[near]));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 16), Repeat(first, s_patternsOn[near]));
                    di += (token & 15) + MinMatch;
                    continue;
                }
            }
            else
            {
                var literals = Length(source, ref si, token >> 4, dstLength);
                if (literals > srcLength - si || literals > dstLength - di)
                    throw Broken("a run of literals runs past the end");
                // Every copy below stays inside both buffers: the checks before it hold the room it
                // touches. A short run moves as one 16-byte copy where there is room for it.
                if (literals <= 16 && srcLength - si >= 16 && dstLength - di >= 16)
                    Copy16(ref Unsafe.Add(ref src, si), ref Unsafe.Add(ref dst, di));
                else
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, di), ref Unsafe.Add(ref src, si), (uint)literals);
                si += literals;
                di += literals;
                if (si == srcLength)
                    break;
                if (srcLength - si < 2)
                    throw Broken("it ends inside an offset");
            }
            var offset = Unsafe.Add(ref src, si) | (Unsafe.Add(ref src, si + 1) << 8);
            si += 2;
            if (offset == 0 || offset > di)
                throw Broken("a match points before the start");
            var match = Length(source, ref si, token & 15, dstLength) + MinMatch;
            if (match > dstLength - di)
                throw Broken("a match runs past the end");
            var from = di - offset;
            if (offset >= 32 && match > 64 && Vector256.IsHardwareAccelerated && dstLength - di - match >= 32)
            {
                // A long match from 32 or more back (a picture's row repeated): 32 bytes a step, each read
                // from bytes written before it, up to 31 bytes past the match (written again by what
                // follows). Inline steps beat a call to the library's copy for each doubling run.
                ref var at = ref Unsafe.Add(ref dst, di);
                var k = 0;
                for (; k + 64 <= match; k += 64)
                {
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k), Unsafe.ReadUnaligned<Vector256<byte>>(ref Unsafe.Add(ref at, k - offset)));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k + 32), Unsafe.ReadUnaligned<Vector256<byte>>(ref Unsafe.Add(ref at, k + 32 - offset)));
                }
                for (; k < match; k += 32)
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k), Unsafe.ReadUnaligned<Vector256<byte>>(ref Unsafe.Add(ref at, k - offset)));
            }
            else if (offset >= 32 && match > 64)
            {
                // A long match from far back: whole copies, each of bytes written before it starts.
                for (var done = 0; done < match;)
                {
                    var n = Math.Min(match - done, di + done - from);
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, di + done), ref Unsafe.Add(ref dst, from), (uint)n);
                    done += n;
                }
            }
            else if (match >= 64 && (offset & (offset - 1)) == 0 && offset <= 16 && Vector256.IsHardwareAccelerated && dstLength - di - match >= 32)
            {
                // A long run whose pattern is 1, 2, 4, 8 or 16 bytes (a picture's flat colour, its clear
                // texels): the pattern fills one register, stored 32 bytes at a time, up to 31 bytes past
                // the match (written again by what follows). No store waits on a load of the one before.
                var first = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref dst, from));
                var half = offset == 16 ? first : Repeat(first, s_patterns[offset]);
                var fill = Vector256.Create(half, half);
                ref var at = ref Unsafe.Add(ref dst, di);
                var k = 0;
                for (; k + 128 <= match; k += 128)
                {
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k), fill);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k + 32), fill);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k + 64), fill);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k + 96), fill);
                }
                for (; k < match; k += 32)
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k), fill);
            }
            else if (dstLength - di - match >= 16)
            {
                // Room to write up to 15 bytes past the match: it moves 16 bytes a step, each step read
                // from a whole period (or more) back, so it reads only bytes already written. A match
                // from less than 16 back first writes its pattern (the offset's bytes over and over)
                // into 16 bytes at once; a period is then that many bytes rounded up to whole patterns.
                ref var at = ref Unsafe.Add(ref dst, di);
                int period, k;
                if (offset >= 16)
                {
                    period = offset;
                    k = 0;
                }
                else
                {
                    var first = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref dst, from));
                    Unsafe.WriteUnaligned(ref at, Repeat(first, s_patterns[offset]));
                    period = s_periods[offset];
                    k = 16;
                }
                // A long run moves 32 bytes a step once 32 bytes of it stand (its period rounded up to 32).
                if (match >= 64 && Vector256.IsHardwareAccelerated && dstLength - di - match >= 32)
                {
                    if (k == 16)
                    {
                        Copy16(ref Unsafe.Add(ref at, 16 - period), ref Unsafe.Add(ref at, 16));
                        k = 32;
                        period = (32 + offset - 1) / offset * offset;
                    }
                    else if (period < 32)
                    {
                        Copy16(ref Unsafe.Add(ref at, -period), ref at);
                        Copy16(ref Unsafe.Add(ref at, 16 - period), ref Unsafe.Add(ref at, 16));
                        k = 32;
                        period = (32 + offset - 1) / offset * offset;
                    }
                    for (; k < match; k += 32)
                        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, k), Unsafe.ReadUnaligned<Vector256<byte>>(ref Unsafe.Add(ref at, k - period)));
                }
                for (; k < match; k += 16)
                    Copy16(ref Unsafe.Add(ref at, k - period), ref Unsafe.Add(ref at, k));
            }
            else
            {
                // Near the end of the output: exact copies only. A short offset repeats the bytes just
                // written, so each copy takes everything written since the match's start (whole periods
                // of it), which doubles the run copied per step instead of one byte a step.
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

    // For each offset under 16: the byte indices that repeat its pattern over 16 bytes (i mod offset),
    // and the period a 16-byte step reads back (the offset times the patterns 16 bytes take, rounded up).
    static readonly Vector128<byte>[] s_patterns = Enumerable.Range(0, 16)
        .Select(o => Vector128.Create(Enumerable.Range(0, 16).Select(i => (byte)(o == 0 ? 0 : i % o)).ToArray())).ToArray();
    // The same pattern's next 16 bytes ((16 + i) mod offset).
    static readonly Vector128<byte>[] s_patternsOn = Enumerable.Range(0, 16)
        .Select(o => Vector128.Create(Enumerable.Range(0, 16).Select(i => (byte)(o == 0 ? 0 : (16 + i) % o)).ToArray())).ToArray();
    static readonly int[] s_periods = Enumerable.Range(0, 16).Select(o => o == 0 ? 16 : (16 + o - 1) / o * o).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<byte> Repeat(Vector128<byte> bytes, Vector128<byte> indices)
    {
        if (Ssse3.IsSupported)
            return Ssse3.Shuffle(bytes, indices);
        if (AdvSimd.Arm64.IsSupported)
            return AdvSimd.Arm64.VectorTableLookup(bytes, indices);
        return Vector128.Shuffle(bytes, indices);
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
