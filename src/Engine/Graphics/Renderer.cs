// Renderers: the behaviours the scene renderer draws, and the set of those enabled.
//
// The set is kept in value slots holding the reference: a store into an array of an abstract class's
// references is checked against the array's element type at every write (a search of the runtime's
// cast cache), where a store into a value's field is not, and a level's load and unload enables and
// disables every one of its renderers. Each renderer knows its slot, so joining and leaving cost the
// same however many are enabled.
// Relies on: SceneRenderer, told of every change to the set.
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>Base of everything the scene renderer draws.</summary>
public abstract class Renderer : Behaviour
{
    internal readonly struct Slot(Renderer renderer)
    {
        internal readonly Renderer Renderer = renderer;
    }

    // Every enabled renderer, in no particular order: the scene renderer sorts them.
    internal static readonly WorkList<Slot> s_all = new();
    // This renderer's place in s_all while it is enabled, so leaving the list costs nothing.
    int m_slot = -1;

    /// <summary>Renderers draw in order of sorting order, lowest first (then in the order they were enabled).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Appends this renderer's quads for one camera.</summary>
    internal abstract void Draw(DrawList list, in CameraView view);

    protected override void OnEnabled()
    {
        m_slot = s_all.Count;
        s_all.Add(new Slot(this));
        SceneRenderer.OrderChanged();
    }

    protected override void OnDisabled()
    {
        var all = s_all;
        if (m_slot < 0 || m_slot >= all.Count || !ReferenceEquals(all[m_slot].Renderer, this))
            return;
        // The last renderer takes the leaving one's place.
        var last = all.Pop().Renderer;
        if (!ReferenceEquals(last, this))
        {
            all[m_slot] = new Slot(last);
            last.m_slot = m_slot;
        }
        m_slot = -1;
        SceneRenderer.OrderChanged();
    }

    /// <summary>A new engine: no renderer of the last one is drawn or kept.</summary>
    internal static void ClearAll()
    {
        for (var i = 0; i < s_all.Count; i++)
            s_all[i].Renderer.m_slot = -1;
        s_all.Clear();
        SceneRenderer.OrderChanged();
    }
}
