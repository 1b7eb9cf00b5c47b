namespace Engine.Log;

/// <summary>Receives one engine log message: its text, its stack trace (possibly empty) and its type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
