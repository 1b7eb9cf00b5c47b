namespace Engine.Log;

/// <summary>The kinds of message the engine log carries.</summary>
public enum LogType
{
    Error,
    Assertion,
    Warning,
    Information,
    Exception,
}
