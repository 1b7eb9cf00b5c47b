// Opening a level's bundles and loading the level scene (each of the three levels: its tile map builds
// the level's pieces as it loads), beside reading the same files' bytes from disk (the floor any
// loader stands on). The demo game is installed once by the real launcher; the
// game's assemblies are loaded from bytes so the level's components resolve as they do in the app.
using BenchmarkDotNet.Attributes;
using Engine.Code;
using Engine.Content;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using VeyPort.Launcher;

namespace Bench;

[MemoryDiagnoser]
public class BundleBenchmarks
{
    TestEngine? m_engine;
    string m_phone = "";
    string m_game = "";
    string[] m_files = Array.Empty<string>();
    string[] m_shared = Array.Empty<string>();

    /// <summary>The level loaded.</summary>
    [Params("forest", "cave", "canopy")]
    public string Level { get; set; } = "forest";

    /// <summary>The level's files, the resources and shared bundles first (after <see cref="Setup"/>).</summary>
    internal IReadOnlyList<string> Files => m_files;

    /// <summary>The engine the level loads into (after <see cref="Setup"/>).</summary>
    internal TestEngine Engine => m_engine ?? throw new InvalidOperationException("set up first");

    [GlobalSetup]
    public void Setup()
    {
        m_phone = Path.Combine(Path.GetTempPath(), "bench-phone-" + Guid.NewGuid().ToString("N")[..8]);
        Installer.Install(new InstallOptions { PhoneDir = m_phone });
        m_game = Path.Combine(m_phone, "files", "game");
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        SceneManager.RegisterBuiltIn("bench-empty", _ => { });
        foreach (var name in Installer.GameDlls)
            CodeLoader.Load(File.ReadAllBytes(Path.Combine(m_game, "dlls", name + ".dll")));
        // Every bundle the level needs: the resources and its shared bundles, the level's own.
        var deps = File.ReadAllLines(Path.Combine(m_game, "shared", "scene-deps.txt"));
        var needs = deps.First(l => l.StartsWith(Level + ":", StringComparison.Ordinal))[(Level.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        m_shared = new[] { "resources.bundle", "shaders.bundle" }.Concat(needs).Select(n => Path.Combine(m_game, "shared", n)).ToArray();
        m_files = m_shared.Append(Path.Combine(m_game, "scenes", Level + ".bundle")).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine?.Dispose();
        // The installed phone is read into memory at each open; it goes with the run.
        if (Directory.Exists(m_phone))
            Directory.Delete(m_phone, true);
    }

    [Benchmark(Baseline = true)]
    public long ReadTheSameBytes()
    {
        long n = 0;
        foreach (var f in m_files)
            n += File.ReadAllBytes(f).Length;
        return n;
    }

    [Benchmark]
    public int OpenBundlesAndLoadTheLevel()
    {
        var open = new List<Bundle>();
        foreach (var f in m_files)
            open.Add(Bundle.Open(f) ?? throw new InvalidDataException("couldn't open " + f));
        var scene = SceneManager.Load(Level) ?? throw new InvalidDataException("the level didn't load");
        var roots = scene.RootCount;
        // Back to an empty engine for the next round: the level goes, its bundles and their objects too,
        // and what the level's code destroyed at its end (the tile map's own sprites, destroyed at the
        // end of the frame as game code does) goes as the end of that frame would take it: with no
        // frame between rounds it stayed queued for ever, and the engine's heap grew every round.
        SceneManager.Load("bench-empty");
        foreach (var b in open)
            b.Unload(true);
        ObjectLifecycle.ProcessQueue();
        return roots;
    }

    /// <summary>
    /// The level's bundles opened and unloaded again with nothing loaded from them: the part of a round
    /// that is the bundles' own (the files read, the archives' directories, the manifests, the registry).
    /// </summary>
    [Benchmark]
    public int OpenAndUnloadTheBundles()
    {
        var n = 0;
        var bundles = m_openBuffer ??= new Bundle[m_files.Length];
        for (var i = 0; i < m_files.Length; i++)
            bundles[i] = Bundle.Open(m_files[i]) ?? throw new InvalidDataException("couldn't open " + m_files[i]);
        for (var i = 0; i < bundles.Length; i++)
        {
            n += bundles[i]!.AssetCount;
            bundles[i]!.Unload(true);
            bundles[i] = null;
        }
        return n;
    }

    Bundle?[]? m_openBuffer;

    /// <summary>
    /// The benchmark's round in a loop for a profiler (`dotnet run -c Release --project bench -- load-loop
    /// forest 20`): the same set-up, then rounds for the given seconds (RoundLoop).
    /// </summary>
    public static int Loop(string level, double seconds)
    {
        // "open:forest" loops over the bundles' open and unload alone.
        var openOnly = level.StartsWith("open:", StringComparison.Ordinal);
        var b = new BundleBenchmarks { Level = openOnly ? level[5..] : level };
        b.Setup();
        Func<int> round = openOnly ? b.OpenAndUnloadTheBundles : b.OpenBundlesAndLoadTheLevel;
        try
        {
            RoundLoop.Run(level, seconds, () => round());
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
    }
}
