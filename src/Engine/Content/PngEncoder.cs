// A small PNG encoder for writing textures into bundles: 8-bit RGBA, no filtering, zlib compressed.
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Graphics;

namespace Engine.Content;

/// <summary>Writes 8-bit RGBA pixels as PNG.</summary>
public static class PngEncoder
{
    static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] s_crcTable = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>Encodes pixels stored bottom row first (as textures keep them) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        var raw = new byte[(width * 4 + 1) * height];
        var o = 0;
        for (var y = height - 1; y >= 0; y--)
        {
            raw[o++] = 0;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[o++] = p.R; raw[o++] = p.G; raw[o++] = p.B; raw[o++] = p.A;
            }
        }
        return Write(width, height, raw);
    }

    /// <summary>Encodes RGBA bytes (4 a pixel) stored top row first, as PNG stores them.</summary>
    public static byte[] EncodeTopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("expected " + width * height * 4 + " bytes of RGBA, got " + rgba.Length, nameof(rgba));
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (width * 4 + 1) + 1));
        return Write(width, height, raw);
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
    }

    // raw: the filtered scanlines (a filter byte of 0, then the row), top row first.
    static byte[] Write(int width, int height, byte[] raw)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);
        using var png = new MemoryStream();
        png.Write(s_signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>Whether the bytes start with the PNG signature.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length > 8 && data[..8].SequenceEqual(s_signature);

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }
}
