// PNG encoding for the textures and icons the launcher draws: the engine's encoder, with the pixels
// given top row first as PNG stores them.
using Engine.Content;

namespace VeyPort.Launcher;

/// <summary>Writes RGBA pixels as PNG.</summary>
public static class PngWriter
{
    /// <summary>
    /// Encodes <paramref name="rgba"/> (4 bytes a pixel, rows top to bottom, as PNG stores them) of
    /// <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => PngEncoder.EncodeTopDown(width, height, rgba);
}
