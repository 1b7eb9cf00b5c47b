// What a texture's alpha lets the drawing skip, read once from the texels of its upload: whether every
// texel is opaque, the box outside which every texel is fully transparent, and the longest run of rows
// in which every texel is opaque. A software driver pays for every pixel a quad covers and about three
// times as much again for a blended one; with these facts a quad of this texture is drawn without
// blending where its texels are opaque and not at all where they are transparent (QuadCut), and the
// picture comes out the same: a texel of alpha 1 blended over anything is itself, and one of alpha 0
// leaves what lies below.
//
// Relies on: the texels as uploaded (rows bottom first, RGBA8). Leaves out: columns of opaque texels
// (the run is of whole rows), anything after a re-upload at the same size (video frames, painted
// pictures: the facts are not kept, so such a texture is drawn as it was asked).
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;
using Engine.Graphics;

namespace Engine.Raylib;

internal readonly record struct TextureCoverage
{
    /// <summary>Facts from nothing: no texels were read, nothing may be skipped.</summary>
    internal static readonly TextureCoverage Unknown = default;

    /// <summary>Whether these facts were read from the texture's texels.</summary>
    internal bool Known { get; init; }

    /// <summary>Every texel has alpha 255.</summary>
    internal bool Opaque { get; init; }

    /// <summary>Texels with alpha above 0 lie in columns [X0, X1) and rows [Y0, Y1) (rows bottom first); none when X1 is 0.</summary>
    internal int X0 { get; init; }
    internal int X1 { get; init; }
    internal int Y0 { get; init; }
    internal int Y1 { get; init; }

    /// <summary>The longest run of rows [SolidY0, SolidY1) whose every texel has alpha 255 (empty when equal).</summary>
    internal int SolidY0 { get; init; }
    internal int SolidY1 { get; init; }

    /// <summary>Reads the facts from a texture's texels, <paramref name="width"/> x <paramref name="height"/>, rows bottom first.</summary>
    internal static TextureCoverage Measure(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        int x0 = width, x1 = 0, y0 = height, y1 = 0;
        int run = 0, best = 0, bestEnd = 0;
        var allOpaque = true;
        for (var y = 0; y < height; y++)
        {
            var row = words.Slice(y * width, width);
            var any = 0u;
            var all = AlphaBits;
            var i = 0;
            if (Vector256.IsHardwareAccelerated && row.Length >= Vector256<uint>.Count)
            {
                // Two registers a step, read without bounds checks (the loop holds them inside the row),
                // and the row's verdicts taken from the registers at its end.
                ref var at = ref MemoryMarshal.GetReference(row);
                var anyV = Vector256<uint>.Zero;
                var allV = Vector256.Create(AlphaBits);
                var anyW = anyV;
                var allW = allV;
                for (; i + 2 * Vector256<uint>.Count <= row.Length; i += 2 * Vector256<uint>.Count)
                {
                    var v = Vector256.LoadUnsafe(ref at, (nuint)i);
                    var w = Vector256.LoadUnsafe(ref at, (nuint)(i + Vector256<uint>.Count));
                    anyV |= v;
                    allV &= v;
                    anyW |= w;
                    allW &= w;
                }
                for (; i + Vector256<uint>.Count <= row.Length; i += Vector256<uint>.Count)
                {
                    var v = Vector256.LoadUnsafe(ref at, (nuint)i);
                    anyV |= v;
                    allV &= v;
                }
                var alphas = Vector256.Create(AlphaBits);
                if (!Vector256.EqualsAll((anyV | anyW) & alphas, Vector256<uint>.Zero))
                    any = AlphaBits;
                if (!Vector256.EqualsAll(allV & allW & alphas, alphas))
                    all = 0;
            }
            for (; i < row.Length; i++)
            {
                any |= row[i];
                all &= row[i];
            }
            var solid = (all & AlphaBits) == AlphaBits;
            allOpaque &= solid;
            run = solid ? run + 1 : 0;
            if (run > best)
            {
                best = run;
                bestEnd = y + 1;
            }
            if ((any & AlphaBits) == 0)
                continue;
            // Only what lies outside the box so far can widen it: a row is searched from its left edge
            // up to the box and from its right edge down to it, eight texels a step.
            x0 = FirstWithAlpha(row, x0);
            x1 = LastWithAlpha(row, x1) + 1;
            y0 = Math.Min(y0, y);
            y1 = y + 1;
        }
        if (x1 == 0)
            x0 = y0 = 0;
        return new TextureCoverage
        {
            Known = true,
            Opaque = allOpaque,
            X0 = x0,
            X1 = x1,
            Y0 = y0,
            Y1 = y1,
            SolidY0 = bestEnd - best,
            SolidY1 = bestEnd,
        };
    }

    // R, G, B, A in memory: alpha is the high byte of a little-endian word.
    const uint AlphaBits = 0xFF000000u;

    // The first texel of the row before <paramref name="limit"/> whose alpha is above 0, else limit.
    static int FirstWithAlpha(ReadOnlySpan<uint> row, int limit)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<uint>.Count <= limit; i += Vector256<uint>.Count)
            {
                var seen = ~Vector256.Equals(Vector256.Create(row.Slice(i, Vector256<uint>.Count)) & Vector256.Create(AlphaBits), Vector256<uint>.Zero);
                var bits = seen.ExtractMostSignificantBits();
                if (bits != 0)
                    return i + BitOperations.TrailingZeroCount(bits);
            }
        }
        for (; i < limit; i++)
            if ((row[i] & AlphaBits) != 0)
                return i;
        return limit;
    }

    // The last texel of the row at or after <paramref name="floor"/> whose alpha is above 0, else floor - 1.
    static int LastWithAlpha(ReadOnlySpan<uint> row, int floor)
    {
        var j = row.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; j - Vector256<uint>.Count >= floor; j -= Vector256<uint>.Count)
            {
                var seen = ~Vector256.Equals(Vector256.Create(row.Slice(j - Vector256<uint>.Count, Vector256<uint>.Count)) & Vector256.Create(AlphaBits), Vector256<uint>.Zero);
                var bits = seen.ExtractMostSignificantBits();
                if (bits != 0)
                    return j - Vector256<uint>.Count + 31 - BitOperations.LeadingZeroCount(bits);
            }
        }
        for (j--; j >= floor; j--)
            if ((row[j] & AlphaBits) != 0)
                return j;
        return floor - 1;
    }
}
