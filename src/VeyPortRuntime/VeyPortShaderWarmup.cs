// First-run shader warm-up: walks the shared bundles one by one, compiles the shader variants each
// brings a few at a time per frame, and keeps its place in a marker file so a skipped walk resumes.
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Clock;
using Engine.Content;
using Engine.Devices;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;

/// <summary>Compiles the shader variants of the shared bundles ahead of play.</summary>
public static class VeyPortShaderWarmup
{
    /// <summary>The version written at the start of the stamp.</summary>
    public const string Version = "2";

    /// <summary>Variants compiled per call.</summary>
    public const int VariantsPerCall = 4;

    /// <summary>Real time spent compiling per frame, in seconds.</summary>
    public const float SliceSeconds = 0.05f;

    /// <summary>Seconds after which the warm-up stops whatever happens.</summary>
    public const float MaxSeconds = 480f;

    /// <summary>Seconds before a touch or click may stop it.</summary>
    public const float SkipAfterSeconds = 3f;

    /// <summary>A checkpoint is written after every this many bundle files.</summary>
    public const int CheckpointEvery = 20;

    /// <summary>The share of shared bundle files reached, 0 to 1.</summary>
    public static float Progress { get; set; }

    /// <summary>True while the warm-up frame task runs.</summary>
    public static bool Running { get; set; }

    /// <summary>The marker file.</summary>
    public static string Marker => Path.Combine(App.PersistentDataPath, "shaders-ready.txt");

    /// <summary>Whether a warm-up must run now for the game folder.</summary>
    public static bool Needed(string dir)
    {
        if (!App.IsMobile)
            return false;
        var lines = ReadMarker();
        if (lines.Count < 2)
            return true;
        if (lines[0].Trim() != Stamp(dir))
            return true;
        return lines[1].Trim() != "done";
    }

    /// <summary>The stamp line for this device and installation.</summary>
    public static string Stamp(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var installed = Path.Combine(dir, "installed.txt");
        var ticks = File.Exists(installed) ? File.GetLastWriteTimeUtc(installed).Ticks.ToString(CultureInfo.InvariantCulture) : "";
        return Version + "|" + DeviceInfo.GraphicsDeviceName + "|" + DeviceInfo.GraphicsDeviceVersion + "|" + ticks;
    }

    /// <summary>The lines of the marker file; empty when it is missing or can't be read.</summary>
    public static List<string> ReadMarker()
    {
        try
        {
            if (!File.Exists(Marker))
                return new List<string>();
            var lines = File.ReadAllText(Marker, Encoding.UTF8).Split('\n').ToList();
            // The last line ends with a line feed too; what follows it is not a line.
            if (lines.Count > 0 && lines[^1].Length == 0)
                lines.RemoveAt(lines.Count - 1);
            return lines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string>();
        }
    }

    /// <summary>Writes the whole marker file (beside it first, then moved over it); write errors are swallowed.</summary>
    public static void WriteMarker(string dir, string state)
    {
        try
        {
            SafeFile.WriteText(Marker, Stamp(dir) + "\n" + state + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unwritable folder only means the warm-up runs again at the next start.
        }
    }

    /// <summary>Whether a warm-up that began at real time <paramref name="start"/> should stop now.</summary>
    public static bool Skipped(float start)
    {
        var elapsed = Time.RealtimeSinceStartup - start;
        if (elapsed > MaxSeconds)
            return true;
        if (elapsed > SkipAfterSeconds)
            return Input.TouchCount > 0 || Input.GetMouseButton(0);
        return false;
    }

    /// <summary>Adds the normal-pass variant of a shader with exactly these keywords; 1, or 0 when the shader has no such variant.</summary>
    public static int Add(ShaderVariantCollection set, Shader s, List<string> words)
    {
        try
        {
            set.Add(new ShaderVariant(s, ShaderPassType.Normal, words.ToArray()));
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>A text about the engine's shader cache on disk, appended to log lines.</summary>
    public static string CacheSize()
    {
        try
        {
            var temp = App.TemporaryCachePath;
            var candidates = new[] { temp, App.PersistentDataPath, Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(temp)) };
            foreach (var c in candidates)
            {
                if (string.IsNullOrEmpty(c) || !Directory.Exists(c))
                    continue;
                var folder = Directory.EnumerateDirectories(c, Shader.CacheFolderName, SearchOption.AllDirectories).FirstOrDefault();
                if (folder is null)
                    continue;
                long sum = 0;
                foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                    sum += new FileInfo(f).Length;
                return ", shader cache " + (sum / 1048576f).ToString("0.0", CultureInfo.InvariantCulture) + " MB (" + Path.GetFullPath(folder) + ")";
            }
        }
        catch (Exception)
        {
            // Any trouble reading the folders reads as no cache.
        }
        return ", no shader cache folder found";
    }

    /// <summary>The warm-up frame task for the game folder.</summary>
    public static IEnumerator Run(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        Running = true;
        Progress = 0f;
        var start = Time.RealtimeSinceStartup;
        var loading = 0f;
        var shared = Path.Combine(dir, "shared");
        var files = Directory.Exists(shared)
            ? Directory.GetFiles(shared, "*.bundle", SearchOption.TopDirectoryOnly).Where(f => f.EndsWith(".bundle", StringComparison.Ordinal)).ToList()
            : new List<string>();
        files.Sort(StringComparer.Ordinal);
        var first = 0;
        var marker = ReadMarker();
        if (marker.Count >= 2 && marker[0].Trim() == Stamp(dir) && int.TryParse(marker[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var resume))
            first = resume;
        var seen = new HashSet<Shader>(EngineObject.FindAll<Shader>());
        var shaders = 0;
        var variants = 0;
        for (var f = Math.Max(first, 0); f < files.Count; f++)
        {
            Progress = (float)f / files.Count;
            var bundle = VeyPortScenes.OpenShared(files[f], out var opened);
            if (bundle is null || !opened)
                continue;
            if (bundle.IsSceneBundle)
            {
                // Opened here and of no use here: close it again so it doesn't stay open unowned.
                bundle.Unload(false);
                continue;
            }
            var t0 = Time.RealtimeSinceStartup;
            var load = bundle.LoadAllAsync();
            while (!load.IsDone)
                yield return null;
            loading += Time.RealtimeSinceStartup - t0;
            var set = new ShaderVariantCollection();
            foreach (var s in EngineObject.FindAll<Shader>())
            {
                if (s is null || seen.Contains(s))
                    continue;
                seen.Add(s);
                shaders++;
                variants += Add(set, s, new List<string>());
                IReadOnlyList<string> keywords;
                try
                {
                    keywords = s.Keywords;
                }
                catch (Exception)
                {
                    keywords = Array.Empty<string>();
                }
                foreach (var k in keywords)
                    variants += Add(set, s, new List<string> { k });
            }
            if (set.VariantCount > 0)
            {
                while (true)
                {
                    var sliceStart = Time.RealtimeSinceStartup;
                    var done = false;
                    while (!done && Time.RealtimeSinceStartup - sliceStart < SliceSeconds)
                        done = set.WarmUpProgressively(VariantsPerCall);
                    if (done)
                        break;
                    yield return null;
                }
            }
            EngineObject.Destroy(set);
            bundle.Unload(true);
            seen.RemoveWhere(s => s.IsDestroyed);
            if (f % CheckpointEvery == CheckpointEvery - 1)
                WriteMarker(dir, (f + 1).ToString(CultureInfo.InvariantCulture));
            if (Skipped(start))
            {
                WriteMarker(dir, (f + 1).ToString(CultureInfo.InvariantCulture));
                Running = false;
                EngineLog.Info("[VeyPort] shader warm-up stopped at bundle " + (f + 1) + " of " + files.Count + " after "
                               + Whole(Time.RealtimeSinceStartup - start) + " s (" + shaders + " shaders), carries on next start");
                yield break;
            }
        }
        Resources.UnloadUnusedAssets();
        Progress = 1f;
        Running = false;
        WriteMarker(dir, "done");
        EngineLog.Info("[VeyPort] shaders ready: " + shaders + " shaders, " + variants + " variants in " + Whole(Time.RealtimeSinceStartup - start)
                       + " s (loading " + Whole(loading) + " s)" + (first > 0 ? ", from bundle " + first : "") + CacheSize());
    }

    static string Whole(float seconds) => Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    internal static void Reset()
    {
        Progress = 0f;
        Running = false;
    }
}
