// The port runtime's services that the game calls in place of the engine's scene loading by name,
// resource loading and shader lookup: the runtime's scene loader (VeyPortScenes) and resource lookup
// (VeyPortResources), bound by name once, on first use.
//
// NOTE: the game is loaded from bytes into the app that hosts it, so the runtime's classes are found
// among the loaded assemblies rather than compiled in. When the runtime lacks one of them the call
// fails with a MissingMethodException naming it; there is deliberately no fallback to the engine's
// own loading, which can't see the installed bundles.
using System.Reflection;
using Engine.Graphics;
using Engine.Objects;
using Engine.Tasks;

namespace Game;

/// <summary>The runtime's scene and resource services.</summary>
public static class PortServices
{
    static Func<string, AsyncOperation?>? s_loadLevelAsync;
    static Action<string>? s_loadLevel;
    static Func<string, Type, EngineObject?>? s_load;
    static Func<string, object?>? s_findShader;

    /// <summary>Starts loading a level (single-scene, asynchronous) through the runtime's scene loader.</summary>
    public static AsyncOperation? LoadLevelAsync(string scene)
    {
        s_loadLevelAsync ??= Bind<Func<string, AsyncOperation?>>("VeyPortScenes", "LoadLevelAsync", typeof(string));
        return s_loadLevelAsync(scene);
    }

    /// <summary>Loads a level now (single-scene) through the runtime's scene loader.</summary>
    public static void LoadLevel(string scene)
    {
        s_loadLevel ??= Bind<Action<string>>("VeyPortScenes", "LoadLevel", typeof(string));
        s_loadLevel(scene);
    }

    /// <summary>A resource of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        s_load ??= Bind<Func<string, Type, EngineObject?>>("VeyPortResources", "Load", typeof(string), typeof(Type));
        return s_load(path, typeof(T)) as T;
    }

    /// <summary>A shader by name, or null.</summary>
    public static object? FindShader(string name)
    {
        s_findShader ??= Bind<Func<string, object?>>("VeyPortResources", "FindShader", typeof(string));
        return s_findShader(name);
    }

    static TDelegate Bind<TDelegate>(string typeName, string method, params Type[] args) where TDelegate : Delegate
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(typeName, false);
            var m = t?.GetMethod(method, BindingFlags.Public | BindingFlags.Static, null, args, null);
            if (m is null)
                continue;
            // Return types that derive from the one asked for bind as they are (delegate covariance).
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), m);
        }
        throw new MissingMethodException(typeName, method);
    }
}
