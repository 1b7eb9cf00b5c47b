namespace Engine.Graphics;

/// <summary>A texture that cameras render into; it exists on the GPU between Create and Release.</summary>
public sealed class RenderTexture : Texture
{
    readonly int m_width, m_height;

    /// <summary>Describes a render texture; it takes GPU memory once <see cref="Create"/> runs (or it is first used).</summary>
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), "render texture sizes are 1 to 16384");
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), "depth is 0, 16, 24 or 32 bits");
        m_width = width;
        m_height = height;
        DepthBits = depthBits;
        Format = format;
    }

    /// <inheritdoc />
    public override int Width => m_width;

    /// <inheritdoc />
    public override int Height => m_height;

    /// <summary>Bits of the depth buffer.</summary>
    public int DepthBits { get; }

    /// <summary>The colour format.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Anti-aliasing samples (1 for none).</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Whether the texture exists on the GPU now.</summary>
    public bool IsCreated => m_gpu != 0;

    /// <summary>Makes the texture on the GPU; returns whether it exists afterwards.</summary>
    public bool Create()
    {
        if (m_gpu == 0)
            GraphicsDevice.CreateTarget(this);
        return m_gpu != 0;
    }

    /// <summary>Frees the GPU texture; it can be created again.</summary>
    public void Release() => GraphicsDevice.Destroy(this);

    internal override void Free() => GraphicsDevice.Destroy(this);
}
