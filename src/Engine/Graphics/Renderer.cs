using Engine.Objects;

namespace Engine.Graphics;

/// <summary>Base of everything the scene renderer draws.</summary>
public abstract class Renderer : Behaviour
{
    // Every enabled renderer, in no particular order: the scene renderer sorts them each frame.
    internal static readonly List<Renderer> s_all = new();
    // This renderer's place in s_all while it is enabled, so leaving the list costs nothing.
    int m_slot = -1;

    /// <summary>Renderers draw in order of sorting order, lowest first (then in the order they were enabled).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Appends this renderer's quads for one camera.</summary>
    internal abstract void Draw(DrawList list, in CameraView view);

    protected override void OnEnabled()
    {
        m_slot = s_all.Count;
        s_all.Add(this);
        SceneRenderer.OrderChanged();
    }

    protected override void OnDisabled()
    {
        if (m_slot < 0 || m_slot >= s_all.Count || !ReferenceEquals(s_all[m_slot], this))
            return;
        // The last renderer takes the leaving one's place.
        var last = s_all[^1];
        s_all[m_slot] = last;
        last.m_slot = m_slot;
        s_all.RemoveAt(s_all.Count - 1);
        m_slot = -1;
        SceneRenderer.OrderChanged();
    }

    /// <summary>A new engine: no renderer of the last one is drawn or kept.</summary>
    internal static void ClearAll()
    {
        foreach (var r in s_all)
            r.m_slot = -1;
        s_all.Clear();
        SceneRenderer.OrderChanged();
    }
}
