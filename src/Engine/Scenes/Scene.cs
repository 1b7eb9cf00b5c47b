using Engine.Objects;

namespace Engine.Scenes;

/// <summary>A loaded (or loading) scene: a named set of root scene objects.</summary>
public sealed class Scene
{
    static int s_nextHandle;
    internal readonly List<SceneObject> m_roots = new();
    bool m_loaded;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = ++s_nextHandle;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Place among the app's built-in scenes; -1 for scenes from elsewhere (bundles).</summary>
    public int BuildIndex { get; }

    /// <summary>A number unique to this scene for the run.</summary>
    public int Handle { get; }

    /// <summary>True once the scene has finished loading and until it is unloaded.</summary>
    public bool IsLoaded
    {
        get => m_loaded;
        internal set
        {
            m_loaded = value;
            ObjectLifecycle.HierarchyChanged();
        }
    }

    /// <summary>Number of root objects.</summary>
    public int RootCount => m_roots.Count;

    /// <summary>The root objects, in the order they were added.</summary>
    public SceneObject[] GetRootObjects() => m_roots.ToArray();

    /// <summary>Copies the root objects into <paramref name="into"/> (cleared first).</summary>
    public void GetRootObjects(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(m_roots);
    }

    // Each object knows the scene it is a root of, so adding one is constant-time however many roots
    // a scene has, and removing one that isn't there costs nothing.
    internal void AddRoot(SceneObject o)
    {
        if (ReferenceEquals(o.m_rootOf, this))
            return;
        o.m_rootOf?.RemoveRoot(o);
        o.m_rootOf = this;
        m_roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!ReferenceEquals(o.m_rootOf, this))
            return;
        o.m_rootOf = null;
        m_roots.RemoveReference(o);
    }

    /// <summary>Takes every root off the scene at once (its objects are being destroyed or dropped).</summary>
    internal SceneObject[] TakeRoots()
    {
        var roots = m_roots.ToArray();
        foreach (var r in roots)
            r.m_rootOf = null;
        m_roots.Clear();
        return roots;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
