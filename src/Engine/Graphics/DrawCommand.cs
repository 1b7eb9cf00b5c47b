using System.Numerics;

namespace Engine.Graphics;

/// <summary>What a draw command does.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured, tinted quad (texture 0: a plain colour).</summary>
    Quad,
    /// <summary>From here on, draw only inside <see cref="DrawCommand.Clip"/>.</summary>
    PushClip,
    /// <summary>Back to the clip in force before the matching push.</summary>
    PopClip,
    /// <summary>
    /// Many textured, tinted quads with one texture and program, drawn in one draw call: their corners
    /// are <see cref="DrawCommand.BatchQuads"/> × 4 vertices of the list's batch vertices from
    /// <see cref="DrawCommand.BatchFirst"/> on (see <see cref="DrawList.BatchVertices"/>).
    /// </summary>
    Batch,
}

/// <summary>A corner of a batched quad, in render-target pixels, with its texture coordinate (v up) and colour.</summary>
public struct BatchVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>
/// One command of a frame's draw list, in render-target pixels (origin top-left, y down). Corners run
/// top-left, top-right, bottom-right, bottom-left; texture coordinates have v up (0 at the bottom row).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Texture;
    public int Shader;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color32 Color;
    /// <summary>A quad that replaces what lies below it: drawn without blending, its alpha ignored.</summary>
    public bool Opaque;
    public Rect Clip;
    /// <summary>A batch's first vertex in the list's batch vertices.</summary>
    public int BatchFirst;
    /// <summary>A batch's number of quads.</summary>
    public int BatchQuads;
}
