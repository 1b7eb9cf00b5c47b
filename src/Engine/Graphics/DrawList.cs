// A frame's draw list: what the engine hands the back end to turn into pixels.
//
// Filled in the end-of-frame phase by the scene renderer and then the GUI pass; the back end executes
// it in order into the render target. The command array grows and is reused: no allocation per frame
// once it has reached the frame's size.
using System.Numerics;

namespace Engine.Graphics;

/// <summary>The ordered draw commands of one frame.</summary>
public sealed class DrawList
{
    /// <summary>
    /// The most quads one draw call of a batch holds: back ends index a batch's corners with 16-bit
    /// indices, so a larger batch takes one draw call for each such share.
    /// </summary>
    public const int MaxQuadsPerDraw = 16383;

    /// <summary>The draw calls a batch of <paramref name="quads"/> quads takes.</summary>
    public static int DrawCallsFor(int quads) => quads <= 0 ? 0 : (quads + MaxQuadsPerDraw - 1) / MaxQuadsPerDraw;

    DrawCommand[] m_commands = new DrawCommand[256];
    BatchVertex[] m_vertices = new BatchVertex[1024];
    int m_vertexCount;
    int m_batchOpen = -1;     // vertex index of the batch being filled, or -1
    int m_batchTexture, m_batchShader;
    int m_clipDepth;

    /// <summary>Render-target width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Render-target height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The colour the render target is cleared to first.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>Number of quads drawn (clip commands not counted).</summary>
    public int QuadCount { get; private set; }

    /// <summary>Number of batch commands (each one draw call).</summary>
    public int BatchCount { get; private set; }

    // NOTE: the spans below are made with their constructors: spans over the engine's own structs are
    // code the runtime makes at its first use, and AsSpan would make three more methods than the constructor.

    /// <summary>The corners of every batch of the frame, four a quad; a batch command says which are its own.</summary>
    public ReadOnlySpan<BatchVertex> BatchVertices => new(m_vertices, 0, m_vertexCount);

    /// <summary>The commands, first <see cref="Count"/> valid.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(m_commands, 0, Count);

    /// <summary>Starts a new frame's list.</summary>
    public void Begin(int width, int height, Color clear)
    {
        Width = width;
        Height = height;
        ClearColor = clear;
        Count = 0;
        QuadCount = 0;
        BatchCount = 0;
        m_vertexCount = 0;
        m_batchOpen = -1;
        m_clipDepth = 0;
    }

    /// <summary>
    /// Opens a batch of up to <paramref name="maxQuads"/> quads with one texture and program and returns
    /// the room for their corners (top-left, top-right, bottom-right, bottom-left of each quad). Fill
    /// some of it and close the batch with <see cref="EndBatch"/>.
    /// </summary>
    public Span<BatchVertex> BeginBatch(int texture, int shader, int maxQuads)
    {
        if (m_batchOpen >= 0)
            throw new InvalidOperationException("a batch is open already: end it first");
        ArgumentOutOfRangeException.ThrowIfNegative(maxQuads);
        var need = m_vertexCount + maxQuads * 4;
        if (need > m_vertices.Length)
            Array.Resize(ref m_vertices, Math.Max(need, m_vertices.Length * 2));
        m_batchOpen = m_vertexCount;
        m_batchTexture = texture;
        m_batchShader = shader;
        return new Span<BatchVertex>(m_vertices, m_vertexCount, maxQuads * 4);
    }

    /// <summary>Closes the open batch with the first <paramref name="quads"/> quads filled in; an empty batch adds no command.</summary>
    public void EndBatch(int quads)
    {
        if (m_batchOpen < 0)
            throw new InvalidOperationException("no batch is open");
        var first = m_batchOpen;
        m_batchOpen = -1;
        if ((uint)(first + quads * 4) > (uint)m_vertices.Length || quads < 0)
            throw new ArgumentOutOfRangeException(nameof(quads), "more quads than the batch had room for");
        if (quads == 0)
            return;
        m_vertexCount = first + quads * 4;
        ref var c = ref Next();
        c.Kind = DrawKind.Batch;
        c.Texture = m_batchTexture;
        c.Shader = m_batchShader;
        c.BatchFirst = first;
        c.BatchQuads = quads;
        QuadCount += quads;
        BatchCount++;
    }

    /// <summary>Adds a quad by its four corners; an <paramref name="opaque"/> one replaces what lies below it.</summary>
    public void AddQuad(int texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect uv, Color32 color, int shader = 0, bool opaque = false)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Opaque = opaque;
        c.Texture = texture;
        c.Shader = shader;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        // uv.Y is the bottom edge in texture space; the quad's top corners take the top edge.
        c.Uv0 = new Vector2(uv.X, uv.YMax);
        c.Uv1 = new Vector2(uv.XMax, uv.YMax);
        c.Uv2 = new Vector2(uv.XMax, uv.Y);
        c.Uv3 = new Vector2(uv.X, uv.Y);
        c.Color = color;
        QuadCount++;
    }

    /// <summary>Adds an axis-aligned quad.</summary>
    public void AddRect(int texture, Rect r, Rect uv, Color32 color, int shader = 0)
        => AddQuad(texture, new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax), uv, color, shader);

    /// <summary>Adds a plain coloured rectangle.</summary>
    public void AddFill(Rect r, Color32 color) => AddRect(0, r, new Rect(0, 0, 1, 1), color);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect clip)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip;
        c.Clip = clip;
        m_clipDepth++;
    }

    /// <summary>Ends the innermost clip.</summary>
    public void PopClip()
    {
        if (m_clipDepth == 0)
            return;
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
        m_clipDepth--;
    }

    ref DrawCommand Next()
    {
        if (Count == m_commands.Length)
            Array.Resize(ref m_commands, m_commands.Length * 2);
        return ref m_commands[Count++];
    }
}
