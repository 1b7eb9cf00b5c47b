using System.Runtime.InteropServices;
using Engine.Graphics;

namespace Engine.Video;

/// <summary>The texture a video's frames are uploaded into: no pixels kept in memory, one upload per shown frame.</summary>
internal sealed class VideoTexture : Texture
{
    readonly int m_width;
    readonly int m_height;

    internal VideoTexture(int width, int height)
    {
        m_width = width;
        m_height = height;
        Name = "video frame";
        m_gpu = GraphicsDevice.s_backend?.CreateTexture(width, height, FilterMode.Bilinear, WrapMode.Clamp) ?? 0;
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>Frames uploaded so far.</summary>
    internal long Uploads { get; private set; }

    /// <summary>Sends one frame of RGBA bytes, bottom row first.</summary>
    internal void Upload(ReadOnlySpan<byte> rgba)
    {
        if (m_gpu == 0)
            return;
        GraphicsDevice.s_backend!.UploadTexture(m_gpu, m_width, m_height, MemoryMarshal.Cast<byte, Color32>(rgba), false);
        Uploads++;
    }

    internal override void Free()
    {
        if (m_gpu != 0)
            GraphicsDevice.s_backend?.DestroyTexture(m_gpu);
        m_gpu = 0;
    }
}
