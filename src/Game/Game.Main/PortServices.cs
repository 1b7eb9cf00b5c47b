// The port runtime's services that the game calls in place of the engine's scene loading by name,
// resource loading and shader lookup: the runtime's scene loader (VeyPortScenes) and resource lookup
// (VeyPortResources).
//
// NOTE: the game is compiled against the runtime but never ships a copy of it: the app that loads the
// game from bytes has the runtime, and the game's references to it resolve to the app's own copy. There
// is deliberately no fallback to the engine's own loading, which can't see the installed bundles.
using Engine.Graphics;
using Engine.Objects;
using Engine.Tasks;

namespace Game;

/// <summary>The runtime's scene and resource services.</summary>
public static class PortServices
{
    /// <summary>Starts loading a level (single-scene, asynchronous) through the runtime's scene loader.</summary>
    public static AsyncOperation? LoadLevelAsync(string scene) => VeyPortScenes.LoadLevelAsync(scene);

    /// <summary>Loads a level now (single-scene) through the runtime's scene loader.</summary>
    public static void LoadLevel(string scene) => VeyPortScenes.LoadLevel(scene);

    /// <summary>A resource of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : EngineObject => VeyPortResources.Load<T>(path);

    /// <summary>A shader by name, or null.</summary>
    public static Shader? FindShader(string name) => VeyPortResources.FindShader(name);
}
