// Finding component types by the names content stores.
//
// Relies on: the assemblies loaded in the process (the app's own and those loaded from bytes at run
// time). Names are looked up among loaded assemblies only: a name never makes anything load, and only
// types that derive from Component (and aren't abstract or generic definitions) are handed out.
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Objects;

namespace Engine.Content;

/// <summary>What a stored type name stands for.</summary>
public enum TypeLookup
{
    /// <summary>A component type that content may create.</summary>
    Component,
    /// <summary>No loaded assembly has a type of that name.</summary>
    Missing,
    /// <summary>A type of that name exists but content may not create it.</summary>
    NotAComponent,
}

/// <summary>Resolves stored type names to component types.</summary>
public static class ContentTypes
{
    static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    static int s_version;

    static ContentTypes()
    {
        // A newly loaded assembly may supply a type that was missing before.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            Interlocked.Increment(ref s_version);
            s_cache.Clear();
        };
    }

    /// <summary>Moves on whenever an assembly loads: a name looked up before may stand for a type now.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>The name content stores for a type: its full name, a comma and its assembly's simple name.</summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.FullName + ", " + type.Assembly.GetName().Name;
    }

    /// <summary>Looks a stored name up ("Namespace.Type, Assembly" or "Namespace.Type").</summary>
    public static TypeLookup Resolve(string storedName, out Type? componentType)
    {
        ArgumentNullException.ThrowIfNull(storedName);
        componentType = null;
        var type = s_cache.GetOrAdd(storedName, Find);
        if (type is null)
            return TypeLookup.Missing;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters || type == typeof(Transform))
            return TypeLookup.NotAComponent;
        componentType = type;
        return TypeLookup.Component;
    }

    static Type? Find(string storedName)
    {
        var comma = storedName.IndexOf(',');
        var fullName = (comma < 0 ? storedName : storedName[..comma]).Trim();
        var asmName = comma < 0 ? null : storedName[(comma + 1)..].Split(',')[0].Trim();
        if (fullName.Length == 0)
            return null;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        // The named assembly first; the most recently loaded copy wins when names repeat.
        if (!string.IsNullOrEmpty(asmName))
        {
            for (var i = assemblies.Length - 1; i >= 0; i--)
                if (string.Equals(assemblies[i].GetName().Name, asmName, StringComparison.Ordinal))
                    if (Get(assemblies[i], fullName) is { } t)
                        return t;
        }
        for (var i = assemblies.Length - 1; i >= 0; i--)
            if (!assemblies[i].IsDynamic && Get(assemblies[i], fullName) is { } t)
                return t;
        return null;
    }

    static Type? Get(Assembly asm, string fullName)
    {
        try
        {
            return asm.GetType(fullName, false, false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
