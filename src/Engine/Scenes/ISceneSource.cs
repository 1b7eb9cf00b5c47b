namespace Engine.Scenes;

/// <summary>Something that can supply scenes by name: the app's built-in scenes, an open bundle.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source has a scene of that name.</summary>
    bool Has(string name);

    /// <summary>Begins preparing a scene; the engine then builds it through the preparation.</summary>
    IScenePreparation Prepare(string name);
}
