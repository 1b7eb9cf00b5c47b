// The host classes that exist for native code: the host side registers each class once, before the
// code that binds to it starts; FindClass answers only registered names.
namespace Engine.Jni;

/// <summary>The registered host classes, by name.</summary>
public static class JniRegistry
{
    static readonly Dictionary<string, HostClass> s_classes = new(StringComparer.Ordinal);
    static readonly object s_lock = new();

    /// <summary>Registers a class; a class of the same name is replaced.</summary>
    public static void Register(HostClass cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        lock (s_lock)
            s_classes[cls.Name] = cls;
    }

    /// <summary>Removes a class by name; true when it was registered.</summary>
    public static bool Unregister(string name)
    {
        lock (s_lock)
            return s_classes.Remove(name);
    }

    /// <summary>The registered class of that name, or null.</summary>
    public static HostClass? Find(string name)
    {
        lock (s_lock)
            return s_classes.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>Forgets every class and reference (tests).</summary>
    internal static void Reset()
    {
        lock (s_lock)
            s_classes.Clear();
        JniEnv.ResetReferences();
    }
}
