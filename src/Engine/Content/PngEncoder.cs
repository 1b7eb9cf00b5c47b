// PNG encoding for what the engine writes as pictures (screenshots, textures given as texture objects,
// the launcher's icons): 8-bit RGBA through the image-writing library that pairs with the decoder the
// engine reads PNGs with.
using System.Runtime.InteropServices;
using Engine.Graphics;
using StbImageWriteSharp;

namespace Engine.Content;

/// <summary>Writes 8-bit RGBA pixels as PNG.</summary>
public static class PngEncoder
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes pixels stored bottom row first (as textures keep them) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        var rows = MemoryMarshal.AsBytes(pixels);
        var topDown = new byte[rows.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            rows.Slice((height - 1 - y) * stride, stride).CopyTo(topDown.AsSpan(y * stride));
        return Write(width, height, topDown);
    }

    /// <summary>Encodes RGBA bytes (4 a pixel) stored top row first, as PNG stores them.</summary>
    public static byte[] EncodeTopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("expected " + width * height * 4 + " bytes of RGBA, got " + rgba.Length, nameof(rgba));
        return Write(width, height, rgba.ToArray());
    }

    /// <summary>Whether the bytes start with the PNG signature.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length > 8 && data[..8].SequenceEqual(Signature);

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
    }

    static byte[] Write(int width, int height, byte[] topDown)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
