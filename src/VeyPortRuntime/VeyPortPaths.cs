// Paths: the two folders the Android host announces at start (data root, config folder) and the
// paths derived from them or from the engine's own folders.
//
// The host bridge writes s_dataRoot and s_configDir once, at the earliest start-up stage; everything
// else reads them for the rest of the run. Neither is ever the empty string: empty becomes null.
// The public properties are entry points for the converted game code, which calls them in place of
// the engine's folder and platform queries.
using Engine.Platform;

/// <summary>Where the runtime and the game find their files.</summary>
public static class VeyPortPaths
{
    /// <summary>The data root announced by the host activity; null when none was announced.</summary>
    internal static string? s_dataRoot;
    /// <summary>The config folder announced by the host activity (holds the settings files); null when none.</summary>
    internal static string? s_configDir;

    /// <summary>The data root; null when the host announced none. Writing "" stores null.</summary>
    public static string? DataRoot
    {
        get => s_dataRoot;
        set => s_dataRoot = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The config folder; null when the host announced none. Writing "" stores null.</summary>
    public static string? ConfigDir
    {
        get => s_configDir;
        set => s_configDir = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The StreamingAssets folder inside the data root, or the engine's packaged data folder without one.</summary>
    public static string StreamingAssets => s_dataRoot is null ? App.PackagedDataPath : Path.Combine(s_dataRoot, "StreamingAssets");

    /// <summary>The saves folder inside the persistent data folder, created (with its parents) when missing.</summary>
    public static string Saves
    {
        get
        {
            var path = Path.Combine(App.PersistentDataPath, "saves");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The persistent data folder on phones; the engine's application data folder elsewhere.</summary>
    public static string WritableDataPath => App.IsMobile ? App.PersistentDataPath : App.ApplicationDataPath;

    /// <summary>True only as a Windows player or in the editor on Windows; never on Android.</summary>
    public static bool IsWindows => App.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>Forgets both announced folders (tests only).</summary>
    internal static void Reset()
    {
        s_dataRoot = null;
        s_configDir = null;
    }
}
