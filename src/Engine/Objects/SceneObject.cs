// Scene objects: named things in a scene, with a transform, a layer, an active flag and components.
//
// Relies on: SceneManager for the scene a new object lands in, ObjectLifecycle for the behaviour
// callbacks that follow from activation. A template is a scene object in no scene: it is held in
// memory to be copied with Instantiate and never gets behaviour callbacks itself.
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>An object in a scene.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly ComponentList m_components = new();
    internal Scene? m_scene;
    // The scene this object is a root of (null while it has a parent or is in no scene's root list).
    internal Scene? m_rootOf;
    internal bool m_activeSelf = true;
    internal bool m_template;
    int m_layer;

    /// <summary>Creates an active scene object in the scene being built or the active scene.</summary>
    public SceneObject(string name = "Scene Object") : this(name, SceneManager.TargetForNewObjects, false)
    {
    }

    /// <summary>
    /// Creates an active scene object as the last child of <paramref name="parent"/>, in its scene (or a
    /// template under a template), as if it were made and then moved there with
    /// <c>Transform.SetParent(parent, false)</c>: its local position is the origin.
    /// </summary>
    public SceneObject(string name, Transform parent) : this(name, null, IsTemplateParent(parent), parent)
    {
    }

    // Checked before anything is made, so a refused object is never registered.
    static bool IsTemplateParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var above = parent.SceneObject;
        if (above.m_destroyed)
            throw new InvalidOperationException("can't create a scene object under a destroyed one (" + above.Name + ")");
        return above.m_template;
    }

    SceneObject(string name, Scene? scene, bool template, Transform? parent = null)
    {
        // A scene object's name is its own (the sealed kind doesn't override it).
        SetOwnName(name);
        m_template = template;
        Transform = new Transform();
        Transform.m_owner = this;
        m_components.Add(Transform);
        ObjectRegistry.ComponentAttached(Transform);
        Transform.Attached();
        if (parent is not null)
        {
            // Made in its place: never a root of the scene first.
            var above = parent.SceneObject;
            Transform.m_parent = parent;
            parent.AddChild(Transform);
            m_scene = above.m_scene;
            // It has no behaviours yet: whatever the parent's state, nothing is called.
            ObjectLifecycle.HierarchyChanged();
        }
        else if (!template)
        {
            m_scene = scene ?? throw new InvalidOperationException("no scene to create a scene object in");
            m_scene.AddRoot(this);
        }
    }

    /// <summary>Creates a scene object of a scene document under its parent, or as a root of the scene being built.</summary>
    internal static SceneObject Made(string name, bool template, Transform? parent) =>
        parent is null ? template ? CreateTemplate(name) : new SceneObject(name) : new SceneObject(name, null, template, parent);

    /// <summary>Creates a template: a scene object in no scene, kept in memory to be copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>The object's transform; every scene object has one.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object is in; null for templates.</summary>
    public Scene? Scene => m_template ? null : m_scene;

    /// <summary>Whether this is a template (in no scene).</summary>
    public bool IsTemplate => m_template;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            m_layer = value;
        }
    }

    /// <summary>A free-form tag.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself and all its parents, in a scene (templates are never active in a hierarchy).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (m_template || m_destroyed || m_scene is null || !m_scene.IsLoaded)
                return false;
            for (var t = Transform; t is not null; t = t.m_parent)
                if (!t.SceneObject.m_activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>Whether the object is in a scene that has loaded and is neither a template nor destroyed.</summary>
    internal bool IsInLoadedScene => !m_template && !m_destroyed && m_scene is { IsLoaded: true };

    /// <summary>Whether this object and every object above it are switched on.</summary>
    internal bool ChainSwitchedOn()
    {
        for (var t = Transform; t is not null; t = t.m_parent)
            if (!t.SceneObject.m_activeSelf)
                return false;
        return true;
    }

    /// <summary>Switches the object on or off; children follow.</summary>
    public void SetActive(bool active)
    {
        if (m_activeSelf == active)
            return;
        m_activeSelf = active;
        ObjectLifecycle.HierarchyChanged();
        ObjectLifecycle.RefreshTree(this);
    }

    /// <summary>Adds a component of a kind and runs its creation callbacks when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var kind = AddNeeds(KindOf<T>.Kind ??= ComponentKind.Of(typeof(T)));
        // The kind is known here: its constructor is called directly, not looked up by type.
        var c = new T();
        Attach(c, kind);
        ObjectLifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component of a type given at run time; only component types are accepted.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var kind = AddNeeds(ComponentKind.Of(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException("couldn't create " + type.FullName));
        Attach(c, kind);
        ObjectLifecycle.ComponentAdded(c);
        return c;
    }

    // Checks the object, then adds the components the kind needs that aren't there yet.
    ComponentKind AddNeeds(ComponentKind kind)
    {
        if (m_destroyed)
            throw new InvalidOperationException("can't add a component to a destroyed scene object");
        foreach (var need in kind.Needs)
        {
            if (GetComponent(need) is not null)
                continue;
            if (need.IsAbstract)
                throw new InvalidOperationException(kind.Type.Name + " needs a " + need.Name + " on " + Name + "; add a kind of " + need.Name + " first");
            AddComponent(need);
        }
        return kind;
    }

    // The kind of each component type added by its type parameter, kept with the type's own statics:
    // found without the type table (a field of the instantiation where a look-up hashes the type).
    static class KindOf<T> where T : Component
    {
        internal static ComponentKind? Kind;
    }

    // What the engine keeps of each component type, read once a type: the components it needs (its
    // RequiresComponent attributes) and, for a behaviour, its run order and callbacks. A level adds
    // hundreds of components of a few types, and reading attributes is reflection; one look-up an add
    // finds both. Only types that passed the component check are kept.
    sealed class ComponentKind(Type type, Type[] needs, BehaviourTypeInfo? behaviour)
    {
        static readonly TypeTable<ComponentKind> s_kinds = new();

        internal readonly Type Type = type;
        internal readonly Type[] Needs = needs;
        internal readonly BehaviourTypeInfo? Behaviour = behaviour;

        internal static ComponentKind Of(Type type)
        {
            if (s_kinds.Find(type) is { } known)
                return known;
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                throw new ArgumentException(type.FullName + " is not a component type", nameof(type));
            if (type == typeof(Transform))
                throw new ArgumentException("a scene object has exactly one transform", nameof(type));
            var attrs = type.GetCustomAttributes(typeof(RequiresComponentAttribute), true);
            var needs = new Type[attrs.Length];
            for (var i = 0; i < attrs.Length; i++)
                needs[i] = ((RequiresComponentAttribute)attrs[i]).Type;
            var behaviour = typeof(Behaviour).IsAssignableFrom(type) ? BehaviourTypeInfo.Of(type) : null;
            return s_kinds.Add(type, new ComponentKind(type, needs, behaviour));
        }
    }

    /// <summary>Attaches a made component without running callbacks (content loading and copying).</summary>
    internal void AttachComponent(Component c)
    {
        c.m_owner = this;
        m_components.Add(c);
        ObjectRegistry.ComponentAttached(c);
        c.Attached();
    }

    // The same for a component made here as its kind: a behaviour takes its kind's facts without
    // looking its type up again.
    void Attach(Component c, ComponentKind kind)
    {
        c.m_owner = this;
        m_components.Add(c);
        ObjectRegistry.ComponentAttached(c);
        if (kind.Behaviour is { } facts && c.m_isBehaviour)
            System.Runtime.CompilerServices.Unsafe.As<Behaviour>(c).Take(facts);
        else
            c.Attached();
    }

    /// <summary>The first component of a kind, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed)
                return t;
        return null;
    }

    /// <summary>The first component of a type given at run time, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed)
                return c;
        return null;
    }

    /// <summary>Every component of a kind on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed)
                list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every component of a kind on this object and its children, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of a kind on this object and its children, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(this, results, includeInactive);
    }

    /// <summary>The first component of a kind on this object or its children, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var found = GetComponentsInChildren<T>();
        return found.Length == 0 ? null : found[0];
    }

    /// <summary>Every component on this object (the transform first).</summary>
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in FindAll<SceneObject>())
            if (o.Name == name && o.ActiveInHierarchy)
                return o;
        return null;
    }

    // Depth first, parents before children, children in order; a loop, so any depth is fine.
    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        var walk = new Stack<SceneObject>();
        walk.Push(o);
        while (walk.Count > 0)
        {
            var so = walk.Pop();
            if (!includeInactive && !so.m_activeSelf)
                continue;
            foreach (var c in so.m_components)
                if (c is T t && !c.m_destroyed)
                    list.Add(t);
            var children = so.Transform.m_children;
            for (var i = children.Count - 1; i >= 0; i--)
                walk.Push(children[i].SceneObject);
        }
    }
}
