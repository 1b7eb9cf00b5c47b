// Draws the loaded scenes: every enabled camera in depth order, every enabled renderer in sorting
// order, into the frame's draw list. Sorting reuses one array: no allocation per frame.
//
// The renderers' order is kept from one frame to the next: a frame only checks that it is still in
// order (one pass; a sorting order changed since sorts again) and sorts afresh after a renderer was
// enabled or disabled. That change empties the kept order at once, so it never holds a renderer that
// has left the scene.
namespace Engine.Graphics;

internal static class SceneRenderer
{
    static Renderer[] s_sorted = new Renderer[64];
    // Every enabled renderer in s_sorted while s_sortedValid; none otherwise.
    static int s_sortedCount;
    static bool s_sortedValid;
    // While a render walks s_sorted, a change to the set waits for its end to empty it.
    static bool s_rendering;
    static Camera[] s_cameras = new Camera[4];
    static readonly Comparison<Renderer> s_byOrder = ByOrder;
    static readonly Comparison<Camera> s_byDepth = static (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
    };

    /// <summary>Renders so far; a renderer notes the number of the render that drew it.</summary>
    internal static int RenderCount { get; private set; }

    /// <summary>Times the renderers were sorted (tests): once after each change to the set or their order.</summary>
    internal static int SortCount { get; private set; }

    /// <summary>A renderer was enabled or disabled: the next render sorts the set again.</summary>
    internal static void OrderChanged()
    {
        s_sortedValid = false;
        if (!s_rendering)
            DropSorted();
    }

    static void DropSorted()
    {
        Array.Clear(s_sorted, 0, s_sortedCount);
        s_sortedCount = 0;
    }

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
        if (!s_sortedValid || !InOrder())
            SortRenderers();
        var n = s_sortedCount;
        s_rendering = true;
        try
        {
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
        }
        finally
        {
            s_rendering = false;
            if (!s_sortedValid)
                DropSorted();
            Array.Clear(s_cameras, 0, cams.Count);
        }
    }

    // Whether the kept renderers are still in drawing order (a sorting order may have changed).
    static bool InOrder()
    {
        var sorted = s_sorted;
        for (var i = 1; i < s_sortedCount; i++)
            if (ByOrder(sorted[i - 1], sorted[i]) > 0)
                return false;
        return true;
    }

    // The drawing order: by sorting order, then by when the renderer was made.
    static int ByOrder(Renderer a, Renderer b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.m_sequence.CompareTo(b.m_sequence);
    }

    static void SortRenderers()
    {
        DropSorted();
        var renderers = Renderer.s_all;
        if (s_sorted.Length < renderers.Count)
            s_sorted = new Renderer[renderers.Count * 2];
        // Written through a span: its element type was checked once, when it was made.
        var sorted = new Span<Renderer>(s_sorted, 0, renderers.Count);
        for (var i = 0; i < sorted.Length; i++)
            sorted[i] = renderers[i].Renderer;
        s_sortedCount = renderers.Count;
        new Span<Renderer>(s_sorted, 0, s_sortedCount).Sort(s_byOrder);
        s_sortedValid = true;
        SortCount++;
    }
}
