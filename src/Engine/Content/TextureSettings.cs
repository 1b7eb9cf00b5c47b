using Engine.Graphics;

namespace Engine.Content;

/// <summary>How a texture written into a bundle is sampled and kept when it loads.</summary>
public sealed record TextureSettings
{
    /// <summary>Sampling between texels.</summary>
    public FilterMode Filter { get; init; } = FilterMode.Bilinear;

    /// <summary>Sampling outside 0..1.</summary>
    public WrapMode Wrap { get; init; } = WrapMode.Clamp;

    /// <summary>Whether the texture gets a mipmap chain.</summary>
    public bool Mipmaps { get; init; }

    /// <summary>Whether the CPU copy of the pixels is kept after loading.</summary>
    public bool Readable { get; init; } = true;
}
