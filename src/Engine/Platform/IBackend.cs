using Engine.Devices;
using Engine.Graphics;

namespace Engine.Platform;

/// <summary>
/// The one narrow interface between the engine and a window library: display facts, input devices,
/// textures, render targets, shader compilation, executing a frame's draw list, presentation and
/// screenshots. The headless back end implements it without a window; see README.md in this folder.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name: "headless", "raylib".</summary>
    string Name { get; }

    /// <summary>Facts about the graphics device.</summary>
    GraphicsFacts Graphics { get; }

    /// <summary>The display the app shows on.</summary>
    DisplayInfo Display { get; }

    /// <summary>Opens the window (or nothing, headless). Called once, before the first frame.</summary>
    void Open(BackendOptions options);

    /// <summary>True once the person has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Fills this frame's input, in render-target pixels with the origin at the bottom-left.</summary>
    void PollInput(InputState state, int renderWidth, int renderHeight);

    /// <summary>Creates a texture and returns its handle (never 0).</summary>
    int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap);

    /// <summary>Sends a texture's pixels (bottom row first), optionally rebuilding its mipmaps.</summary>
    void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps);

    /// <summary>Changes how a texture is sampled.</summary>
    void SetSampling(int handle, FilterMode filter, WrapMode wrap);

    /// <summary>Frees a texture.</summary>
    void DestroyTexture(int handle);

    /// <summary>Creates a render target and returns its handle (0 when it couldn't be made).</summary>
    int CreateRenderTarget(int width, int height, int depthBits);

    /// <summary>Frees a render target.</summary>
    void DestroyRenderTarget(int handle);

    /// <summary>Compiles a shader program from GLSL sources; the result says whether the driver accepted it.</summary>
    ShaderCompileResult CompileShader(string vertexSource, string fragmentSource);

    /// <summary>Frees a compiled shader.</summary>
    void DestroyShader(int handle);

    /// <summary>Turns a frame's draw list into pixels in the render target.</summary>
    void Render(DrawList list);

    /// <summary>Shows the render target in the window, scaled to fit.</summary>
    void Present();

    /// <summary>
    /// Readies the picture the next <see cref="Present"/> shows (the window back end draws the render
    /// target into the window and hands that to the driver), so that Present only has to show it. The
    /// engine calls it shortly before a frame's deadline, after the frame's <see cref="Render"/>; a
    /// Render after it makes Present draw the picture again. Nothing by default.
    /// </summary>
    void ReadyPresent() { }

    /// <summary>Saves the last rendered frame as a PNG; false when there are no pixels to save.</summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// Opens the sound device for the mixer, or gives null with the reason when there is none (the
    /// engine then mixes silently). Called once, after <see cref="Open"/>.
    /// </summary>
    IAudioOutput? OpenAudio(int sampleRate, int channels, out string problem)
    {
        problem = "the " + Name + " back end has no sound device";
        return null;
    }
}

/// <summary>What the back end is asked for when it opens.</summary>
public sealed record BackendOptions
{
    public string Title { get; init; } = "app";
    public int WindowWidth { get; init; } = 1200;
    public int WindowHeight { get; init; } = 540;
    public int RenderWidth { get; init; } = 2400;
    public int RenderHeight { get; init; } = 1080;
    public bool Resizable { get; init; } = true;
}

/// <summary>Facts about the graphics device.</summary>
public sealed record GraphicsFacts
{
    public string DeviceName { get; init; } = "none";
    public string DeviceVendor { get; init; } = "none";
    public string DeviceVersion { get; init; } = "none";
    /// <summary>The graphics API in use, as the engine names it ("OpenGLCore", "Null").</summary>
    public string Api { get; init; } = "Null";
    public int MemoryMb { get; init; }
    public int MaxTextureSize { get; init; } = 16384;
    public bool SupportsDxt { get; init; }
}

/// <summary>The driver's answer to a shader compilation.</summary>
public readonly record struct ShaderCompileResult(int Handle, string Log)
{
    /// <summary>Whether the program compiled and linked.</summary>
    public bool Ok => Handle != 0;
}
