// Draws a particle system's live particles: one batch of quads a camera (one draw call), in one of the
// render modes (camera-facing, stretched along the motion, lying flat, standing upright), sorted when
// asked, capped at a largest size on screen, tinted by each particle's colour and cut from a texture
// sheet when the system animates one. It also tells where the particles are drawn (world bounds) and
// whether any camera drew them at the last render.
//
// Relies on: the scene renderer (which calls Draw for each camera), the particle system on the same
// scene object, the material's main texture and program. The quads are written straight into the draw
// list's batch vertices; sorting reuses two arrays. Nothing is allocated per frame once those have grown.
//
// Left out: mesh particles, lighting and shadows (the shadow switches are kept for content but nothing
// casts or receives shadows in this engine), sorting layers other than by their number.
using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>How particles are drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along the particle's motion.</summary>
    Stretch,
    /// <summary>Quads lying in the horizontal (x-z) plane.</summary>
    HorizontalBillboard,
    /// <summary>Upright quads that turn only about the vertical axis.</summary>
    VerticalBillboard,
}

/// <summary>The order particles are drawn in.</summary>
public enum ParticleSortMode
{
    /// <summary>As they are stored.</summary>
    None,
    /// <summary>Farthest from the camera first.</summary>
    Distance,
    /// <summary>The oldest drawn last (in front).</summary>
    OldestInFront,
    /// <summary>The youngest drawn last (in front).</summary>
    YoungestInFront,
}

/// <summary>Draws the particles of the particle system on the same scene object.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? m_system;
    float[] m_keys = Array.Empty<float>();
    int[] m_sortOrder = Array.Empty<int>();
    int m_drawnAtRender = -1;
    Vector2 m_lastCameraCenter;
    int m_lastCameraRender = -1;

    /// <summary>How the particles are drawn.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The order the particles are drawn in.</summary>
    public ParticleSortMode SortMode { get; set; } = ParticleSortMode.None;

    /// <summary>Stretch mode: the quad's length as a multiple of its width.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretch mode: extra length per unit of the particle's speed.</summary>
    public float VelocityScale { get; set; }

    /// <summary>Stretch mode: extra length per unit of the camera's speed.</summary>
    public float CameraVelocityScale { get; set; }

    /// <summary>The largest a particle may be drawn, as a share of the view's height.</summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    /// <summary>The sorting layer's number; renderers draw by sorting layer, then by sorting order.</summary>
    public int SortingLayerId { get; set; }

    /// <summary>Whether the particles cast shadows (kept for content; the engine draws no shadows).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether the particles receive shadows (kept for content; the engine draws no shadows).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The material drawn with: its main texture and its program (the back end's default program without one).</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>A texture that replaces the material's main texture, or null.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Whether a camera drew some of the particles at the last render.</summary>
    public bool IsVisible => m_drawnAtRender == SceneRenderer.RenderCount && m_drawnAtRender >= 0;

    /// <summary>The box in the world the particles are drawn in.</summary>
    public Bounds Bounds => System?.WorldBounds ?? new Bounds(Transform.Position, Vector3.Zero);

    ParticleSystem? System => m_system is not null && !m_system.IsDestroyed ? m_system : m_system = GetComponent<ParticleSystem>();

    /// <summary>The matrix from a system's simulation space to the world.</summary>
    internal static Matrix4x4 SimulationToWorld(ParticleSystem ps)
    {
        if (ps.Main.SimulationSpace == SimulationSpace.World)
            return Matrix4x4.Identity;
        var tr = ps.Transform;
        return ps.Main.ScalingMode switch
        {
            ScalingMode.Hierarchy => tr.LocalToWorld,
            ScalingMode.Local => Matrix4x4.CreateScale(tr.LocalScale) * Matrix4x4.CreateFromQuaternion(tr.Rotation) * Matrix4x4.CreateTranslation(tr.Position),
            _ => Matrix4x4.CreateFromQuaternion(tr.Rotation) * Matrix4x4.CreateTranslation(tr.Position),
        };
    }

    /// <summary>How much a system's scale grows its particles' drawn size.</summary>
    internal static float SizeScale(ParticleSystem ps)
    {
        var main = ps.Main;
        var tr = ps.Transform;
        var s = main.ScalingMode switch
        {
            ScalingMode.Hierarchy => tr.LossyScale,
            ScalingMode.Local when main.SimulationSpace == SimulationSpace.Local => tr.LocalScale,
            _ => Vector3.One,
        };
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        var ps = System;
        if (ps is null || !ps.IsActiveAndEnabled)
            return;
        var s = ps.m_store;
        var n = s.Count;
        if (n == 0)
            return;
        var wb = view.WorldBounds;
        if (ps.m_boundsMax.X < wb.X || ps.m_boundsMin.X > wb.XMax || ps.m_boundsMax.Y < wb.Y || ps.m_boundsMin.Y > wb.YMax)
            return;

        var material = SharedMaterial is { IsDestroyed: false } m ? m : null;
        var texture = Texture is { IsDestroyed: false } own ? own : material?.MainTexture as Texture2D;
        if (texture is not null && texture.IsDestroyed)
            texture = null;
        texture?.EnsureUploaded();
        var handle = texture?.GpuHandle ?? 0;
        var shader = material is null ? 0 : material.ProgramHandle();
        var tint = material?.Color.ToColor32() ?? new Color32(255, 255, 255, 255);

        // The camera's speed, from where its view was at the previous render (stretch mode only).
        var cameraVelocity = Vector2.Zero;
        if (m_lastCameraRender == SceneRenderer.RenderCount - 1 && Clock.Time.DeltaTime > 0)
            cameraVelocity = (view.Center - m_lastCameraCenter) / Clock.Time.DeltaTime;
        m_lastCameraCenter = view.Center;
        m_lastCameraRender = SceneRenderer.RenderCount;

        var order = Order(ps, n);
        var toWorld = SimulationToWorld(ps);
        var world = ps.Main.SimulationSpace == SimulationSpace.World;
        var sizeScale = SizeScale(ps) * view.PixelsPerUnit;
        var maxPixels = MathF.Max(0f, MaxParticleSize) * view.Height;
        var sheet = ps.m_sheet;
        var columns = sheet is { Enabled: true } ? sheet.NumTilesX : 1;
        var rows = sheet is { Enabled: true } ? sheet.NumTilesY : 1;
        var tileW = 1f / columns;
        var tileH = 1f / rows;
        var mode = RenderMode;

        var quads = list.BeginBatch(handle, shader, n);
        var q = 0;
        for (var j = 0; j < n; j++)
        {
            var i = order is null ? j : order[j];
            var wp = world ? s.Position[i] : Vector3.Transform(s.Position[i], toWorld);
            var center = view.ToScreen(wp);
            var size = MathF.Min(s.Size[i] * sizeScale, maxPixels);
            if (!(size > 0.01f))
                continue;
            var half = size * 0.5f;
            Vector2 ax, ay;   // half extents along the quad's right and up, in screen pixels (y down)
            switch (mode)
            {
                case ParticleRenderMode.Stretch:
                {
                    var vw = world ? s.Velocity[i] : Vector3.TransformNormal(s.Velocity[i], toWorld);
                    var dir = new Vector2(vw.X, -vw.Y);
                    var speed = dir.Length();
                    var length = size * LengthScale + speed * VelocityScale * view.PixelsPerUnit
                                 + cameraVelocity.Length() * CameraVelocityScale * view.PixelsPerUnit;
                    dir = speed > 1e-6f ? dir / speed : new Vector2(1, 0);
                    ax = dir * (length * 0.5f);
                    ay = new Vector2(dir.Y, -dir.X) * half;
                    break;
                }
                case ParticleRenderMode.HorizontalBillboard:
                {
                    // A flat quad in the x-z plane seen from the side: its depth runs along the view, so
                    // only its width shows, turned by the rotation about the vertical.
                    var r = s.Rotation[i] * (MathF.PI / 180f);
                    ax = new Vector2(MathF.Cos(r) * half, 0);
                    ay = Vector2.Zero;
                    break;
                }
                case ParticleRenderMode.VerticalBillboard:
                {
                    // Upright, turned about the vertical axis by the rotation: narrower as it turns away.
                    var r = s.Rotation[i] * (MathF.PI / 180f);
                    ax = new Vector2(MathF.Abs(MathF.Cos(r)) * half, 0);
                    ay = new Vector2(0, -half);
                    break;
                }
                default:
                {
                    // An unturned particle (most of them: the emitters that never rotate) needs no sine.
                    var r = s.Rotation[i] * (MathF.PI / 180f);
                    var c = r == 0f ? half : MathF.Cos(r) * half;
                    var sn = r == 0f ? 0f : MathF.Sin(r) * half;
                    // Counter-clockwise on screen for a positive rotation (screen y runs down).
                    ax = new Vector2(c, -sn);
                    ay = new Vector2(-sn, -c);
                    break;
                }
            }
            var u0 = 0f;
            var v0 = 0f;
            if (columns * rows > 1)
            {
                var f = s.Frame[i];
                var col = f % columns;
                var row = f / columns;
                u0 = col * tileW;
                // Rows count from the top of the sheet; v runs up.
                v0 = 1f - (row + 1) * tileH;
            }
            var color = s.Color[i];
            if (tint.R != 255 || tint.G != 255 || tint.B != 255 || tint.A != 255)
                color = new Color32((byte)(color.R * tint.R / 255), (byte)(color.G * tint.G / 255), (byte)(color.B * tint.B / 255), (byte)(color.A * tint.A / 255));
            var k = q * 4;
            quads[k] = new BatchVertex { Position = center - ax + ay, Uv = new Vector2(u0, v0 + tileH), Color = color };
            quads[k + 1] = new BatchVertex { Position = center + ax + ay, Uv = new Vector2(u0 + tileW, v0 + tileH), Color = color };
            quads[k + 2] = new BatchVertex { Position = center + ax - ay, Uv = new Vector2(u0 + tileW, v0), Color = color };
            quads[k + 3] = new BatchVertex { Position = center - ax - ay, Uv = new Vector2(u0, v0), Color = color };
            q++;
        }
        list.EndBatch(q);
        if (q > 0)
            m_drawnAtRender = SceneRenderer.RenderCount;
    }

    // The drawing order, or null for the stored order.
    int[]? Order(ParticleSystem ps, int n)
    {
        var mode = SortMode;
        if (mode == ParticleSortMode.None || n < 2)
            return null;
        if (m_keys.Length < n)
        {
            m_keys = new float[Math.Max(n, m_keys.Length * 2)];
            m_sortOrder = new int[m_keys.Length];
        }
        var s = ps.m_store;
        var toWorld = SimulationToWorld(ps);
        var world = ps.Main.SimulationSpace == SimulationSpace.World;
        for (var i = 0; i < n; i++)
        {
            m_sortOrder[i] = i;
            // Keys sort ascending: what is drawn first has the smallest key.
            m_keys[i] = mode switch
            {
                // The camera looks along +z: the farther (larger z) is drawn first.
                ParticleSortMode.Distance => -(world ? s.Position[i].Z : Vector3.Transform(s.Position[i], toWorld).Z),
                // The oldest has the least life left.
                ParticleSortMode.OldestInFront => s.Remaining[i],
                _ => -s.Remaining[i],
            };
        }
        Array.Sort(m_keys, m_sortOrder, 0, n);
        return m_sortOrder;
    }
}
