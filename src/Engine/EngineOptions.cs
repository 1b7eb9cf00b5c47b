using System.Reflection;
using Engine.Clock;
using Engine.Platform;

namespace Engine;

/// <summary>Everything the engine is told when it is created.</summary>
public sealed record EngineOptions
{
    /// <summary>The back end: headless or a window.</summary>
    public required IBackend Backend { get; init; }

    /// <summary>The clock; a real one unless a test brings a manual one.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The platform the app runs as.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The platform's folders.</summary>
    public required PlatformFolders Folders { get; init; }

    /// <summary>What the device says about itself.</summary>
    public DeviceDescription Device { get; init; } = new();

    /// <summary>The app's version string.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>The app's product name.</summary>
    public string ProductName { get; init; } = "app";

    /// <summary>The window the back end opens.</summary>
    public BackendOptions Window { get; init; } = new();

    /// <summary>Assemblies searched for start-up methods.</summary>
    public IReadOnlyList<Assembly> StartUpAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>A WAV file the mixer's output is recorded to for the whole run, or null.</summary>
    public string? AudioCapturePath { get; init; }

    /// <summary>Whether the device reports touches.</summary>
    public bool TouchSupported { get; init; }
}
