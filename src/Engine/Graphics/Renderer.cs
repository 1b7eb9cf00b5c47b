using Engine.Objects;

namespace Engine.Graphics;

/// <summary>Base of everything the scene renderer draws.</summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer> s_all = new();

    /// <summary>Renderers draw in order of sorting order, lowest first (then in the order they were enabled).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Appends this renderer's quads for one camera.</summary>
    internal abstract void Draw(DrawList list, in CameraView view);

    protected override void OnEnabled() => s_all.Add(this);

    protected override void OnDisabled() => s_all.Remove(this);
}
