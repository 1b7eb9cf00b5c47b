// Draws the loaded scenes: every enabled camera in depth order, every enabled renderer in sorting
// order, into the frame's draw list. Sorting reuses one array: no allocation per frame.
namespace Engine.Graphics;

internal static class SceneRenderer
{
    static Renderer[] s_sorted = new Renderer[64];
    static Camera[] s_cameras = new Camera[4];
    static readonly Comparison<Renderer> s_byOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
    };
    static readonly Comparison<Camera> s_byDepth = static (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
    };

    /// <summary>Renders so far; a renderer notes the number of the render that drew it.</summary>
    internal static int RenderCount { get; private set; }

    internal static void Render(DrawList list, int width, int height)
    {
        RenderCount++;
        var cams = Camera.s_all;
        list.Begin(width, height, Color.Black);
        if (cams.Count == 0)
            return;
        if (s_cameras.Length < cams.Count)
            s_cameras = new Camera[cams.Count * 2];
        cams.CopyTo(s_cameras);
        new Span<Camera>(s_cameras, 0, cams.Count).Sort(s_byDepth);
        var renderers = Renderer.s_all;
        if (s_sorted.Length < renderers.Count)
            s_sorted = new Renderer[renderers.Count * 2];
        renderers.CopyTo(s_sorted);
        var n = renderers.Count;
        new Span<Renderer>(s_sorted, 0, n).Sort(s_byOrder);
        for (var ci = 0; ci < cams.Count; ci++)
        {
            var cam = s_cameras[ci];
            if (ci == 0 || cam.ClearsBackground)
            {
                if (ci == 0)
                    list.ClearColor = cam.BackgroundColor;
                else
                    list.AddFill(new Rect(0, 0, width, height), cam.BackgroundColor.ToColor32());
            }
            var view = cam.ViewFor(width, height);
            var mask = cam.CullingMask;
            for (var i = 0; i < n; i++)
            {
                var r = s_sorted[i];
                if ((mask & (1 << r.SceneObject.Layer)) == 0)
                    continue;
                r.Draw(list, view);
            }
            // Videos on the camera's near plane go over everything the camera drew.
            if (Video.VideoPlayer.s_live.Count > 0)
                Video.VideoPlayer.DrawNearPlane(cam, list, width, height);
        }
        Array.Clear(s_sorted, 0, n);
        Array.Clear(s_cameras, 0, cams.Count);
    }
}
