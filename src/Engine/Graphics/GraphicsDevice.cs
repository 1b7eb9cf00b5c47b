/*
 * Passes texture uploads, sampling changes and render-target creation and destruction to the one
 * back end that Reset installs. The handle it gets back is kept in the texture's m_gpu, where 0
 * means none. Before Reset, these calls reach no back end.
 */
using Engine.Log;
using Engine.Platform;

namespace Engine.Graphics;

/// <summary>The engine's side of the back end's graphics: uploads, targets and the shader compiler.</summary>
internal static class GraphicsDevice
{
    internal static IBackend? s_backend;

    /// <summary>A new engine's back end: no cameras, renderers or compiled programs of the last one remain.</summary>
    internal static void Reset(IBackend backend)
    {
        s_backend = backend;
        Camera.s_all.Clear();
        Renderer.ClearAll();
        ShaderCache.Reset();
    }

    internal static void Upload(Texture2D t, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
        var b = s_backend;
        if (b is null)
            return;
        // The first upload creates the handle with the filter and wrap modes of that moment, so
        // SetSampling can skip a texture that has none yet; later uploads reuse it.
        if (t.m_gpu == 0)
            t.m_gpu = b.CreateTexture(t.Width, t.Height, t.FilterMode, t.WrapMode);
        b.UploadTexture(t.m_gpu, t.Width, t.Height, pixels, mipmaps);
    }

    internal static void SetSampling(Texture t)
    {
        if (s_backend is not null && t.m_gpu != 0 && t is Texture2D)
            s_backend.SetSampling(t.m_gpu, t.FilterMode, t.WrapMode);
    }

    internal static void CreateTarget(RenderTexture t)
    {
        if (s_backend is null)
            return;
        t.m_gpu = s_backend.CreateRenderTarget(t.Width, t.Height, t.DepthBits);
        // Failure is logged, not thrown: m_gpu stays 0, and a later Destroy returns at once.
        if (t.m_gpu == 0)
            EngineLog.Error("[Engine] render texture " + t.Width + "x" + t.Height + " couldn't be created");
    }

    internal static void Destroy(Texture t)
    {
        if (t.m_gpu == 0)
            return;
        var h = t.m_gpu;
        // Zeroed before the release, so a second call finds 0 and doesn't release the handle
        // again.
        t.m_gpu = 0;
        if (s_backend is null)
            return;
        if (t is RenderTexture)
            s_backend.DestroyRenderTarget(h);
        else
            s_backend.DestroyTexture(h);
    }
}
