namespace Engine.Scenes;

/// <summary>A scene on its way in: prepared (perhaps off the main thread), then built on the main thread.</summary>
public interface IScenePreparation
{
    /// <summary>Whether <see cref="Build"/> can run without waiting for preparation.</summary>
    bool IsReady { get; }

    /// <summary>Preparation progress, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>
    /// Creates the scene's objects in <paramref name="scene"/> (new scene objects land there), spending
    /// about <paramref name="budgetSeconds"/>; returns true once everything is built. A synchronous load
    /// calls it once with an unlimited budget. Throws when the scene can't be built.
    /// </summary>
    bool Build(Scene scene, double budgetSeconds);
}
