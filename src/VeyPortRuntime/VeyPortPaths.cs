// The folders the host activity announces at start (data root, config folder) and the paths derived
// from them or from the engine's own folders.
using Engine.Platform;

/// <summary>Data root, config folder, packaged data folder, saves folder.</summary>
public static class VeyPortPaths
{
    static string? s_dataRoot;
    static string? s_configDir;

    /// <summary>The data root announced by the host; null when none (empty stores null).</summary>
    public static string? DataRoot
    {
        get => s_dataRoot;
        set => s_dataRoot = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The config folder announced by the host; null when none (empty stores null).</summary>
    public static string? ConfigDir
    {
        get => s_configDir;
        set => s_configDir = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>StreamingAssets inside the data root, else the engine's packaged data folder.</summary>
    public static string StreamingAssets => s_dataRoot is null ? App.PackagedDataPath : Path.Combine(s_dataRoot, "StreamingAssets");

    /// <summary>The saves folder inside the persistent data folder, created when missing.</summary>
    public static string Saves
    {
        get
        {
            var p = Path.Combine(App.PersistentDataPath, "saves");
            Directory.CreateDirectory(p);
            return p;
        }
    }

    /// <summary>The persistent data folder on a phone, else the application data folder.</summary>
    public static string WritableDataPath => App.IsMobile ? App.PersistentDataPath : App.ApplicationDataPath;

    /// <summary>True only on a Windows player or editor.</summary>
    public static bool IsWindows => App.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    internal static void Reset()
    {
        s_dataRoot = null;
        s_configDir = null;
    }
}
