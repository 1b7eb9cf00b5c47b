// Trail renderers: a fading streak behind a moving scene object, drawn as a strip of quads.
//
// Relies on: game time, the scene renderer (drawn like every renderer, in sorting order). Each late
// frame the object's position is added as a point when it has moved at least MinVertexDistance since
// the last one; points older than Time drop off. The head of the strip is always the object itself.
// Width and colour run from their start values at the head to their end values at the tail. The point
// ring grows when it must and is reused: drawing and updating allocate nothing once it has its size.
// Left out: textures stretched or tiled along the strip, corner and cap vertices, alignment modes.
using System.Numerics;
using Engine.Clock;

namespace Engine.Graphics;

/// <summary>Draws a streak behind its scene object.</summary>
public sealed class TrailRenderer : Renderer
{
    Vector3[] m_points = new Vector3[32];
    double[] m_times = new double[32];
    int m_first;   // ring index of the oldest point
    int m_count;
    float m_time = 5f;
    Vector3 m_lastLaid;  // where the last point was laid (it may have faded since)
    bool m_laid;

    /// <summary>How long a point stays, in seconds; 0 or less keeps none.</summary>
    public float Time
    {
        get => m_time;
        set => m_time = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Width at the head, in world units.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the tail, in world units.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the head.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the tail.</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>How far the object moves before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are laid (old ones still fade when off).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The material to draw with; a plain colour when null.</summary>
    public Material? Material { get; set; }

    /// <summary>Points laid and not yet faded (the head not counted).</summary>
    public int PositionCount => m_count;

    /// <summary>A laid point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(index), "the trail has " + m_count + " points");
        return m_points[(m_first + index) % m_points.Length];
    }

    /// <summary>Forgets every point: the streak starts afresh from where the object is.</summary>
    public void Clear()
    {
        m_first = 0;
        m_count = 0;
        m_laid = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Clear();
    }

    protected override void OnLateFrame()
    {
        var now = Engine.Clock.Time.s_gameTime;
        Expire(now);
        if (!Emitting || m_time <= 0f)
            return;
        var here = Transform.Position;
        if (m_laid && Vector3.Distance(m_lastLaid, here) < MinVertexDistance)
            return;
        Add(here, now);
        m_lastLaid = here;
        m_laid = true;
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        if (m_count == 0 || m_time <= 0f)
            return;
        var now = Engine.Clock.Time.s_gameTime;
        var material = Material;
        var shader = material is null || material.IsDestroyed ? 0 : material.ProgramHandle();
        var uv = new Rect(0, 0, 1, 1);
        // From the head (the object now) back to the oldest point.
        var headPos = Transform.Position;
        var a = view.ToScreen(headPos);
        var ageA = 0f;
        for (var i = m_count - 1; i >= 0; i--)
        {
            var k = (m_first + i) % m_points.Length;
            var b = view.ToScreen(m_points[k]);
            var ageB = (float)Math.Clamp((now - m_times[k]) / m_time, 0, 1);
            var d = b - a;
            var len = d.Length();
            if (len > 0.01f)
            {
                var n = new Vector2(-d.Y, d.X) / len * 0.5f * view.PixelsPerUnit;
                var na = n * Lerp(StartWidth, EndWidth, ageA);
                var nb = n * Lerp(StartWidth, EndWidth, ageB);
                var c = Color.Lerp(StartColor, EndColor, (ageA + ageB) * 0.5f).ToColor32();
                if (c.A > 0)
                    list.AddQuad(0, a + na, b + nb, b - nb, a - na, uv, c, shader);
            }
            a = b;
            ageA = ageB;
        }
    }

    void Add(Vector3 p, double t)
    {
        if (m_count == m_points.Length)
            Grow();
        var k = (m_first + m_count) % m_points.Length;
        m_points[k] = p;
        m_times[k] = t;
        m_count++;
    }

    void Expire(double now)
    {
        while (m_count > 0 && (m_time <= 0f || now - m_times[m_first] > m_time))
        {
            m_first = (m_first + 1) % m_points.Length;
            m_count--;
        }
    }

    void Grow()
    {
        var points = new Vector3[m_points.Length * 2];
        var times = new double[m_points.Length * 2];
        for (var i = 0; i < m_count; i++)
        {
            var k = (m_first + i) % m_points.Length;
            points[i] = m_points[k];
            times[i] = m_times[k];
        }
        m_points = points;
        m_times = times;
        m_first = 0;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
