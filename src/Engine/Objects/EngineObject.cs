// Engine objects: everything the engine owns and can destroy (scene objects, components, assets).
//
// Relies on: ObjectRegistry (which holds every object but components, found through their scene
// objects), the destroy queue in ObjectLifecycle. A destroyed object compares equal to
// null and converts to false, so game code can test a reference it holds without knowing whether the
// engine has destroyed the thing behind it.
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>Base of every object the engine owns.</summary>
public abstract class EngineObject
{
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    internal int m_registryIndex = -1;
    // The bundle and asset name the object was loaded as (Bundle.OriginOf); null when it wasn't.
    internal Content.Bundle.Origin? m_origin;
    string m_name = "";

    /// <summary>Registers the object with the engine.</summary>
    protected EngineObject() : this(register: true)
    {
    }

    // A component is not registered itself: the registry finds it through its scene object.
    private protected EngineObject(bool register)
    {
        InstanceId = ObjectRegistry.NextId();
        if (register)
            ObjectRegistry.Add(this);
    }

    /// <summary>A number unique to this object for the run.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    // The object's own name, set where the kind is known not to name itself otherwise (a scene object
    // as it is made): no call through the virtual property.
    private protected void SetOwnName(string? name) => m_name = name ?? "";

    /// <summary>Whether the object is hidden from listings and left out when content is saved.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>Destroys an object at the end of the frame (after <paramref name="delay"/> game seconds when given).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (obj is null || obj.m_destroyed)
            return;
        ObjectLifecycle.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys an object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_destroyed)
            return;
        ObjectLifecycle.DestroyNow(obj);
    }

    /// <summary>Makes a deep copy of a scene object (with its children and components) or of a component's scene object.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => ObjectCopier.Instantiate(template, parent);

    /// <summary>Keeps a scene object (its root) alive when a single-scene load replaces the current scenes.</summary>
    public static void KeepAcrossLoads(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("only scene objects and components can survive scene loads", nameof(obj)),
        };
        SceneManager.MoveToSurvivors(so.Transform.Root.SceneObject);
    }

    /// <summary>Every live object of a kind, in creation order (hidden ones and templates included).</summary>
    public static T[] FindAll<T>() where T : EngineObject
    {
        var all = ObjectRegistry.All(typeof(T));
        var result = new T[all.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = (T)all[i];
        return result;
    }

    /// <summary>Every live object of a kind given at run time.</summary>
    public static EngineObject[] FindAll(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ObjectRegistry.All(type).ToArray();
    }

    /// <summary>The first live object of a kind, or null.</summary>
    public static T? FindFirst<T>() where T : EngineObject
    {
        var all = ObjectRegistry.All(typeof(T));
        return all.Count == 0 ? null : (T)all[0];
    }

    /// <summary>Called once when the object is destroyed, after its owner's callbacks; frees what it holds.</summary>
    internal virtual void Free() { }

    /// <summary>True when the reference is set and the object not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.m_destroyed;

    /// <summary>Equality that treats a destroyed object as null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.m_destroyed;
        var bNull = b is null || b.m_destroyed;
        if (aNull || bNull)
            return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    /// <summary>Inequality that treats a destroyed object as null.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && m_destroyed;

    /// <inheritdoc />
    public override int GetHashCode() => InstanceId;

    /// <inheritdoc />
    public override string ToString() => m_destroyed ? "null" : Name + " (" + GetType().Name + ")";
}
