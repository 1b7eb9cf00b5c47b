// Scene loading from the converted bundles: the dependency list, the open-bundle table, and the
// scene requests of the converted game, each of which opens the scene's bundle with its shared ones.
using System.Diagnostics;
using System.Globalization;
using Engine.Clock;
using Engine.Content;
using Engine.Log;
using Engine.Scenes;

/// <summary>Opens the scene bundles and their shared dependencies before the engine loads a scene by name.</summary>
public static class VeyPortScenes
{
    /// <summary>The key of the dependency list's line for the resources bundle.</summary>
    public const string ResourcesKey = "@resources";

    // The game folder given to Init; null until Init finds the dependency list.
    static string? s_dir;
    // Dependency list: scene name (letter case ignored) -> shared bundle file names in order.
    static Dictionary<string, List<string>>? s_needs;
    // Open-bundle table: bundle path relative to the game folder, exactly as built -> bundle or null.
    static readonly Dictionary<string, Bundle?> s_open = new(StringComparer.Ordinal);

    /// <summary>Number of entries in the open-bundle table, failed opens included.</summary>
    public static int OpenCount => s_open.Count;

    /// <summary>The largest dependency list that is read (about 200,000 scenes of ordinary names).</summary>
    public const int MaxListBytes = 16 * 1024 * 1024;

    /// <summary>The scene most recently prepared.</summary>
    public static string? LastScene { get; set; }

    /// <summary>Real time since start-up, in seconds, when <see cref="LastScene"/> was prepared.</summary>
    public static float LastSceneTime { get; set; }

    /// <summary>Reads the dependency list of the game folder and opens the resources bundle with its shared bundles.</summary>
    public static bool Init(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var list = Path.Combine(dir, "shared", "scene-deps.txt");
        if (!File.Exists(list))
            return false;
        s_dir = dir;
        // A read error (not a regular file, over the ceiling) reaches the caller, as a missing key does.
        var text = new System.Text.UTF8Encoding(false).GetString(Engine.Platform.RegularFile.ReadAll(list, MaxListBytes));
        s_needs = Parse(text.StartsWith('\uFEFF') ? text[1..] : text);
        foreach (var name in s_needs[ResourcesKey])
            Open("shared/" + name);
        VeyPortResources.Bundle = Open("shared/resources.bundle");
        return VeyPortResources.Bundle is not null;
    }

    /// <summary>Opens the bundle at a path relative to the game folder once, and remembers it (or its failure).</summary>
    public static Bundle? Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (s_open.TryGetValue(path, out var known))
            return known;
        var b = Bundle.Open(Path.Combine(s_dir ?? "", path));
        if (b is null)
            EngineLog.Error("[VeyPort] could not open " + LogText.Escape(path));
        s_open[path] = b;
        return b;
    }

    /// <summary>Prepares the bundles of a scene before it is loaded.</summary>
    public static void Ensure(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == "introLogos" && SceneManager.BackgroundLoadingPriority == LoadingPriority.High)
        {
            SceneManager.BackgroundLoadingPriority = LoadingPriority.BelowNormal;
            EngineLog.Info("[VeyPort] loading in the background at BelowNormal from now on, as on the PC");
        }
        if (s_needs is null || !s_needs.TryGetValue(scene, out var deps))
            return;
        var bundle = "scenes/" + scene + ".bundle";
        if (s_open.Remove(bundle, out var old) && old is not null)
            old.Unload(false);
        LastScene = scene;
        LastSceneTime = Time.RealtimeSinceStartup;
        VeyPortMark.What = "asking for " + scene;
        VeyPortMark.When = Time.RealtimeSinceStartup;
        var watch = Stopwatch.StartNew();
        var before = OpenCount;
        foreach (var name in deps)
            Open("shared/" + name);
        Open(bundle);
        var ms = Math.Round(watch.Elapsed.TotalMilliseconds, MidpointRounding.ToEven);
        EngineLog.Info("[VeyPort] scene " + LogText.Escape(scene) + ": opened " + (OpenCount - before) + " bundles (" + OpenCount + " open) in "
                       + ms.ToString("0", CultureInfo.InvariantCulture) + " ms" + VeyPortBoot.Memory());
    }

    /// <summary>Prepares the scene, then loads it now in place of every loaded scene.</summary>
    public static void LoadLevel(string scene)
    {
        Ensure(scene);
        SceneManager.Load(scene, LoadMode.Single);
    }

    /// <summary>Prepares the scene, then loads it now beside the loaded scenes.</summary>
    public static void LoadLevelAdditive(string scene)
    {
        Ensure(scene);
        SceneManager.Load(scene, LoadMode.Additive);
    }

    /// <summary>Prepares the scene, then starts loading it over the next frames in place of every loaded scene.</summary>
    public static SceneLoadOperation? LoadLevelAsync(string scene)
    {
        Ensure(scene);
        return SceneManager.LoadAsync(scene, LoadMode.Single);
    }

    /// <summary>Prepares the scene, then starts loading it over the next frames beside the loaded scenes.</summary>
    public static SceneLoadOperation? LoadLevelAdditiveAsync(string scene)
    {
        Ensure(scene);
        return SceneManager.LoadAsync(scene, LoadMode.Additive);
    }

    /// <summary>Once the dependency list is read: whether it has a line for the scene; before: whether the app has it built in.</summary>
    public static bool CanStreamedLevelBeLoaded(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (s_needs is not null)
            return s_needs.ContainsKey(scene);
        for (var i = 0; i < SceneManager.BuiltInCount; i++)
            if (SceneManager.BuiltInName(i) == scene)
                return true;
        return false;
    }

    /// <summary>
    /// For the shader warm-up: the table's bundle for a shared file (<paramref name="opened"/> false), or
    /// the file opened directly, outside the table and without a log line (<paramref name="opened"/> true;
    /// the caller owns it then).
    /// </summary>
    public static Bundle? OpenShared(string file, out bool opened)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (s_open.TryGetValue("shared/" + Path.GetFileName(file), out var known))
        {
            opened = false;
            return known;
        }
        opened = true;
        return Bundle.Open(file);
    }

    /// <summary>Parses the dependency list: "key: name name ..." lines; lines end at LF, CR or CR LF.</summary>
    internal static Dictionary<string, List<string>> Parse(string text)
    {
        var map = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var names = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
            map[line[..colon]] = names;
        }
        return map;
    }

    internal static void Reset()
    {
        s_dir = null;
        s_needs = null;
        s_open.Clear();
        LastScene = null;
        LastSceneTime = 0;
    }
}
