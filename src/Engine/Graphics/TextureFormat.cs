namespace Engine.Graphics;

/// <summary>How a texture's pixels are stored.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    R8 = 63,
    RGBAHalf = 17,
    RGBAFloat = 20,
    DXT1 = 10,
    DXT5 = 12,
    ETC2_RGBA8 = 47,
    ASTC_6x6 = 50,
}

/// <summary>Facts about texture formats.</summary>
public static class TextureFormats
{
    /// <summary>Bytes of one full-size image level of a texture in this format (block formats rounded up to whole blocks).</summary>
    public static long LevelBytes(TextureFormat f, int width, int height) => f switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => (long)width * height,
        TextureFormat.RGB24 => (long)width * height * 3,
        TextureFormat.RGB565 => (long)width * height * 2,
        TextureFormat.RGBAHalf => (long)width * height * 8,
        TextureFormat.RGBAFloat => (long)width * height * 16,
        TextureFormat.DXT1 => (long)((width + 3) / 4) * ((height + 3) / 4) * 8,
        TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8 => (long)((width + 3) / 4) * ((height + 3) / 4) * 16,
        TextureFormat.ASTC_6x6 => (long)((width + 5) / 6) * ((height + 5) / 6) * 16,
        _ => (long)width * height * 4,
    };

    /// <summary>The name of the graphics format a texture format maps to on the GPU.</summary>
    public static string GraphicsFormatName(TextureFormat f, bool srgb = true) => f switch
    {
        TextureFormat.Alpha8 => "R8_UNorm",
        TextureFormat.R8 => "R8_UNorm",
        TextureFormat.RGB24 => srgb ? "R8G8B8_SRGB" : "R8G8B8_UNorm",
        TextureFormat.RGB565 => "R5G6B5_UNormPack16",
        TextureFormat.RGBAHalf => "R16G16B16A16_SFloat",
        TextureFormat.RGBAFloat => "R32G32B32A32_SFloat",
        TextureFormat.DXT1 => srgb ? "RGBA_DXT1_SRGB" : "RGBA_DXT1_UNorm",
        TextureFormat.DXT5 => srgb ? "RGBA_DXT5_SRGB" : "RGBA_DXT5_UNorm",
        TextureFormat.ETC2_RGBA8 => srgb ? "RGBA_ETC2_SRGB" : "RGBA_ETC2_UNorm",
        TextureFormat.ASTC_6x6 => srgb ? "RGBA_ASTC6X6_SRGB" : "RGBA_ASTC6X6_UNorm",
        TextureFormat.ARGB32 => srgb ? "B8G8R8A8_SRGB" : "B8G8R8A8_UNorm",
        _ => srgb ? "R8G8B8A8_SRGB" : "R8G8B8A8_UNorm",
    };
}
