using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadMode mode, IScenePreparation prep, int buildIndex)
    {
        SceneName = name;
        Mode = mode;
        Preparation = prep;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene asked for.</summary>
    public string SceneName { get; }

    /// <summary>Single or additive.</summary>
    public LoadMode Mode { get; }

    /// <summary>When false, the load stops just before the scene is built and shown.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene, once it exists.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The failure that ended the load, if any.</summary>
    public Exception? Error { get; internal set; }

    internal IScenePreparation Preparation { get; }
    internal int BuildIndex { get; }
    internal bool Building;

    internal void SetProgress(float p) => Progress = p;

    internal void Finish() => Complete();
}
