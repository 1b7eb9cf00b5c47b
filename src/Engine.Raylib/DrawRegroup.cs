// A frame's commands in a drawing order that lets quads of one texture follow each other: a quad is
// moved ahead, to join the run of its texture and program drawn just before, when no pixel it may
// cover is covered by anything it moves past. Draw calls that touch disjoint pixels give the same
// picture in either order (blending reads only the pixel it writes), so the picture is the same pixel
// for pixel; the driver is spared a draw call and a change of texture for each quad that joins a run
// (the GUI's plates, icons and texts of one texture laid out across the screen between others).
//
// Relies on: quads of the default program, whose corners are where the quad's pixels lie (a program of
// the game's own may move its corners anywhere, so its quads are never moved and nothing moves past
// them); a quad covers only pixels whose centres lie within the bounds of its corners, which the
// driver's rounding to its sub-pixel grid cannot carry past the margin kept here. Leaves out: moving
// anything past a clip's start or end or past a batch (they end the search), and searching far: at
// most MaxSkipped commands are moved past, so the cost stays a few microseconds a frame. Allocates
// nothing once its arrays have reached the frame's size.
using Engine.Graphics;

namespace Engine.Raylib;

internal sealed class DrawRegroup
{
    /// <summary>The most commands a quad may be moved past.</summary>
    internal const int MaxSkipped = 24;

    // A centre within this of a quad's edge counts as covered (the driver snaps corners to its grid).
    const float Margin = 1f / 32f;

    DrawCommand[] m_ordered = new DrawCommand[256];
    PixelBox[] m_boxes = new PixelBox[256];
    bool[] m_taken = new bool[256];
    readonly PixelBox[] m_skipped = new PixelBox[MaxSkipped];

    /// <summary>The quads the last call moved ahead.</summary>
    internal int Moved { get; private set; }

    /// <summary>
    /// The commands in the new order (the given span itself when nothing moves); the result is valid
    /// until the next call.
    /// </summary>
    internal ReadOnlySpan<DrawCommand> Order(ReadOnlySpan<DrawCommand> commands)
    {
        Moved = 0;
        var n = commands.Length;
        if (m_boxes.Length < n)
        {
            var size = Math.Max(n, m_boxes.Length * 2);
            m_boxes = new PixelBox[size];
            m_taken = new bool[size];
            m_ordered = new DrawCommand[size];
        }
        for (var i = 0; i < n; i++)
        {
            m_boxes[i] = PixelBox.Of(in commands[i]);
            m_taken[i] = false;
        }
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (m_taken[i])
                continue;
            m_ordered[count++] = commands[i];
            ref readonly var run = ref commands[i];
            if (!Movable(in run))
                continue;
            // Later quads of the run's texture and program come next if they touch nothing they pass.
            var skipped = 0;
            var last = -1;
            for (var j = i + 1; j < n && skipped < MaxSkipped; j++)
            {
                if (m_taken[j])
                    continue;
                ref readonly var c = ref commands[j];
                if (!Movable(in c))
                    break;
                if (Same(in c, in run) && Clear(in m_boxes[j], skipped))
                {
                    m_ordered[count++] = c;
                    m_taken[j] = true;
                    if (skipped > 0)
                        Moved++;
                    last = -1;
                    continue;
                }
                // A run of one texture passed over counts once, as the box around it.
                if (last >= 0 && Same(in c, in commands[last]))
                    m_skipped[skipped - 1] = m_skipped[skipped - 1].Union(in m_boxes[j]);
                else
                    m_skipped[skipped++] = m_boxes[j];
                last = j;
            }
        }
        if (Moved == 0)
            return commands;
        return new ReadOnlySpan<DrawCommand>(m_ordered, 0, count);
    }

    // A quad of the default program: clips, batches and programs of the game's own stay where they are.
    static bool Movable(in DrawCommand c) => c.Kind == DrawKind.Quad && c.Shader == 0;

    static bool Same(in DrawCommand a, in DrawCommand b) => a.Texture == b.Texture && a.Shader == b.Shader;

    bool Clear(in PixelBox box, int skipped)
    {
        for (var k = 0; k < skipped; k++)
            if (box.Overlaps(in m_skipped[k]))
                return false;
        return true;
    }

    /// <summary>The pixels (inclusive columns and rows) whose centres a quad may cover; empty for a command that is not a quad.</summary>
    internal struct PixelBox
    {
        public float X0, Y0, X1, Y1;

        internal static PixelBox Of(in DrawCommand c)
        {
            if (c.Kind != DrawKind.Quad)
                return default;
            var minX = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
            var maxX = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
            var minY = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
            var maxY = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
            // Pixel k's centre is at k + 0.5: the first and last pixel whose centre lies within the bounds.
            return new PixelBox
            {
                X0 = MathF.Ceiling(minX - 0.5f - Margin),
                X1 = MathF.Floor(maxX - 0.5f + Margin),
                Y0 = MathF.Ceiling(minY - 0.5f - Margin),
                Y1 = MathF.Floor(maxY - 0.5f + Margin),
            };
        }

        /// <summary>Whether two boxes may share a pixel (a bound that is not a number shares every pixel).</summary>
        internal readonly PixelBox Union(in PixelBox o) => new()
        {
            X0 = MathF.Min(X0, o.X0),
            Y0 = MathF.Min(Y0, o.Y0),
            X1 = MathF.Max(X1, o.X1),
            Y1 = MathF.Max(Y1, o.Y1),
        };

        internal readonly bool Overlaps(in PixelBox o) => !(X1 < o.X0 || o.X1 < X0 || Y1 < o.Y0 || o.Y1 < Y0);
    }
}
