// The level's scene alone: with the level's bundles open and the assets its values refer to loaded
// once already (the bundles keep what they loaded), load the level (the entry's parse, its objects and
// components, their stored values, the activation with the game's own level building), then load an
// empty scene and end the frame (the level's destruction). What `BundleBenchmarks` adds on top of this
// is the bundles' open, their manifests, the assets' making and the unload of the bundles.
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;

namespace Bench;

[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    // The same installed phone, engine and game code as the level-load benchmark.
    BundleBenchmarks m_level = new();
    readonly List<Bundle> m_open = new();

    /// <summary>The level loaded.</summary>
    [Params("forest", "cave", "canopy")]
    public string Level { get; set; } = "forest";

    /// <summary>The engine the level runs on (after <see cref="Setup"/>).</summary>
    internal Engine.Testing.TestEngine Engine => m_level.Engine;

    [GlobalSetup]
    public void Setup()
    {
        m_level = new BundleBenchmarks { Level = Level };
        m_level.Setup();
        foreach (var f in m_level.Files)
            m_open.Add(Bundle.Open(f) ?? throw new InvalidDataException("couldn't open " + f));
        // The first load makes the assets; every round after finds them made.
        LoadAndUnloadTheScene();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Load("bench-empty");
        foreach (var b in m_open)
            b.Unload(true);
        ObjectLifecycle.ProcessQueue();
        m_level.Cleanup();
    }

    [Benchmark]
    public int LoadAndUnloadTheScene()
    {
        var scene = SceneManager.Load(Level) ?? throw new InvalidDataException("the level didn't load");
        var roots = scene.RootCount;
        SceneManager.Load("bench-empty");
        ObjectLifecycle.ProcessQueue();
        return roots;
    }

    /// <summary>
    /// The scene's round in a loop for a profiler (`dotnet run -c Release --project bench -- scene-loop
    /// forest 20`): the same set-up, then rounds for the given seconds (RoundLoop).
    /// </summary>
    public static int Loop(string level, double seconds)
    {
        var b = new SceneLoadBenchmarks { Level = level };
        b.Setup();
        try
        {
            RoundLoop.Run(level, seconds, () => b.LoadAndUnloadTheScene());
            return 0;
        }
        finally
        {
            b.Cleanup();
        }
    }
}
