// The window back end: a real desktop window with an OpenGL context, drawn through the window library.
//
// Relies on: Raylib-cs (window, GL context, its thin GL calls: vertex arrays and buffers, programs,
// textures, scissors; its batcher for the copy into the window; shaders, images, input), the system's libGL for the driver's facts (GlDriver) and the C library for log formatting
// (RaylibLog). The library has one window per process, so only one back end may be open at a time.
//
// Frames are drawn into an off-screen render target at the render size and handed to the driver at
// once (a flush, no wait); Present, which the engine calls at the next frame's start, shows that target
// scaled to fit the window, letterboxed. The engine paces frames: the library never waits (no target
// frame rate, no vertical sync). Coordinates: draw lists are in render-target pixels with the origin at
// the top-left and y down, as the target's projection takes them; GL keeps the target's rows bottom row
// first, which is why Present and screenshots flip it back.
//
// Sound goes out through RaylibAudio, fed by the engine's mixer thread.
//
// The frame's quads go to the driver as vertex data of this back end's own: every quad's corners in one
// upload a frame, then one indexed draw call for each run of quads that share a program, a texture and
// blending, with only the state that changes set between them (the library's batcher would upload its
// buffers, switch its program off and on and rebind everything at every scissor or blending change).
// Quads of one texture that touch no pixel of what lies between them are drawn together (DrawRegroup).
//
// What a frame asks of the driver is kept small, as a software driver pays for every pixel: the frame's
// own target has no depth buffer (2D quads never test depth), blending is switched only where it
// changes, and a large quad of the default program is drawn in pieces by its texture's alpha
// (QuadCut): not where the texture is transparent, without blending where it is opaque; and what a
// later opaque layer hides across the whole width at the bottom is not drawn at all (FindHiddenRows).
// The picture is the same pixel for pixel.
//
// Left out: text drawing (the engine rasterises its own glyphs into textures), render-target
// depth sizes (every target the engine makes gets the library's depth buffer), more than one window.
using System.Numerics;
using Engine.Devices;
using Engine.Graphics;
using Engine.Log;
using Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Shader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>The back end that draws in a real window (see README.md in this folder).</summary>
public sealed unsafe class RaylibBackend : IBackend
{
    const int GlSrcAlpha = 0x0302;
    const int GlOneMinusSrcAlpha = 0x0303;
    const int GlOne = 1;
    const int GlFuncAdd = 0x8006;
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    const int UniformVec4 = 3;
    const int UniformInt = 4;

    // The back end whose window is open now (the library has a single window).
    static RaylibBackend? s_open;

    // Live textures, render targets and shaders by handle; handles come from one counter.
    readonly Dictionary<int, TextureSlot> m_textures = new();
    readonly Dictionary<int, RenderTexture2D> m_targets = new();
    readonly Dictionary<int, Shader> m_shaders = new();
    int m_nextHandle;

    // The render target frames are drawn into, and whether a frame has been drawn since it was made.
    RenderTexture2D m_frame;
    bool m_hasFrame;
    bool m_rendered;
    // Set from the frame's copy into the window's back buffer (ReadyPresent) until the swap that shows it.
    bool m_copyDrawn;
    // The driver's fence after the last frame's drawing, until it is found passed (0: none).
    nint m_drawnFence;

    // For each command of the frame being drawn, the first bottom row covered by what is drawn after it
    // (FindHiddenRows), and the groups of quads that works from.
    int[] m_hiddenFrom = new int[256];
    (int Start, int Band0, int Band1)[] m_bands = new (int, int, int)[256];

    // Whether blending is on in the frame being drawn.
    bool m_blending;

    // Clip rectangles of the frame being drawn (each already intersected with the one below it).
    Rect[] m_clips = new Rect[16];
    int m_clipDepth;

    // What the last poll saw of touches and pads, to tell one poll from the next.
    readonly InputPoller m_input = new();

    // The frame's quads, four corners each in draw order, uploaded once a frame (QuadStream), and each
    // command's first quad among them; batches have a stream of their own. Both index their corners
    // through one index buffer of two triangles a quad.
    readonly QuadStream m_quads = new();
    readonly QuadStream m_batches = new();
    BatchVertex[] m_quadVertices = new BatchVertex[1024];
    int[] m_quadSlot = new int[256];

    // The frame's commands less the quads wholly off the target (Visible), when there are such, and in
    // the order that lets quads of one texture share draw calls (DrawRegroup).
    DrawCommand[] m_visible = new DrawCommand[256];
    readonly DrawRegroup m_regroup = new();
    uint m_quadEbo;

    // Quads queued to go out in one draw call: consecutive quads with the same program, texture and
    // blending, drawn whole.
    (int First, int Count, Shader Program, uint Texture, bool Blend) m_run;

    // What the driver has bound in the frame being drawn: the program, the texture and the vertex array,
    // and the projection the programs are given; set only where it changes.
    Shader m_defaultProgram;
    uint m_program;
    uint m_boundTexture;
    uint m_boundVao;
    Matrix4x4 m_mvp;

    // The state of the frame's last draw call, and whether the scissor changed since: what the next
    // call breaks (Breaks).
    (uint Program, uint Texture, bool Blend, bool Batch) m_lastCall;
    bool m_scissorChanged;
    DrawCallBreaks m_breaks;

    bool m_isOpen;
    bool m_disposed;

    /// <summary>Creates a window back end that reports the given display (a phone's, or the monitor's on desktops).</summary>
    public RaylibBackend(DisplayInfo display)
    {
        if (display.NativeWidth <= 0 || display.NativeHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(display), "the display needs a positive size");
        Display = display;
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <summary>
    /// Facts about the graphics device. Before <see cref="Open"/> only the API is known; Open reads the
    /// driver's renderer, vendor, version, texture limit and compressed-format support and, when this back
    /// end is the engine's, hands the new facts to the engine's device information.
    /// </summary>
    public GraphicsFacts Graphics { get; private set; } = new() { DeviceName = "unknown", DeviceVendor = "unknown", DeviceVersion = "unknown", Api = "OpenGLCore" };

    /// <inheritdoc />
    public DisplayInfo Display { get; }

    /// <summary>The monitor the window opened on (size and refresh rate; 60 Hz when it reports none), or null before Open.</summary>
    public DisplayInfo? Monitor { get; private set; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => m_isOpen;

    /// <inheritdoc />
    public bool CloseRequested => m_isOpen && Rl.WindowShouldClose();

    /// <summary>Draw calls the batches of the last rendered frame took.</summary>
    public int BatchDrawCalls { get; private set; }

    /// <summary>Draw calls the quads of the last rendered frame took (a piece of a cut quad is one; quads drawn whole one after another with the same texture, program and blending share one).</summary>
    public int QuadDrawCalls { get; private set; }

    /// <summary>The pieces the last rendered frame drew of quads cut by their texture's alpha (QuadCut), each under a scissor of its own; a piece of a layer's quads laid side by side counts once.</summary>
    public int QuadPieces { get; private set; }

    /// <summary>Why the last rendered frame's draw calls (quads' and batches') could not be fewer.</summary>
    public DrawCallBreaks Breaks => m_breaks;

    /// <summary>The quads the last rendered frame drew ahead of their place in the list, to join a run of their texture.</summary>
    public int QuadsRegrouped => m_regroup.Moved;

    /// <summary>Whether quads are moved ahead to join a run of their texture where the picture stays the same (on unless a test compares).</summary>
    internal bool Regroup { get; set; } = true;

    /// <summary>The size of the render target frames are drawn into (0 before the first frame size is known).</summary>
    public (int Width, int Height) FrameSize => m_hasFrame ? (m_frame.Texture.Width, m_frame.Texture.Height) : (0, 0);

    /// <inheritdoc />
    public void Open(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_isOpen)
            throw new InvalidOperationException("the window is open already");
        if (DisplayProbe.Problem() is { } problem)
            throw new InvalidOperationException("the window couldn't be opened: " + problem);
        if (s_open is not null)
            throw new InvalidOperationException("another window is open: the window library has one window per process");
        if (options.WindowWidth <= 0 || options.WindowHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "the window needs a positive size");
        if (options.RenderWidth <= 0 || options.RenderHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "the render target needs a positive size");

        RaylibLog.Install();
        Rl.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        RaylibLog.BeginCapture();
        Rl.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        var said = RaylibLog.EndCapture();
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window couldn't be opened" + (said.Length > 0 ? ": " + said : ""));
        if (said.Length > 0)
            EngineLog.Warning("[Raylib] " + said);
        s_open = this;
        m_isOpen = true;

        // Escape belongs to the game; the engine paces frames, so the library must never wait.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);

        Graphics = GlDriver.Read(Graphics);
        m_defaultProgram = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        var monitor = Rl.GetCurrentMonitor();
        // A virtual display may report no refresh rate; 60 Hz is what such a screen is driven at.
        var hz = Rl.GetMonitorRefreshRate(monitor);
        Monitor = new DisplayInfo(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor), hz > 0 ? hz : 60f, Display.Dpi);

        EnsureFrame(Math.Min(options.RenderWidth, Graphics.MaxTextureSize), Math.Min(options.RenderHeight, Graphics.MaxTextureSize));
    }

    /// <inheritdoc />
    public void PollInput(InputState state, int renderWidth, int renderHeight)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!m_isOpen)
            return;
        m_input.Poll(state, Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), renderWidth, renderHeight));
    }

    /// <inheritdoc />
    public int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap)
    {
        ThrowIfClosed();
        CheckSize(width, height);
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            throw new InvalidOperationException("the driver refused a " + width + "x" + height + " texture");
        var slot = new TextureSlot
        {
            Texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Filter = filter,
            Wrap = wrap,
        };
        ApplySampling(slot);
        var handle = ++m_nextHandle;
        m_textures[handle] = slot;
        return handle;
    }

    /// <inheritdoc />
    public void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
        ThrowIfClosed();
        if (!m_textures.TryGetValue(handle, out var slot))
            throw new InvalidOperationException("no texture " + handle);
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException("pixel count doesn't match the size", nameof(pixels));
        // The alpha facts come from a texture's first pixels and from a new size; a re-upload at the same
        // size (a video frame, a painted picture) is drawn without them rather than read every time.
        slot.Coverage = slot.Uploaded && slot.Texture.Width == width && slot.Texture.Height == height
            ? TextureCoverage.Unknown
            : TextureCoverage.Measure(pixels, width, height);
        slot.Uploaded = true;
        if (mipmaps)
        {
            UploadWithLevels(slot, width, height, pixels);
            return;
        }
        var made = false;
        var hadLevels = slot.Texture.Mipmaps > 1;
        // Rows arrive bottom row first, which is GL's own order: row 0 sits at v = 0 as uploaded.
        fixed (Color32* data = pixels)
        {
            if (slot.Texture.Width != width || slot.Texture.Height != height)
            {
                Rlgl.UnloadTexture(slot.Texture.Id);
                var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                    throw new InvalidOperationException("the driver refused a " + width + "x" + height + " texture");
                slot.Texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                made = true;
            }
            else
            {
                Rlgl.UpdateTexture(slot.Texture.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, data);
            }
        }
        slot.Texture.Mipmaps = 1; // levels from an earlier upload are stale: sample the base level only
        // The sampling is the driver's state of the texture: set when the texture was made again, or when
        // it had levels (its filter follows them); a plain re-upload (a video frame) keeps it.
        if (made || hadLevels)
            ApplySampling(slot);
    }

    /// <summary>A texture with its levels made on the CPU (MipChain) and uploaded with it, in place of the one it had.</summary>
    void UploadWithLevels(TextureSlot slot, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var chain = MipChain.Build(pixels, width, height, out var levels);
        uint id;
        fixed (Color32* data = chain)
            id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        if (id == 0)
            throw new InvalidOperationException("the driver refused a " + width + "x" + height + " texture");
        if (slot.Texture.Id != 0)
            Rlgl.UnloadTexture(slot.Texture.Id);
        slot.Texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplySampling(slot);
    }

    /// <summary>
    /// Waits until the driver has carried out every call made so far (an upload's copy to the GPU's
    /// memory included): for timing the driver's side, never for a frame.
    /// </summary>
    public void Finish()
    {
        ThrowIfClosed();
        GlDriver.Finish();
    }

    /// <inheritdoc />
    public void SetSampling(int handle, FilterMode filter, WrapMode wrap)
    {
        if (!m_isOpen || !m_textures.TryGetValue(handle, out var slot))
            return;
        slot.Filter = filter;
        slot.Wrap = wrap;
        ApplySampling(slot);
    }

    /// <inheritdoc />
    public void DestroyTexture(int handle)
    {
        if (m_textures.Remove(handle, out var slot) && m_isOpen)
            Rlgl.UnloadTexture(slot.Texture.Id);
    }

    /// <inheritdoc />
    public int CreateRenderTarget(int width, int height, int depthBits)
    {
        ThrowIfClosed();
        if (width <= 0 || height <= 0 || width > Graphics.MaxTextureSize || height > Graphics.MaxTextureSize)
            return 0;
        var target = Rl.LoadRenderTexture(width, height);
        if (!Rl.IsRenderTextureValid(target))
        {
            if (target.Id != 0)
                Rl.UnloadRenderTexture(target);
            return 0;
        }
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var handle = ++m_nextHandle;
        m_targets[handle] = target;
        return handle;
    }

    /// <inheritdoc />
    public void DestroyRenderTarget(int handle)
    {
        if (m_targets.Remove(handle, out var target) && m_isOpen)
            Rl.UnloadRenderTexture(target);
    }

    /// <summary>
    /// Compiles and links a GLSL program with the driver. The program sees the library's attribute and
    /// uniform names (vertexPosition, vertexTexCoord, vertexColor; mvp, texture0, colDiffuse). On failure
    /// the handle is 0 and the log holds what the driver said.
    /// </summary>
    public ShaderCompileResult CompileShader(string vertexSource, string fragmentSource)
    {
        ThrowIfClosed();
        if (string.IsNullOrWhiteSpace(vertexSource))
            return new ShaderCompileResult(0, "vertex shader: empty source");
        if (string.IsNullOrWhiteSpace(fragmentSource))
            return new ShaderCompileResult(0, "fragment shader: empty source");
        Shader shader;
        string said;
        RaylibLog.BeginCapture();
        try
        {
            shader = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        }
        finally
        {
            // The capture must close even if the call throws, or later warnings would vanish into it.
            said = RaylibLog.EndCapture();
        }
        // NOTE: on failure the library hands back its default program rather than nothing.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            return new ShaderCompileResult(0, said.Length > 0 ? said : "the driver rejected the shader program");
        var handle = ++m_nextHandle;
        m_shaders[handle] = shader;
        return new ShaderCompileResult(handle, said);
    }

    /// <inheritdoc />
    public void DestroyShader(int handle)
    {
        if (m_shaders.Remove(handle, out var shader) && m_isOpen)
            Rl.UnloadShader(shader);
    }

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ThrowIfClosed();
        if (list.Width <= 0 || list.Height <= 0)
            return;
        // Resolution scaling changes the list's size: the target follows it.
        EnsureFrame(Math.Min(list.Width, Graphics.MaxTextureSize), Math.Min(list.Height, Graphics.MaxTextureSize));
        var height = m_frame.Texture.Height;

        Rl.BeginTextureMode(m_frame);
        // Mirrored quads arrive with their corners in the other winding: nothing may be culled.
        Rlgl.DisableBackfaceCulling();
        Rl.ClearBackground(ToRl(list.ClearColor.ToColor32()));
        // Colour blends by alpha; alpha itself accumulates towards opaque, so the target stays opaque
        // wherever it was cleared opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        m_blending = true;
        m_clipDepth = 0;
        BatchDrawCalls = 0;
        QuadDrawCalls = 0;
        QuadPieces = 0;
        m_breaks = default;
        m_lastCall = (0, 0, false, false);
        m_scissorChanged = false;
        m_mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        m_program = 0;
        m_boundTexture = uint.MaxValue;
        m_boundVao = 0;
        m_run.Count = 0;
        Rlgl.ActiveTextureSlot(0);
        var shader = 0;
        var program = default(Shader);
        var ownProgram = false;
        var lastTexture = int.MinValue;
        uint lastTextureId = 0;
        TextureSlot? lastSlot = null;
        Span<QuadPiece> pieces = stackalloc QuadPiece[QuadCut.MaxPieces];
        Span<QuadPiece> after = stackalloc QuadPiece[QuadCut.MaxPieces];
        var commands = Visible(list.Commands, list.Width, list.Height);
        if (Regroup)
            commands = m_regroup.Order(commands);
        FindHiddenRows(commands, list.Width, list.Height, pieces, after);
        WriteQuads(commands);
        for (var ci = 0; ci < commands.Length; ci++)
        {
            ref readonly var c = ref commands[ci];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (c.Shader != shader)
                    {
                        shader = c.Shader;
                        ownProgram = shader != 0 && m_shaders.TryGetValue(shader, out program);
                    }
                    if (c.Texture != lastTexture)
                    {
                        lastTexture = c.Texture;
                        lastTextureId = TextureId(c.Texture, out lastSlot);
                    }
                    var drawWith = ownProgram ? program : m_defaultProgram;
                    // The default program draws texture times colour, so the texture's alpha says which of
                    // the quad's pixels need blending and which it leaves alone; a program of the game's
                    // own may make any alpha, so its quads are drawn whole, blended as asked.
                    var n = 1;
                    var end = ci;
                    if (!ownProgram && lastSlot is not null)
                    {
                        n = QuadCut.Cut(in c, lastSlot.Coverage, lastSlot.Texture.Width, lastSlot.Texture.Height, FilterReach(lastSlot), pieces);
                        // The quads after it that are cut at the same rows (a layer of one texture laid side
                        // by side) are drawn with it, piece by piece under one scissor each: their pieces
                        // of one row band cover the same rows, so every pixel still sees them in order.
                        if (n > 0 && pieces[0].Clipped)
                            while (end + 1 < commands.Length && end + 1 - ci < DrawList.MaxQuadsPerDraw && CutAlike(in commands[end + 1], in c, lastSlot, pieces[..n], after))
                                end++;
                    }
                    else
                    {
                        pieces[0] = new QuadPiece { Opaque = c.Opaque };
                    }
                    // Rows that opaque pieces drawn later cover across the whole target need not be drawn.
                    var hidden = m_hiddenFrom[ci];
                    if (hidden < list.Height)
                        n = Unhidden(pieces[..n], hidden, list.Width);
                    var first = m_quadSlot[ci];
                    var count = end - ci + 1;
                    if (n == 1 && !pieces[0].Clipped)
                    {
                        // A quad drawn whole joins the quads before it in one draw call while the state stays.
                        Queue(first, count, drawWith, lastTextureId, !pieces[0].Opaque);
                    }
                    else
                    {
                        FlushQuads();
                        for (var i = 0; i < n; i++)
                        {
                            if (pieces[i].Clipped)
                            {
                                Scissor(Clamp(pieces[i].Area, list.Width, list.Height), height);
                                QuadPieces++;
                            }
                            DrawQuads(first, count, drawWith, lastTextureId, !pieces[i].Opaque);
                        }
                        if (n > 0 && pieces[n - 1].Clipped)
                            EndPieces(height);
                    }
                    ci = end;
                    break;
                case DrawKind.PushClip:
                    FlushQuads();
                    PushClip(c.Clip, height);
                    break;
                case DrawKind.PopClip:
                    FlushQuads();
                    PopClip(height);
                    break;
                case DrawKind.Batch:
                    FlushQuads();
                    Blending(true);
                    DrawBatch(in c, list.BatchVertices);
                    break;
            }
        }
        FlushQuads();
        Blending(true);
        if (m_clipDepth > 0)
            Rlgl.DisableScissorTest();
        m_clipDepth = 0;
        // The library's own drawing expects nothing bound.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rl.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rl.EndTextureMode();
        // The frame goes to the driver now, without a wait: a driver that draws on threads of its own
        // draws it while the engine ends the frame and waits for the next one, whose start shows it.
        // The fence says when it is drawn (ReadyPresent).
        MarkDrawn();
        Flush();
        m_rendered = true;
        m_copyDrawn = false;
    }

    /// <inheritdoc />
    public void Present()
    {
        ThrowIfClosed();
        if (!m_copyDrawn)
            DrawCopy();
        m_copyDrawn = false;
        Rl.EndDrawing();
    }

    /// <summary>Whether the window's picture is readied (<see cref="ReadyPresent"/>) for the next Present.</summary>
    internal bool Readied => m_copyDrawn;

    /// <summary>
    /// Draws the frame's copy into the window and hands it to the driver, if the driver has drawn the
    /// frame by now; otherwise leaves it to <see cref="Present"/>, since drawing the copy would wait for
    /// the frame's drawing, and the engine calls this just before the frame's deadline.
    /// </summary>
    public void ReadyPresent()
    {
        ThrowIfClosed();
        if (!m_rendered || !Drawn())
            return;
        DrawCopy();
        Flush();
    }

    // The frame's target drawn into the window's back buffer, scaled to fit (black before the first
    // frame is drawn: the target holds nothing to show yet); Present's swap shows it.
    void DrawCopy()
    {
        Rl.BeginDrawing();
        m_copyDrawn = true;
        if (!m_hasFrame || !m_rendered)
        {
            Rl.ClearBackground(RlColor.Black);
            return;
        }
        var w = m_frame.Texture.Width;
        var h = m_frame.Texture.Height;
        var sw = Rl.GetScreenWidth();
        var sh = Rl.GetScreenHeight();
        var box = Letterbox.Fit(sw, sh, w, h);
        // The picture is copied as it is: the window has no alpha to blend it with. The negative
        // source height turns GL's bottom-first rows upright.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(m_frame.Texture, new Rectangle(0, 0, w, -h), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RlColor.White);
        // NOTE: the bars are drawn after the picture, on the picture's own edges, rather than cleared
        // before it: a software driver that is handed a cleared window and then the frame's texture
        // to read draws the clear as a frame of its own first (its threads woken and waited for
        // once more a frame). The edges are shared, so every pixel is the picture's or a bar's.
        Bar(0, 0, sw, box.Y);
        Bar(0, box.Y + box.Height, sw, sh - (box.Y + box.Height));
        Bar(0, box.Y, box.X, box.Height);
        Bar(box.X + box.Width, box.Y, sw - (box.X + box.Width), box.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    static void Bar(float x, float y, float width, float height)
    {
        if (width > 0 && height > 0)
            Rl.DrawRectangleRec(new Rectangle(x, y, width, height), RlColor.Black);
    }

    // Hands every GL call made so far to the driver without waiting for them to be carried out.
    static void Flush()
    {
        if (OperatingSystem.IsLinux())
            glFlush();
    }

    // A fence after the frame's drawing, in place of the last frame's.
    void MarkDrawn()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (m_drawnFence != 0)
            glDeleteSync(m_drawnFence);
        m_drawnFence = glFenceSync(GlSyncGpuCommandsComplete, 0);
    }

    // Whether the driver has carried out the frame's drawing (the fence asked, not waited on); true
    // where there is no fence to ask.
    bool Drawn()
    {
        if (m_drawnFence == 0)
            return true;
        var state = glClientWaitSync(m_drawnFence, 0, 0);
        if (state == GlTimeoutExpired)
            return false;
        glDeleteSync(m_drawnFence);
        m_drawnFence = 0;
        return true;
    }

    const uint GlSyncGpuCommandsComplete = 0x9117;
    const uint GlTimeoutExpired = 0x911B;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern void glFlush();

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern nint glFenceSync(uint condition, uint flags);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern uint glClientWaitSync(nint sync, uint flags, ulong timeout);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern void glDeleteSync(nint sync);

    /// <summary>
    /// Saves the last rendered frame at the render size as an opaque PNG. The file is written beside the
    /// path and moved over it, so the path never holds half a picture. False when no frame has been
    /// rendered or the file couldn't be written (logged).
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!m_isOpen || !m_hasFrame || !m_rendered)
            return false;
        byte[] png;
        var image = Rl.LoadImageFromTexture(m_frame.Texture);
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                EngineLog.Error("[Raylib] screenshot " + LogText.Escape(path) + ": the frame's pixels couldn't be read");
                return false;
            }
            Rl.ImageFlipVertical(ref image);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            for (var i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            png = Engine.Content.PngEncoder.EncodeTopDown(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        try
        {
            SafeFile.Write(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("[Raylib] screenshot " + LogText.Escape(path) + " couldn't be written: " + e.Message);
            return false;
        }
    }

    /// <inheritdoc />
    public IAudioOutput? OpenAudio(int sampleRate, int channels, out string problem)
    {
        if (channels != 2)
        {
            problem = "the window back end plays stereo only";
            return null;
        }
        return RaylibAudio.Open(sampleRate, channels, out problem);
    }

    /// <summary>Frees every texture, target and shader and closes the window.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_isOpen)
        {
            foreach (var slot in m_textures.Values)
                Rlgl.UnloadTexture(slot.Texture.Id);
            foreach (var target in m_targets.Values)
                Rl.UnloadRenderTexture(target);
            foreach (var shader in m_shaders.Values)
                Rl.UnloadShader(shader);
            m_quads.Unload();
            m_batches.Unload();
            if (m_quadEbo != 0)
                Rlgl.UnloadVertexBuffer(m_quadEbo);
            m_quadEbo = 0;
            if (m_hasFrame)
                Rl.UnloadRenderTexture(m_frame);
            Rl.CloseWindow();
            m_isOpen = false;
            s_open = null;
        }
        m_textures.Clear();
        m_targets.Clear();
        m_shaders.Clear();
        m_hasFrame = false;
    }

    // --- internals ---

    void ThrowIfClosed()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (!m_isOpen)
            throw new InvalidOperationException("open the window first");
    }

    void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Graphics.MaxTextureSize || height > Graphics.MaxTextureSize)
            throw new ArgumentOutOfRangeException(nameof(width), "texture sizes are 1 to " + Graphics.MaxTextureSize + ", got " + width + "x" + height);
    }

    void EnsureFrame(int width, int height)
    {
        if (m_hasFrame && m_frame.Texture.Width == width && m_frame.Texture.Height == height)
            return;
        if (m_hasFrame)
            Rl.UnloadRenderTexture(m_frame);
        m_hasFrame = false;
        m_rendered = false;
        var frame = LoadColourTarget(width, height);
        if (frame.Id == 0)
            throw new InvalidOperationException("the driver refused a " + width + "x" + height + " render target");
        // Present scales the picture: bilinear keeps a scaled-down frame smooth.
        Rl.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
        m_frame = frame;
        m_hasFrame = true;
    }

    // A render target of a colour texture alone: a frame of 2D quads never tests depth, and a depth
    // buffer beside it costs the software driver about a sixth of the level's frame (measured) for
    // nothing. Empty when the driver refuses one.
    static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return default;
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    uint TextureId(int handle) => TextureId(handle, out _);

    // The driver's texture of a handle (the library's white texture for 0 or an unknown one) and, for a
    // texture of this back end's own, its slot.
    uint TextureId(int handle, out TextureSlot? slot)
    {
        slot = null;
        if (handle != 0)
        {
            if (m_textures.TryGetValue(handle, out slot))
                return slot.Texture.Id;
            if (m_targets.TryGetValue(handle, out var target))
                return target.Texture.Id;
        }
        return Rlgl.GetTextureIdDefault();
    }

    // How many texels beyond a texel its filter reads: the neighbour for point sampling (room for
    // rounding), two for bilinear; a mipmapped texture's smaller levels reach further, so its quads
    // are not cut.
    static int FilterReach(TextureSlot slot) => slot.Texture.Mipmaps > 1 ? -1 : slot.Filter == FilterMode.Point ? 1 : 2;

    // Blending on or off for what is drawn next.
    void Blending(bool on)
    {
        if (on == m_blending)
            return;
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        m_blending = on;
    }

    // The commands less the quads that lie wholly beyond one of the target's edges: they cover no
    // pixel's centre, so leaving them out changes no pixel, and the driver is spared their draw calls
    // and the state changes between them (a level's tile rows and sprites far off the screen). The
    // list itself when there are none.
    ReadOnlySpan<DrawCommand> Visible(ReadOnlySpan<DrawCommand> commands, int width, int height)
    {
        var first = 0;
        while (first < commands.Length && !Outside(in commands[first], width, height))
            first++;
        if (first == commands.Length)
            return commands;
        if (m_visible.Length < commands.Length)
            m_visible = new DrawCommand[Math.Max(commands.Length, m_visible.Length * 2)];
        commands[..first].CopyTo(m_visible);
        var n = first;
        for (var i = first + 1; i < commands.Length; i++)
            if (!Outside(in commands[i], width, height))
                m_visible[n++] = commands[i];
        return m_visible.AsSpan(0, n);
    }

    static bool Outside(in DrawCommand c, int width, int height)
    {
        if (c.Kind != DrawKind.Quad)
            return false;
        return (c.P0.X <= 0 && c.P1.X <= 0 && c.P2.X <= 0 && c.P3.X <= 0)
            || (c.P0.X >= width && c.P1.X >= width && c.P2.X >= width && c.P3.X >= width)
            || (c.P0.Y <= 0 && c.P1.Y <= 0 && c.P2.Y <= 0 && c.P3.Y <= 0)
            || (c.P0.Y >= height && c.P1.Y >= height && c.P2.Y >= height && c.P3.Y >= height);
    }

    // Each quad command's corners into the frame's vertices, in command order, top-left, top-right,
    // bottom-right, bottom-left (the index buffer makes its triangles top-left, bottom-left, bottom-right
    // and top-left, bottom-right, top-right, as the library's own quads are drawn); what was uploaded
    // of an earlier frame is stale.
    void WriteQuads(ReadOnlySpan<DrawCommand> commands)
    {
        if (m_quadSlot.Length < commands.Length)
            m_quadSlot = new int[Math.Max(commands.Length, m_quadSlot.Length * 2)];
        var quads = 0;
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawKind.Quad)
                quads++;
        if (m_quadVertices.Length < quads * 4)
            m_quadVertices = new BatchVertex[Math.Max(quads * 4, m_quadVertices.Length * 2)];
        var v = 0;
        for (var ci = 0; ci < commands.Length; ci++)
        {
            ref readonly var c = ref commands[ci];
            m_quadSlot[ci] = v / 4;
            if (c.Kind != DrawKind.Quad)
                continue;
            m_quadVertices[v++] = new BatchVertex { Position = c.P0, Uv = c.Uv0, Color = c.Color };
            m_quadVertices[v++] = new BatchVertex { Position = c.P1, Uv = c.Uv1, Color = c.Color };
            m_quadVertices[v++] = new BatchVertex { Position = c.P2, Uv = c.Uv2, Color = c.Color };
            m_quadVertices[v++] = new BatchVertex { Position = c.P3, Uv = c.Uv3, Color = c.Color };
        }
        m_quads.Total = quads;
        m_quads.Base = 0;
        m_quads.Uploaded = 0;
    }

    // Quads drawn whole: joined to the queued ones when they follow them with the same state.
    void Queue(int first, int count, Shader program, uint texture, bool blend)
    {
        ref var r = ref m_run;
        if (r.Count > 0 && r.First + r.Count == first && r.Count + count <= DrawList.MaxQuadsPerDraw
            && r.Program.Id == program.Id && r.Texture == texture && r.Blend == blend)
        {
            r.Count += count;
            return;
        }
        FlushQuads();
        r = (first, count, program, texture, blend);
    }

    void FlushQuads()
    {
        if (m_run.Count == 0)
            return;
        var r = m_run;
        m_run.Count = 0;
        DrawQuads(r.First, r.Count, r.Program, r.Texture, r.Blend);
    }

    // What a draw call changed from the one before it (the first of the frame changes nothing).
    void CountBreak(uint program, uint texture, bool blend, bool batch)
    {
        if (QuadDrawCalls + BatchDrawCalls > 0)
        {
            var last = m_lastCall;
            if (batch || last.Batch)
                m_breaks.Batch++;
            else if (m_scissorChanged)
                m_breaks.Scissor++;
            else if (program != last.Program)
                m_breaks.Program++;
            else if (texture != last.Texture)
                m_breaks.Texture++;
            else if (blend != last.Blend)
                m_breaks.Blending++;
            else
                m_breaks.Other++;
        }
        m_lastCall = (program, texture, blend, batch);
        m_scissorChanged = false;
    }

    // One draw call of consecutive quads of the frame (at most MaxQuadsPerDraw), with the state it needs.
    void DrawQuads(int first, int count, Shader program, uint texture, bool blend)
    {
        if (count <= 0)
            return;
        // Every quad of the frame goes up at once; a frame of more than one draw call's worth goes up a
        // share at a time, from the quads needed next.
        if (first < m_quads.Base || first + count > m_quads.Base + m_quads.Uploaded)
        {
            EnsureStream(m_quads, Math.Min(m_quads.Total, DrawList.MaxQuadsPerDraw));
            var share = Math.Min(m_quads.Total - first, DrawList.MaxQuadsPerDraw);
            fixed (BatchVertex* data = &m_quadVertices[first * 4])
                Rlgl.UpdateVertexBuffer(m_quads.Vbo, data, share * 4 * sizeof(BatchVertex), 0);
            m_quads.Base = first;
            m_quads.Uploaded = share;
        }
        Blending(blend);
        Use(program, m_quads, texture);
        CountBreak(program.Id, texture, blend, false);
        Rlgl.DrawVertexArrayElements((first - m_quads.Base) * 6, count * 6, null);
        QuadDrawCalls++;
    }

    // The program, vertex array and texture for the next draw call, each bound only where it changes.
    // A program is given the frame's projection, a white diffuse colour and texture unit 0 as it comes
    // in, and the projection, view and model matrices where it asks for them, as the library gives them.
    void Use(Shader program, QuadStream stream, uint texture)
    {
        if (program.Id != m_program)
        {
            m_program = program.Id;
            var locs = program.Locs;
            Rlgl.EnableShader(program.Id);
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], m_mvp);
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], Rlgl.GetMatrixProjection());
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixView], Rlgl.GetMatrixModelview());
            SetMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Rlgl.GetMatrixTransform());
            if (locs[(int)ShaderLocationIndex.MatrixNormal] >= 0)
                SetMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(Rlgl.GetMatrixTransform())));
            var white = stackalloc float[4] { 1f, 1f, 1f, 1f };
            if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, UniformVec4, 1);
            var unit = 0;
            if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0)
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, UniformInt, 1);
        }
        if (stream.Vao != m_boundVao)
        {
            m_boundVao = stream.Vao;
            Rlgl.EnableVertexArray(stream.Vao);
        }
        // A program of the game's own may place the corners' attributes elsewhere than the library's.
        stream.Point(program.Locs);
        if (texture != m_boundTexture)
        {
            m_boundTexture = texture;
            Rlgl.EnableTexture(texture);
        }
    }

    static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location >= 0)
            Rlgl.SetUniformMatrix(location, m);
    }

    // A batch: its corners go up in one buffer upload and down in one indexed draw call (more only for
    // a batch beyond MaxQuadsPerDraw quads), with the batch's program or the library's default one and
    // the frame's projection.
    void DrawBatch(in DrawCommand c, ReadOnlySpan<BatchVertex> all)
    {
        if (c.BatchQuads <= 0)
            return;
        EnsureStream(m_batches, Math.Min(c.BatchQuads, DrawList.MaxQuadsPerDraw));
        var program = c.Shader != 0 && m_shaders.TryGetValue(c.Shader, out var own) ? own : m_defaultProgram;
        Use(program, m_batches, TextureId(c.Texture));
        var done = 0;
        while (done < c.BatchQuads)
        {
            var quads = Math.Min(c.BatchQuads - done, DrawList.MaxQuadsPerDraw);
            var part = all.Slice(c.BatchFirst + done * 4, quads * 4);
            fixed (BatchVertex* data = part)
                Rlgl.UpdateVertexBuffer(m_batches.Vbo, data, quads * 4 * sizeof(BatchVertex), 0);
            CountBreak(program.Id, TextureId(c.Texture), true, true);
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            BatchDrawCalls++;
            done += quads;
        }
    }

    // A stream's vertex array and buffer with room for the given quads (grown, never shrunk), indexed
    // through the shared index buffer, which is made once for the most quads a draw call takes.
    void EnsureStream(QuadStream stream, int quads)
    {
        if (quads <= stream.Capacity)
            return;
        var capacity = Math.Min(DrawList.MaxQuadsPerDraw, Math.Max(quads, Math.Max(256, stream.Capacity * 2)));
        stream.Unload();
        stream.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(stream.Vao);
        stream.Vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(BatchVertex), true);
        if (m_quadEbo == 0)
        {
            // Two triangles a quad over its corners top-left, top-right, bottom-right, bottom-left.
            var indices = new ushort[DrawList.MaxQuadsPerDraw * 6];
            for (var q = 0; q < DrawList.MaxQuadsPerDraw; q++)
            {
                var v = (ushort)(q * 4);
                var i = q * 6;
                indices[i] = v;
                indices[i + 1] = (ushort)(v + 3);
                indices[i + 2] = (ushort)(v + 2);
                indices[i + 3] = v;
                indices[i + 4] = (ushort)(v + 2);
                indices[i + 5] = (ushort)(v + 1);
            }
            fixed (ushort* data = indices)
                m_quadEbo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        }
        else
        {
            Rlgl.EnableVertexBufferElement(m_quadEbo);
        }
        stream.Pointed = (-1, -1, -1);
        stream.Point(m_defaultProgram.Locs);
        stream.Capacity = capacity;
        // The new array is the one bound now.
        m_boundVao = stream.Vao;
    }

    /// <summary>A vertex array over one vertex buffer of quads' corners (BatchVertex) and the shared index buffer.</summary>
    sealed class QuadStream
    {
        public uint Vao, Vbo;
        public int Capacity;
        /// <summary>The attribute locations the array points at the corners' position, texture coordinate and colour.</summary>
        public (int Position, int Uv, int Color) Pointed;
        /// <summary>The frame's quads (the quad stream only): how many, the first one uploaded and how many from it.</summary>
        public int Total, Base, Uploaded;

        /// <summary>Points the bound array's attributes at the locations a program reads them from, where they differ.</summary>
        public void Point(int* locs)
        {
            var want = (locs[(int)ShaderLocationIndex.VertexPosition], locs[(int)ShaderLocationIndex.VertexTexcoord01], locs[(int)ShaderLocationIndex.VertexColor]);
            if (want == Pointed)
                return;
            Rlgl.EnableVertexBuffer(Vbo);
            var stride = sizeof(BatchVertex);
            Attribute(want.Item1, 2, GlFloat, false, stride, 0);
            Attribute(want.Item2, 2, GlFloat, false, stride, 8);
            Attribute(want.Item3, 4, GlUnsignedByte, true, stride, 16);
            Pointed = want;
        }

        public void Unload()
        {
            if (Vao == 0)
                return;
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
            Vao = Vbo = 0;
            Capacity = 0;
            Pointed = (-1, -1, -1);
        }

        static void Attribute(int location, int components, int type, bool normalized, int stride, int offset)
        {
            if (location < 0)
                return;
            Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }

    void PushClip(Rect clip, int targetHeight)
    {
        var r = m_clipDepth == 0 ? new Rect(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height)) : Rect.Intersect(m_clips[m_clipDepth - 1], clip);
        if (m_clipDepth == m_clips.Length)
            Array.Resize(ref m_clips, m_clips.Length * 2);
        m_clips[m_clipDepth++] = r;
        Scissor(r, targetHeight);
    }

    void PopClip(int targetHeight)
    {
        if (m_clipDepth == 0)
            return;
        m_clipDepth--;
        if (m_clipDepth == 0)
        {
            m_scissorChanged = true;
            Rlgl.DisableScissorTest();
        }
        else
            Scissor(m_clips[m_clipDepth - 1], targetHeight);
    }

    // For each command, the first of the target's bottom rows that opaque pieces drawn after it cover
    // across the target's whole width (the height when none): what it would draw there is drawn over.
    // The quads are cut and grouped as the drawing does; only pieces drawn outside any clip count, and
    // only rows whose every pixel centre lies strictly inside the pieces' quads.
    void FindHiddenRows(ReadOnlySpan<DrawCommand> commands, int width, int height, Span<QuadPiece> pieces, Span<QuadPiece> scratch)
    {
        if (m_hiddenFrom.Length < commands.Length)
            m_hiddenFrom = new int[Math.Max(commands.Length, m_hiddenFrom.Length * 2)];
        if (m_bands.Length < commands.Length)
            m_bands = new (int, int, int)[Math.Max(commands.Length, m_bands.Length * 2)];
        // Forward: each group of quads drawn together, with the opaque rows it covers whole.
        var groups = 0;
        var depth = 0;
        for (var ci = 0; ci < commands.Length; ci++)
        {
            ref readonly var c = ref commands[ci];
            if (c.Kind == DrawKind.PushClip)
                depth++;
            else if (c.Kind == DrawKind.PopClip && depth > 0)
                depth--;
            if (c.Kind != DrawKind.Quad)
                continue;
            var end = ci;
            int b0 = 0, b1 = 0;
            TextureSlot? slot = null;
            var own = c.Shader != 0 && m_shaders.ContainsKey(c.Shader);
            if (!own && c.Texture != 0)
                TextureId(c.Texture, out slot);
            var n = own || slot is null ? 0 : QuadCut.Cut(in c, slot.Coverage, slot.Texture.Width, slot.Texture.Height, FilterReach(slot), pieces);
            if (n > 0 && pieces[0].Clipped)
                while (end + 1 < commands.Length && end + 1 - ci < DrawList.MaxQuadsPerDraw && CutAlike(in commands[end + 1], in c, slot!, pieces[..n], scratch))
                    end++;
            if (depth == 0)
            {
                for (var i = 0; i < n; i++)
                {
                    if (!pieces[i].Opaque)
                        continue;
                    // An opaque piece: its rows within every quad of the group, if the group spans the width.
                    var (r0, r1) = pieces[i].Clipped ? ((int)pieces[i].Area.Y, (int)pieces[i].Area.YMax) : (int.MinValue, int.MaxValue);
                    if (Spans(commands.Slice(ci, end - ci + 1), width, ref r0, ref r1) && r1 > r0)
                        (b0, b1) = (r0, r1);
                }
            }
            m_bands[groups++] = (ci, b0, b1);
            ci = end;
        }
        // Backward: the bottom rows covered after each group, grown by each group's own band.
        var from = height;
        for (var g = groups - 1; g >= 0; g--)
        {
            var (start, b0, b1) = m_bands[g];
            m_hiddenFrom[start] = from;
            if (b1 > b0 && b1 >= from && b0 < from)
                from = Math.Max(0, b0);
        }
    }

    // Whether a group of upright quads covers every pixel centre of the target's rows [r0, r1) across its
    // whole width; the rows are narrowed to those strictly inside every quad.
    static bool Spans(ReadOnlySpan<DrawCommand> group, int width, ref int r0, ref int r1)
    {
        foreach (ref readonly var q in group)
        {
            if (q.P0.Y != q.P1.Y || q.P3.Y != q.P2.Y || q.P0.X != q.P3.X || q.P1.X != q.P2.X)
                return false;
            var top = Math.Min(q.P0.Y, q.P3.Y);
            var bottom = Math.Max(q.P0.Y, q.P3.Y);
            r0 = Math.Max(r0, (int)MathF.Floor(top - 0.5f) + 1);
            r1 = Math.Min(r1, (int)MathF.Ceiling(bottom - 0.5f));
        }
        // Columns 0 .. reach-1 covered; each pass takes in any quad that starts within the covered part.
        var reach = 0;
        for (var grew = true; grew && reach < width;)
        {
            grew = false;
            foreach (ref readonly var q in group)
            {
                var left = Math.Min(q.P0.X, q.P1.X);
                var right = Math.Max(q.P0.X, q.P1.X);
                var first = (int)MathF.Floor(left - 0.5f) + 1;
                var last = (int)MathF.Ceiling(right - 0.5f);
                if (first <= reach && last > reach)
                {
                    reach = last;
                    grew = true;
                }
            }
        }
        return reach >= width;
    }

    // The pieces less the rows from `hidden` down; a whole piece becomes the rows above them. The count left.
    static int Unhidden(Span<QuadPiece> pieces, int hidden, int width)
    {
        var n = 0;
        foreach (var p in pieces)
        {
            var area = p.Clipped ? p.Area : new Rect(0, int.MinValue / 2, width, (float)(hidden - (long)(int.MinValue / 2)));
            var bottom = Math.Min(area.YMax, hidden);
            if (bottom <= area.Y)
                continue;
            pieces[n++] = new QuadPiece { Clipped = true, Area = area with { Height = bottom - area.Y }, Opaque = p.Opaque };
        }
        return n;
    }

    // Whether a quad is drawn with the one before it (first, of the same texture and program) in the
    // same pieces: cut at the same rows, piece for piece. If so, each piece's area widens to take in its
    // own (the rows are the same; across them each quad draws only its own columns, and an opaque
    // piece's rows are opaque across the texture's whole width).
    static bool CutAlike(in DrawCommand next, in DrawCommand first, TextureSlot slot, Span<QuadPiece> pieces, Span<QuadPiece> scratch)
    {
        if (next.Kind != DrawKind.Quad || next.Texture != first.Texture || next.Shader != first.Shader || next.Opaque)
            return false;
        var n = QuadCut.Cut(in next, slot.Coverage, slot.Texture.Width, slot.Texture.Height, FilterReach(slot), scratch);
        if (n != pieces.Length)
            return false;
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref pieces[i];
            ref readonly var b = ref scratch[i];
            if (!b.Clipped || a.Opaque != b.Opaque || a.Area.Y != b.Area.Y || a.Area.Height != b.Area.Height)
                return false;
        }
        for (var i = 0; i < n; i++)
        {
            var x0 = Math.Min(pieces[i].Area.X, scratch[i].Area.X);
            var x1 = Math.Max(pieces[i].Area.XMax, scratch[i].Area.XMax);
            pieces[i].Area = pieces[i].Area with { X = x0, Width = x1 - x0 };
        }
        return true;
    }

    // A piece's area within the clip in force (and the target): what the scissor may show of it.
    Rect Clamp(Rect area, int width, int height)
    {
        var r = Rect.Intersect(area, new Rect(0, 0, width, height));
        return m_clipDepth > 0 ? Rect.Intersect(m_clips[m_clipDepth - 1], r) : r;
    }

    // After a quad drawn in pieces: back to the clip in force, or to none.
    void EndPieces(int targetHeight)
    {
        if (m_clipDepth > 0)
        {
            Scissor(m_clips[m_clipDepth - 1], targetHeight);
            return;
        }
        m_scissorChanged = true;
        Rlgl.DisableScissorTest();
    }

    void Scissor(Rect r, int targetHeight)
    {
        m_scissorChanged = true;
        Rlgl.EnableScissorTest();
        var x0 = (int)MathF.Round(r.X);
        var x1 = (int)MathF.Round(r.XMax);
        var y0 = (int)MathF.Round(r.Y);
        var y1 = (int)MathF.Round(r.YMax);
        // The target's rows count from the bottom; the clip's from the top.
        Rlgl.Scissor(x0, targetHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void ApplySampling(TextureSlot slot)
    {
        var filter = slot.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when slot.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Rl.SetTextureFilter(slot.Texture, filter);
        Rl.SetTextureWrap(slot.Texture, slot.Wrap switch
        {
            WrapMode.Clamp => TextureWrap.Clamp,
            WrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A live texture: the library's handle to it and how it is sampled.</summary>
    sealed class TextureSlot
    {
        public RlTexture Texture;
        public FilterMode Filter;
        public WrapMode Wrap;
        /// <summary>What the texels' alpha allows the drawing to skip (unknown until pixels arrive).</summary>
        public TextureCoverage Coverage;
        /// <summary>Whether pixels have been uploaded since the texture was made.</summary>
        public bool Uploaded;
    }
}
