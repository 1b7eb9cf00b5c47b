namespace Engine.Platform;

/// <summary>When a start-up method runs.</summary>
public enum StartUpStage
{
    /// <summary>Before any scene or graphics exists: the first thing the engine runs.</summary>
    Earliest,
    /// <summary>Just before the first scene loads.</summary>
    BeforeFirstScene,
    /// <summary>Just after the first scene has loaded.</summary>
    AfterFirstScene,
}
