// Built-in resources of the app, looked up by path and type, and the unloading of unused content.
//
// Relies on: the object registry (every live object), ContentSerializer (the references components
// store), Bundle origins. The app registers its resources in code at start. Unloading unused assets
// destroys assets that came from bundles and that no live component, template, registered resource or
// other live asset refers to; objects made in code are never touched, since only their maker knows
// whether something still holds them.
using Engine.Graphics;
using Engine.Objects;
using Engine.Tasks;

namespace Engine.Content;

/// <summary>The app's built-in resources.</summary>
public static class Resources
{
    static readonly Dictionary<string, List<EngineObject>> s_byPath = new(StringComparer.Ordinal);
    static readonly List<UnloadOperation> s_pending = new();

    /// <summary>Registers a resource under a path ("Sprites/Title"); a path may hold one object per type.</summary>
    public static void Register(string path, EngineObject obj)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(obj);
        if (!s_byPath.TryGetValue(path, out var list))
            s_byPath[path] = list = new List<EngineObject>(1);
        list.RemoveAll(o => o.IsDestroyed || o.GetType() == obj.GetType());
        list.Add(obj);
    }

    /// <summary>Forgets every resource under a path.</summary>
    public static void Unregister(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        s_byPath.Remove(path);
    }

    /// <summary>The resource at a path of a type (or a type derived from it), or null.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!s_byPath.TryGetValue(path, out var list))
            return null;
        foreach (var o in list)
            if (!o.IsDestroyed && type.IsInstanceOfType(o))
                return o;
        return null;
    }

    /// <summary>The resource at a path, of any type, or null.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The resource at a path of a type, or null.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Every live object of a kind (assets, scene objects, templates, hidden ones included).</summary>
    public static T[] FindAll<T>() where T : EngineObject => EngineObject.FindAll<T>();

    /// <summary>Destroys, at the next frame, the assets loaded from bundles that nothing refers to any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new UnloadOperation();
        s_pending.Add(op);
        return op;
    }

    /// <summary>Destroys the unused assets now; returns how many were destroyed.</summary>
    internal static int UnloadUnusedNow()
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var work = new Stack<EngineObject>();
        void Mark(EngineObject? o)
        {
            if (o is not null && !o.IsDestroyed && used.Add(o))
                work.Push(o);
        }
        foreach (var list in s_byPath.Values)
            foreach (var o in list)
                Mark(o);
        foreach (var o in EngineObject.FindAll<EngineObject>())
        {
            // Roots: every component (in scenes, kept across loads, or in templates) and every object
            // made in code; assets from bundles are roots only when something reaches them.
            if (o is Component || o is SceneObject || !Bundle.IsFromContent(o))
                Mark(o);
        }
        var refs = new HashSet<EngineObject>();
        while (work.Count > 0)
        {
            var o = work.Pop();
            refs.Clear();
            switch (o)
            {
                case Component c:
                    ContentSerializer.CollectReferences(c, refs);
                    break;
                case SceneObject so:
                    foreach (var c in so.Components)
                        refs.Add(c);
                    break;
                case Sprite s:
                    refs.Add(s.Texture);
                    break;
                case Material m:
                    refs.Add(m.Shader);
                    foreach (var t in m.Textures.Values)
                        if (t is not null)
                            refs.Add(t);
                    break;
                case ShaderVariantCollection svc:
                    foreach (var v in svc.Variants)
                        refs.Add(v.Shader);
                    break;
            }
            foreach (var r in refs)
                Mark(r);
        }
        var destroyed = 0;
        foreach (var o in EngineObject.FindAll<EngineObject>())
        {
            if (o is Bundle || o is SceneObject || o is Component || used.Contains(o) || !Bundle.IsFromContent(o))
                continue;
            EngineObject.DestroyImmediate(o);
            destroyed++;
        }
        return destroyed;
    }

    internal static void Step()
    {
        if (s_pending.Count == 0)
            return;
        var ops = s_pending.ToArray();
        s_pending.Clear();
        UnloadUnusedNow();
        foreach (var op in ops)
            op.Finish();
    }

    internal static void Reset()
    {
        s_byPath.Clear();
        s_pending.Clear();
    }

    sealed class UnloadOperation : AsyncOperation
    {
        internal void Finish() => Complete();
    }
}
