// One frame of a launcher film as it is drawn: RGBA bytes, top row first, the size of every film, with
// the few things the films are drawn from: a colour per pixel or per row, filled rectangles and discs, soft glows
// that lighten what is under them, pictures painted by the art painter laid over at an offset (tinted,
// faded, repeated across), and words in 5x7 block letters. Everything clips to the frame.
using System.Numerics;
using VeyPort.Launcher.Art;

namespace VeyPort.Launcher;

/// <summary>A film frame to draw into.</summary>
public sealed class FilmFrame
{
    public const int Width = Film.Width;
    public const int Height = Film.Height;

    // Block letters, 5 wide and 7 high, top row first.
    static readonly Dictionary<char, string[]> s_letters = new()
    {
        ['V'] = new[] { "X...X", "X...X", "X...X", "X...X", ".X.X.", ".X.X.", "..X.." },
        ['E'] = new[] { "XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX" },
        ['Y'] = new[] { "X...X", "X...X", ".X.X.", "..X..", "..X..", "..X..", "..X.." },
        ['P'] = new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X....", "X....", "X...." },
        ['O'] = new[] { ".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX." },
        ['R'] = new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X" },
        ['T'] = new[] { "XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.." },
        ['H'] = new[] { "X...X", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X" },
        ['N'] = new[] { "X...X", "XX..X", "X.X.X", "X.X.X", "X..XX", "X...X", "X...X" },
        ['D'] = new[] { "XXXX.", "X...X", "X...X", "X...X", "X...X", "X...X", "XXXX." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    /// <summary>The pixels as RGBA, 4 bytes each, opaque.</summary>
    public byte[] Pixels { get; } = new byte[Width * Height * 4];

    /// <summary>Sets the pixel at (x, y) to (r, g, b), each 0 to 255 (clamped); off the frame nothing happens.</summary>
    public void Put(int x, int y, double r, double g, double b)
    {
        if ((uint)x >= Width || (uint)y >= Height)
            return;
        var i = (y * Width + x) * 4;
        Pixels[i] = (byte)Math.Clamp(r, 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp(g, 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp(b, 0, 255);
        Pixels[i + 3] = 255;
    }

    /// <summary>Mixes (r, g, b) into the pixel at (x, y) by <paramref name="alpha"/> (0 leaves it, 1 replaces it).</summary>
    public void Blend(int x, int y, double r, double g, double b, double alpha)
    {
        if ((uint)x >= Width || (uint)y >= Height || alpha <= 0)
            return;
        var i = (y * Width + x) * 4;
        var a = Math.Min(1, alpha);
        Put(x, y, Pixels[i] + (r - Pixels[i]) * a, Pixels[i + 1] + (g - Pixels[i + 1]) * a, Pixels[i + 2] + (b - Pixels[i + 2]) * a);
    }

    /// <summary>Fills a rectangle with its top-left corner at (x0, y0).</summary>
    public void Fill(int x0, int y0, int w, int h, double r, double g, double b)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Put(x, y, r, g, b);
    }

    /// <summary>A disc around (cx, cy), its edge softened over a pixel, mixed in by <paramref name="alpha"/>.</summary>
    public void Disc(double cx, double cy, double radius, double r, double g, double b, double alpha = 1)
    {
        for (var y = (int)Math.Floor(cy - radius - 1); y <= (int)Math.Ceiling(cy + radius + 1); y++)
            for (var x = (int)Math.Floor(cx - radius - 1); x <= (int)Math.Ceiling(cx + radius + 1); x++)
            {
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                Blend(x, y, r, g, b, alpha * Math.Clamp(radius - d + 0.5, 0, 1));
            }
    }

    /// <summary>A glow around (cx, cy) that lightens what is under it, strongest (by <paramref name="strength"/>) at its middle, fading out over <paramref name="radius"/>.</summary>
    public void Glow(double cx, double cy, double radius, double r, double g, double b, double strength)
    {
        var r2 = radius * radius;
        for (var y = Math.Max(0, (int)(cy - radius)); y < Math.Min(Height, (int)(cy + radius) + 1); y++)
        {
            var dy2 = (y - cy) * (y - cy);
            for (var x = Math.Max(0, (int)(cx - radius)); x < Math.Min(Width, (int)(cx + radius) + 1); x++)
            {
                var near = 1 - ((x - cx) * (x - cx) + dy2) / r2;
                if (near <= 0)
                    continue;
                var k = strength * near * near;
                var i = (y * Width + x) * 4;
                Pixels[i] = (byte)Math.Min(255, Pixels[i] + r * k);
                Pixels[i + 1] = (byte)Math.Min(255, Pixels[i + 1] + g * k);
                Pixels[i + 2] = (byte)Math.Min(255, Pixels[i + 2] + b * k);
            }
        }
    }

    /// <summary>Fills row <paramref name="y"/> with one colour.</summary>
    public void Row(int y, double r, double g, double b)
    {
        if ((uint)y >= Height)
            return;
        var rgba = (uint)Math.Clamp(r, 0, 255) | (uint)Math.Clamp(g, 0, 255) << 8 | (uint)Math.Clamp(b, 0, 255) << 16 | 0xFF000000u;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan(y * Width * 4, Width * 4)).Fill(BitConverter.IsLittleEndian ? rgba : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(rgba));
    }

    /// <summary>Darkens the whole frame to <paramref name="k"/> of its brightness (0 black, 1 as it is).</summary>
    public void Dim(double k)
    {
        var f = Math.Clamp(k, 0, 1);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = (byte)(Pixels[i] * f);
            Pixels[i + 1] = (byte)(Pixels[i + 1] * f);
            Pixels[i + 2] = (byte)(Pixels[i + 2] * f);
        }
    }

    /// <summary>
    /// Lays <paramref name="picture"/> over the frame with its top-left corner at (x, y), each of its
    /// pixels multiplied by <paramref name="tint"/> (alpha included, so tint's W fades the picture);
    /// with <paramref name="repeat"/> it is laid again and again across the frame's whole width.
    /// </summary>
    public void Lay(FilmPicture picture, int x, int y, Vector4 tint, bool repeat = false)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var start = x;
        if (repeat)
        {
            start = x % picture.Width;
            if (start > 0)
                start -= picture.Width;
        }
        for (var left = start; left < Width; left += picture.Width)
        {
            LayOnce(picture, left, y, tint);
            if (!repeat)
                break;
        }
    }

    /// <summary>Writes <paramref name="text"/> (the letters this frame knows) in block letters of <paramref name="cell"/> pixels, centred on <paramref name="cx"/>, its top at <paramref name="top"/>.</summary>
    public void Words(string text, int cx, int top, int cell, double r, double g, double b, double alpha = 1)
    {
        ArgumentNullException.ThrowIfNull(text);
        var left = cx - (text.Length * 6 - 1) * cell / 2;
        for (var c = 0; c < text.Length; c++)
        {
            if (!s_letters.TryGetValue(text[c], out var glyph))
                throw new ArgumentException("no block letter for '" + text[c] + "'", nameof(text));
            for (var gy = 0; gy < 7; gy++)
                for (var gx = 0; gx < 5; gx++)
                    if (glyph[gy][gx] == 'X')
                        for (var py = 0; py < cell; py++)
                            for (var px = 0; px < cell; px++)
                                Blend(left + (c * 6 + gx) * cell + px, top + gy * cell + py, r, g, b, alpha);
        }
    }

    void LayOnce(FilmPicture picture, int x0, int y0, Vector4 tint)
    {
        var src = picture.Pixels;
        for (var sy = Math.Max(0, -y0); sy < picture.Height && y0 + sy < Height; sy++)
        {
            var row = sy * picture.Width;
            for (var sx = Math.Max(0, -x0); sx < picture.Width && x0 + sx < Width; sx++)
            {
                var a = src[row + sx].W * tint.W;
                if (a <= 0.004f)
                    continue;
                var p = src[row + sx] * tint * 255f;
                var i = ((y0 + sy) * Width + x0 + sx) * 4;
                if (a >= 1f)
                {
                    Pixels[i] = (byte)Math.Min(255f, p.X);
                    Pixels[i + 1] = (byte)Math.Min(255f, p.Y);
                    Pixels[i + 2] = (byte)Math.Min(255f, p.Z);
                    continue;
                }
                Pixels[i] = (byte)Math.Clamp(Pixels[i] + (p.X - Pixels[i]) * a, 0f, 255f);
                Pixels[i + 1] = (byte)Math.Clamp(Pixels[i + 1] + (p.Y - Pixels[i + 1]) * a, 0f, 255f);
                Pixels[i + 2] = (byte)Math.Clamp(Pixels[i + 2] + (p.Z - Pixels[i + 2]) * a, 0f, 255f);
            }
        }
    }
}
