// Facts about the app and the platform it runs on, and its quitting and low-memory events.
//
// Set once by the engine from its options at creation; the events are raised by the engine.
using Engine.Log;

namespace Engine.Platform;

/// <summary>The app and its platform.</summary>
public static class App
{
    internal static PlatformFolders s_folders = new()
    {
        PersistentData = Path.GetTempPath(),
        PackagedData = Path.GetTempPath(),
        TemporaryCache = Path.GetTempPath(),
        Data = AppContext.BaseDirectory,
        ApplicationData = Path.GetTempPath(),
    };
    static int s_targetFrameRate = -1;
    static int s_vSync;

    /// <summary>The platform the app runs as.</summary>
    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.LinuxPlayer;

    /// <summary>True on phones.</summary>
    public static bool IsMobile => Platform == RuntimePlatform.Android;

    /// <summary>True inside the editor (this engine has none; kept for code that asks).</summary>
    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => s_folders.PersistentData;

    /// <summary>The packaged data folder (on Android a jar:file:// URL into the app package).</summary>
    public static string PackagedDataPath => s_folders.PackagedData;

    /// <summary>The temporary cache folder.</summary>
    public static string TemporaryCachePath => s_folders.TemporaryCache;

    /// <summary>The app's own data folder.</summary>
    public static string DataPath => s_folders.Data;

    /// <summary>The per-user application data folder.</summary>
    public static string ApplicationDataPath => s_folders.ApplicationData;

    /// <summary>The app's version string.</summary>
    public static string Version { get; internal set; } = "0.0";

    /// <summary>The app's product name.</summary>
    public static string ProductName { get; internal set; } = "app";

    /// <summary>The engine's name.</summary>
    public const string EngineName = "Plinth";

    /// <summary>The engine's version.</summary>
    public const string EngineVersion = "1.0.0";

    /// <summary>Frames a second the engine paces to; -1 or 0 for as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value <= 0 ? -1 : Math.Min(value, 1000);
    }

    /// <summary>Display refreshes to wait per frame: 0 paces by <see cref="TargetFrameRate"/> alone.</summary>
    public static int VSyncCount
    {
        get => s_vSync;
        set
        {
            if ((uint)value > 4)
                throw new ArgumentOutOfRangeException(nameof(value), "vertical sync counts are 0 to 4");
            s_vSync = value;
        }
    }

    /// <summary>Whether the app keeps running while it is not focused (a desktop window back end reads it).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>True once quitting has begun.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised once when the app quits, on the main thread.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the platform says memory is low.</summary>
    public static event Action? LowMemory;

    /// <summary>Asks the engine to quit at the end of this frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static bool QuitRequested { get; set; }

    internal static void RaiseQuitting()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Raise(Quitting);
    }

    /// <summary>Raises the low-memory event (the platform layer calls this; tests may too).</summary>
    public static void RaiseLowMemory() => Raise(LowMemory);

    static void Raise(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Reset(RuntimePlatform platform, PlatformFolders folders, string version, string product)
    {
        Platform = platform;
        s_folders = folders;
        Version = version;
        ProductName = product;
        s_targetFrameRate = -1;
        s_vSync = 0;
        RunInBackground = false;
        IsQuitting = false;
        QuitRequested = false;
        Quitting = null;
        LowMemory = null;
    }
}
