// The headless back end: everything a back end does except pixels.
//
// Textures and render targets get handles and keep their sizes; shaders are checked for the shape of
// a GLSL program (a version line, a main function, balanced braces) since no driver is there to compile
// them; input comes from whatever a test or an input script puts into Next. Screenshots are refused:
// there are no pixels to save.
//
// Handles come from one counter, so the live ones are kept in a table indexed by handle (a texture's
// or render target's size, or a shader's mark) rather than in keyed collections: the table is our own
// code over our own element type, compiled ahead of time with the rest of the engine, where a
// framework dictionary over a value type would be compiled at the start of every run.
using Engine.Devices;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>A back end without a window, for tests, CI and --headless runs.</summary>
public sealed class HeadlessBackend : IBackend
{
    enum SlotKind : byte { Free, Texture, Target, Shader }

    struct Slot
    {
        public SlotKind Kind;
        public int W, H;
    }

    // Indexed by handle (0 is never handed out); grown by doubling.
    Slot[] m_slots = new Slot[64];
    int m_next;
    int m_textureCount;
    int m_targetCount;
    // The last upload's handle (-1 before any) and centre texel.
    int m_lastUpload = -1;
    Color32 m_lastCentre;

    /// <summary>Creates a headless back end for a display of the given facts.</summary>
    public HeadlessBackend(DisplayInfo display) => Display = display;

    /// <summary>A headless back end for a 1920x1080, 60 Hz display.</summary>
    public HeadlessBackend() : this(new DisplayInfo(1920, 1080, 60f)) { }

    /// <inheritdoc />
    public string Name => "headless";

    /// <inheritdoc />
    /// <remarks>
    /// The headless device states its own largest texture: 8192 texels a side, what a mid-range phone's
    /// GPU takes, so that content too large for a phone is refused here as it would be there.
    /// </remarks>
    public GraphicsFacts Graphics { get; } = new() { DeviceName = "Null Device", DeviceVendor = "none", DeviceVersion = "NULL 1.0", Api = "Null", MemoryMb = 0, MaxTextureSize = HeadlessMaxTextureSize };

    /// <summary>The largest texture side of the headless device.</summary>
    public const int HeadlessMaxTextureSize = 8192;

    /// <inheritdoc />
    public DisplayInfo Display { get; set; }

    /// <inheritdoc />
    public bool CloseRequested { get; set; }

    /// <summary>The input the next frame will see; a test edits it between frames.</summary>
    public InputState Next { get; } = new();

    /// <summary>Called at each input poll before the state is copied, so a script can set this frame's input.</summary>
    public Action<InputState>? BeforePoll { get; set; }

    /// <summary>The last draw list rendered (for tests that look at what would be drawn).</summary>
    public DrawList? LastFrame { get; private set; }

    /// <summary>Draw calls the batches of the last frame took (as the window back end makes them: one a batch, more for a batch beyond <see cref="DrawList.MaxQuadsPerDraw"/> quads).</summary>
    public int BatchDrawCalls { get; private set; }

    /// <summary>Frames rendered.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Live textures.</summary>
    public int TextureCount => m_textureCount;

    /// <summary>Live render targets.</summary>
    public int RenderTargetCount => m_targetCount;

    /// <summary>Options the engine opened the back end with.</summary>
    public BackendOptions? Options { get; private set; }

    /// <inheritdoc />
    public void Open(BackendOptions options) => Options = options;

    /// <inheritdoc />
    public void PollInput(InputState state, int renderWidth, int renderHeight)
    {
        BeforePoll?.Invoke(Next);
        state.CopyFrom(Next);
        // Scroll and typed text are per-frame movements, not held states.
        Next.Scroll = default;
        Next.TypedText = "";
    }

    /// <inheritdoc />
    public int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap)
    {
        var h = NewHandle(SlotKind.Texture, width, height);
        m_textureCount++;
        return h;
    }

    /// <inheritdoc />
    public void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
        if (!Is(handle, SlotKind.Texture))
            throw new InvalidOperationException("no texture " + handle);
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        ref var slot = ref m_slots[handle];
        slot.W = width;
        slot.H = height;
        m_lastUpload = handle;
        m_lastCentre = pixels[(height / 2) * width + width / 2];
    }

    /// <summary>The texture uploaded last and its centre texel (for tests that follow moving pictures).</summary>
    /// <remarks>Kept as two fields and made into the pair when asked: an upload then runs no framework
    /// code over the pair, which would be compiled at run time at the start.</remarks>
    public (int Handle, Color32 Centre)? LastUpload => m_lastUpload < 0 ? null : (m_lastUpload, m_lastCentre);

    /// <inheritdoc />
    public void SetSampling(int handle, FilterMode filter, WrapMode wrap) { }

    /// <inheritdoc />
    public void DestroyTexture(int handle)
    {
        if (Free(handle, SlotKind.Texture))
            m_textureCount--;
    }

    /// <inheritdoc />
    public int CreateRenderTarget(int width, int height, int depthBits)
    {
        var h = NewHandle(SlotKind.Target, width, height);
        m_targetCount++;
        return h;
    }

    /// <inheritdoc />
    public void DestroyRenderTarget(int handle)
    {
        if (Free(handle, SlotKind.Target))
            m_targetCount--;
    }

    /// <inheritdoc />
    public ShaderCompileResult CompileShader(string vertexSource, string fragmentSource)
    {
        var problem = Check(vertexSource, "vertex") ?? Check(fragmentSource, "fragment");
        if (problem is not null)
            return new ShaderCompileResult(0, problem);
        return new ShaderCompileResult(NewHandle(SlotKind.Shader, 0, 0), "");
    }

    /// <inheritdoc />
    public void DestroyShader(int handle) => Free(handle, SlotKind.Shader);

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        LastFrame = list;
        FramesRendered++;
        var calls = 0;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawKind.Batch)
                continue;
            if (c.BatchQuads < 0 || (long)c.BatchFirst + c.BatchQuads * 4L > list.BatchVertices.Length)
                throw new InvalidOperationException("a batch command points outside the list's batch vertices");
            calls += DrawList.DrawCallsFor(c.BatchQuads);
        }
        BatchDrawCalls = calls;
    }

    /// <inheritdoc />
    public void Present() { }

    /// <inheritdoc />
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc />
    public void Dispose()
    {
        Array.Clear(m_slots);
        m_textureCount = m_targetCount = 0;
    }

    int NewHandle(SlotKind kind, int width, int height)
    {
        var h = ++m_next;
        if (h >= m_slots.Length)
        {
            var grown = new Slot[m_slots.Length * 2];
            Array.Copy(m_slots, grown, m_slots.Length);
            m_slots = grown;
        }
        m_slots[h] = new Slot { Kind = kind, W = width, H = height };
        return h;
    }

    bool Is(int handle, SlotKind kind) => (uint)handle < (uint)m_slots.Length && m_slots[handle].Kind == kind;

    // Frees a live handle of the kind; false (nothing changed) for any other handle.
    bool Free(int handle, SlotKind kind)
    {
        if (!Is(handle, kind))
            return false;
        m_slots[handle] = default;
        return true;
    }

    static string? Check(string? source, string stage)
    {
        if (string.IsNullOrWhiteSpace(source))
            return stage + " shader: empty source";
        if (!source.TrimStart().StartsWith("#version", StringComparison.Ordinal))
            return stage + " shader: the first line must be a #version line";
        if (!source.Contains("void main", StringComparison.Ordinal))
            return stage + " shader: no main function";
        var depth = 0;
        foreach (var ch in source)
        {
            if (ch == '{') depth++;
            else if (ch == '}' && --depth < 0) break;
        }
        return depth != 0 ? stage + " shader: unbalanced braces" : null;
    }
}
