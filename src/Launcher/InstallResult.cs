namespace VeyPort.Launcher;

/// <summary>What an install did.</summary>
public enum InstallResult
{
    /// <summary>The game was installed (or replaced).</summary>
    Installed,
    /// <summary>The same game was installed already; nothing changed.</summary>
    AlreadyInstalled,
}
