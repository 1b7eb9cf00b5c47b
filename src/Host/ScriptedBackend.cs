/*
 * Lets a scripted input file drive a run on either a window or a headless back end, by standing
 * between the engine and that back end. Only input polling and the close request mix in the
 * script; drawing, textures, shaders and sound are forwarded unchanged. The frame number handed to
 * the script advances with each input poll, not with rendering or presenting.
 */
using Engine.Clock;
using Engine.Devices;
using Engine.Graphics;
using Engine.Platform;

namespace VeyPort.Host;

/// <summary>Passes everything to the real back end and lays an input script over its input.</summary>
internal sealed class ScriptedBackend : IBackend
{
    readonly IBackend m_inner;
    readonly InputScript m_script;
    /// <summary>
    /// Polls so far; raised before use, so the script sees 1 on the first poll and 2 on the second.
    /// </summary>
    int m_frame;

    internal ScriptedBackend(IBackend inner, InputScript script)
    {
        m_inner = inner;
        m_script = script;
    }

    public string Name => m_inner.Name;
    public GraphicsFacts Graphics => m_inner.Graphics;
    public DisplayInfo Display => m_inner.Display;
    /// <summary>
    /// Either side can end the run: the inner back end's request or the script's own quit.
    /// </summary>
    public bool CloseRequested => m_inner.CloseRequested || m_script.QuitRequested;
    public void Open(BackendOptions options) => m_inner.Open(options);

    public void PollInput(InputState state, int renderWidth, int renderHeight)
    {
        // The inner back end goes first, so that the script has the last word on the shared state.
        m_inner.PollInput(state, renderWidth, renderHeight);
        m_script.Apply(state, ++m_frame, Time.RealtimeSinceStartupDouble, renderWidth, renderHeight);
    }

    /// <summary>
    /// Handles are the inner back end's own, so they need no translation here.
    /// </summary>
    public int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap) => m_inner.CreateTexture(width, height, filter, wrap);
    public void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps) => m_inner.UploadTexture(handle, width, height, pixels, mipmaps);
    public void SetSampling(int handle, FilterMode filter, WrapMode wrap) => m_inner.SetSampling(handle, filter, wrap);
    public void DestroyTexture(int handle) => m_inner.DestroyTexture(handle);
    public int CreateRenderTarget(int width, int height, int depthBits) => m_inner.CreateRenderTarget(width, height, depthBits);
    public void DestroyRenderTarget(int handle) => m_inner.DestroyRenderTarget(handle);
    public ShaderCompileResult CompileShader(string vertexSource, string fragmentSource) => m_inner.CompileShader(vertexSource, fragmentSource);
    public void DestroyShader(int handle) => m_inner.DestroyShader(handle);
    public IAudioOutput? OpenAudio(int sampleRate, int channels, out string problem) => m_inner.OpenAudio(sampleRate, channels, out problem);
    public void Render(DrawList list) => m_inner.Render(list);
    public void Present() => m_inner.Present();
    public void ReadyPresent() => m_inner.ReadyPresent();
    public bool SaveScreenshot(string path) => m_inner.SaveScreenshot(path);
    /// <summary>
    /// Disposing the wrapper also disposes the back end it was given.
    /// </summary>
    public void Dispose() => m_inner.Dispose();
}
