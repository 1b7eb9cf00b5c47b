// Instantiate: deep copies of scene objects with their children and components.
//
// Fields are copied member by member; a reference to an engine object inside the copied hierarchy is
// pointed at its copy, references outside it (assets, other objects) are kept. Arrays, lists and
// [Serializable] plain classes are copied deeply, as content would store them. The copy's behaviours
// get their created and enabled callbacks before Instantiate returns.
using System.Collections;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Objects;

internal static class ObjectCopier
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    internal static T Instantiate<T>(T template, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.m_destroyed)
            throw new ArgumentException("can't copy a destroyed object", nameof(template));
        var source = template switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("only scene objects and components can be instantiated", nameof(template)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.SceneObject.m_scene ?? SceneManager.TargetForNewObjects
                    ?? throw new InvalidOperationException("no scene to instantiate into");
        var copy = CopyTree(source, scene, map);
        scene.AddRoot(copy);
        // Second pass: fields, now that every copy exists to point at.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && from is not Transform)
                CopyFields(fc, tc, map);
        if (parent is not null)
            copy.Transform.SetParent(parent, false);
        copy.Name = source.Name + "(Clone)";
        ObjectLifecycle.RefreshTree(copy);
        if (template is SceneObject)
            return (T)(EngineObject)copy;
        return (T)map[template];
    }

    // Copies every object of the tree in the order a depth-first walk meets them (parents before
    // children, children in order); a loop, so a template of any depth copies.
    static SceneObject CopyTree(SceneObject src, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        SceneObject? top = null;
        var walk = new Stack<(SceneObject From, SceneObject? Parent)>();
        walk.Push((src, null));
        while (walk.Count > 0)
        {
            var (from, parent) = walk.Pop();
            var copy = CopyOne(from, scene, map);
            if (parent is null)
            {
                top = copy;
            }
            else
            {
                copy.Transform.m_parent = parent.Transform;
                parent.Transform.AddChild(copy.Transform);
            }
            var children = from.Transform.m_children;
            for (var i = children.Count - 1; i >= 0; i--)
                walk.Push((children[i].SceneObject, copy));
        }
        return top!;
    }

    static SceneObject CopyOne(SceneObject src, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        // Built detached from any loaded scene so no callback runs before the copy is complete.
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.m_template = false;
        dst.m_scene = scene;
        dst.m_activeSelf = src.m_activeSelf;
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.HideFlags = src.HideFlags;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.m_destroyed)
                continue;
            var nc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                                 ?? throw new InvalidOperationException("couldn't create " + c.GetType().FullName));
            dst.AttachComponent(nc);
            if (c is Behaviour b && nc is Behaviour nb)
            {
                nb.m_enabled = b.m_enabled;
                nb.m_sequence = ObjectLifecycle.NextSequence();
            }
            map[c] = nc;
        }
        return dst;
    }

    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
        if (to is Behaviour nb)
            nb.Attached();
        to.CopiedFrom(from);
    }

    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 8)
            return value;
        if (value is Array arr && type.GetElementType() is { } et && !et.IsPrimitive)
        {
            var copy = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++)
                copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (value is Array primitiveArray)
            return primitiveArray.Clone();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (type.IsValueType)
            return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in FieldsOf(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        return value;
    }

    /// <summary>The instance fields a copy carries: those declared below the engine's own base classes.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                        continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute), false))
                        continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }
}
