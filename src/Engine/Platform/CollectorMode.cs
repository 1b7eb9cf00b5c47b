namespace Engine.Platform;

/// <summary>How the garbage collector is allowed to run.</summary>
public enum CollectorMode
{
    Enabled,
    Disabled,
    Manual,
}
