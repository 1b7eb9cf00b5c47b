using System.Numerics;
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>An orthographic camera: what part of the world the frame shows.</summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> s_all = new();

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The colour behind everything.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether this camera clears to its background colour before drawing.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>The first enabled camera with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
                if (best is null || c.Depth < best.Depth)
                    best = c;
            return best;
        }
    }

    /// <summary>How this camera maps the world to a render target of the given size.</summary>
    public CameraView ViewFor(int width, int height)
    {
        var p = Transform.Position;
        var ppu = height / (2f * Math.Max(0.0001f, OrthographicSize));
        return new CameraView(new Vector2(p.X, p.Y), ppu, width, height);
    }

    /// <summary>A point in render-target pixels (origin bottom-left, as input reports it) in world units.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, int width, int height)
    {
        var v = ViewFor(width, height);
        return new Vector3((screen.X - width * 0.5f) / v.PixelsPerUnit + v.Center.X, (screen.Y - height * 0.5f) / v.PixelsPerUnit + v.Center.Y, 0);
    }

    protected override void OnEnabled() => s_all.Add(this);

    protected override void OnDisabled() => s_all.Remove(this);
}
