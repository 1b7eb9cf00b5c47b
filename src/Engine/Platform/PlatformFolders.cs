namespace Engine.Platform;

/// <summary>The folders the platform gives the app.</summary>
public sealed record PlatformFolders
{
    /// <summary>The app's persistent data folder (kept across runs and updates).</summary>
    public required string PersistentData { get; init; }

    /// <summary>The packaged data folder: a plain folder, or a jar:file:// URL into the app package on Android.</summary>
    public required string PackagedData { get; init; }

    /// <summary>The app's temporary cache folder.</summary>
    public required string TemporaryCache { get; init; }

    /// <summary>The folder the app's own data sits in (its install folder).</summary>
    public required string Data { get; init; }

    /// <summary>The per-user application data folder on desktops.</summary>
    public required string ApplicationData { get; init; }
}
