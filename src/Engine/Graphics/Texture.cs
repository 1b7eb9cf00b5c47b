namespace Engine.Graphics;

/// <summary>Base of every texture: a size, sampling modes and a place on the GPU.</summary>
public abstract class Texture : Objects.EngineObject
{
    internal int m_gpu;
    FilterMode m_filter = FilterMode.Bilinear;
    WrapMode m_wrap = WrapMode.Clamp;

    /// <summary>Width in texels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in texels.</summary>
    public abstract int Height { get; }

    /// <summary>How the texture is sampled between texels.</summary>
    public FilterMode FilterMode
    {
        get => m_filter;
        set
        {
            if (m_filter == value)
                return;
            m_filter = value;
            SamplingChanged();
        }
    }

    /// <summary>How the texture is sampled outside 0..1.</summary>
    public WrapMode WrapMode
    {
        get => m_wrap;
        set
        {
            // Pieces of a level set their texture's mode one by one: only a change reaches the driver.
            if (m_wrap == value)
                return;
            m_wrap = value;
            SamplingChanged();
        }
    }

    /// <summary>The back end's handle for the texture; 0 until it has been uploaded.</summary>
    public int GpuHandle => m_gpu;

    internal virtual void SamplingChanged() { }
}
