namespace VeyPort.Launcher;

/// <summary>What to install where.</summary>
public sealed class InstallOptions
{
    /// <summary>The phone folder (files/, config/, icons/, media/, cache/ below it).</summary>
    public required string PhoneDir { get; init; }
    /// <summary>Reinstall even when the same game is installed already.</summary>
    public bool Force { get; init; }
    /// <summary>The game's content sources.</summary>
    public string ContentFolder { get; init; } = GameContent.DefaultFolder;
    /// <summary>The built game assemblies.</summary>
    public string GameDllFolder { get; init; } = Installer.DefaultDllFolder;
    /// <summary>Writes the bundle files; the engine's bundle writer when not given.</summary>
    public IBundleEmitter? Emitter { get; init; }
    /// <summary>
    /// Draws the touch prompt icons: the folder, then the icon names (<see cref="Installer.PromptIcons"/>);
    /// plain lettered tiles when not given.
    /// </summary>
    public Action<string, IReadOnlyList<string>>? PromptIconWriter { get; init; }
}
