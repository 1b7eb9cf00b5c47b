namespace Engine.Raylib;

/// <summary>
/// Why the draw calls of a rendered frame could not go out as one: each draw call after the frame's
/// first is counted once, under the first of these that it changed (in this order).
/// </summary>
public struct DrawCallBreaks
{
    /// <summary>A batch, or the call after one (batches have a vertex stream of their own).</summary>
    public int Batch;
    /// <summary>A clip began or ended, or a piece of a cut quad set its own scissor.</summary>
    public int Scissor;
    /// <summary>Another program.</summary>
    public int Program;
    /// <summary>Another texture.</summary>
    public int Texture;
    /// <summary>Blending switched on or off.</summary>
    public int Blending;
    /// <summary>None of these: the quads were not next to each other in the frame's vertices (a cut quad's pieces draw the same quads again), or one call's worth was full.</summary>
    public int Other;

    /// <summary>The breaks counted (the frame's draw calls less one).</summary>
    public readonly int Total => Batch + Scissor + Program + Texture + Blending + Other;

    /// <inheritdoc />
    public override readonly string ToString()
        => "texture " + Texture + ", program " + Program + ", blending " + Blending + ", scissor " + Scissor + ", batch " + Batch + ", other " + Other;
}
