// Texture-sheet animation: the particle's texture is a grid of tiles, read left to right and top to
// bottom, and each particle shows one tile at a time, chosen by a start frame and a frame curve over its
// life that may run through the sheet several times.
//
// Relies on: MinMaxCurve.
namespace Engine.Particles;

/// <summary>The texture-sheet animation module of a particle system.</summary>
[Serializable]
public sealed class TextureSheetAnimationModule
{
    int m_tilesX = 1, m_tilesY = 1, m_cycles = 1;

    /// <summary>Whether the module applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>Columns of the sheet (at least 1).</summary>
    public int NumTilesX
    {
        get => m_tilesX;
        set => m_tilesX = Math.Max(1, value);
    }

    /// <summary>Rows of the sheet (at least 1).</summary>
    public int NumTilesY
    {
        get => m_tilesY;
        set => m_tilesY = Math.Max(1, value);
    }

    /// <summary>Where in one run through the sheet the particle is over its life, 0 (first tile) to 1 (past the last).</summary>
    public MinMaxCurve FrameOverTime { get; set; } = new(1f, ParticleCurve.Linear(0f, 1f));

    /// <summary>The tile a particle starts at, counted in tiles.</summary>
    public MinMaxCurve StartFrame { get; set; } = 0f;

    /// <summary>How many times a particle runs through the sheet in its life (at least 1).</summary>
    public int CycleCount
    {
        get => m_cycles;
        set => m_cycles = Math.Max(1, value);
    }

    /// <summary>The tile shown at life time <paramref name="t"/> for a particle's random choices.</summary>
    internal int FrameAt(float t, float startRandom, float frameRandom)
    {
        var total = m_tilesX * m_tilesY;
        var start = StartFrame.Evaluate(0f, startRandom);
        var f = start + FrameOverTime.Evaluate(t, frameRandom) * m_cycles * total;
        var whole = (int)MathF.Floor(f);
        var frame = whole % total;
        return frame < 0 ? frame + total : frame;
    }
}
