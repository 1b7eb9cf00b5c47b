// A texture's mipmap levels made on the CPU, laid out as the library's texture upload reads them: the
// base level, then each level below it, every level half the one above (rounded down, never below 1).
//
// Why here and not the driver's own mipmap generation: a driver without a GPU (the software rasteriser
// behind a virtual display) builds its mipmap pipeline on the first request, which stalls that frame by
// more than 100 ms; halving on the CPU costs microseconds for the small textures that ask for levels
// (the touch controls' pictures). A level's texel is the rounded mean of the 2x2 texels above it, the
// box filter drivers use; at an odd edge the last row or column is dropped, as halving does, and a side
// that is down to 1 texel is averaged along the other side only.
using Engine.Graphics;

namespace Engine.Raylib;

internal static class MipChain
{
    /// <summary>The number of levels of a full chain: 1 + floor(log2(largest side)).</summary>
    internal static int Count(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1)
            levels++;
        return levels;
    }

    /// <summary>The texels of every level, the base level first (a copy of <paramref name="pixels"/>).</summary>
    internal static Color32[] Build(ReadOnlySpan<Color32> pixels, int width, int height, out int levels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        levels = Count(width, height);
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h;
        var chain = new Color32[total];
        pixels.CopyTo(chain);
        var above = 0;
        var at = pixels.Length;
        for (int i = 1, sw = width, sh = height; i < levels; i++)
        {
            var w = Math.Max(1, sw / 2);
            var h = Math.Max(1, sh / 2);
            for (var y = 0; y < h; y++)
            {
                var r0 = above + 2 * y * sw;
                var r1 = sh > 1 ? r0 + sw : r0;
                for (var x = 0; x < w; x++)
                {
                    var c0 = 2 * x;
                    var c1 = sw > 1 ? c0 + 1 : c0;
                    chain[at + y * w + x] = Mean(chain[r0 + c0], chain[r0 + c1], chain[r1 + c0], chain[r1 + c1]);
                }
            }
            above = at;
            at += w * h;
            sw = w;
            sh = h;
        }
        return chain;
    }

    static Color32 Mean(Color32 a, Color32 b, Color32 c, Color32 d) => new(
        (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
        (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
        (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
        (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
}
