// A scene whose objects form one parent chain, at three depths: open its bundle, load it (objects made,
// parented, their behaviours switched on), draw a frame, unload it. Every walk over the hierarchy is
// linear, so the time per object should stay level from 1,000 to 100,000 links.
// Beside it, a level map's flat layer of pieces: 200 objects under one parent made as the tile map
// makes them, then unloaded (MapPiecesBenchmarks).
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class HierarchyBenchmarks
{
    /// <summary>Something on every link that the loop calls each frame.</summary>
    public sealed class Link : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    TestEngine? m_engine;
    byte[] m_bundle = Array.Empty<byte>();

    [Params(1_000, 10_000, 100_000)]
    public int Depth;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        SceneManager.RegisterBuiltIn("bench-empty", _ => { });
        var root = SceneObject.CreateTemplate("link0");
        var prev = root;
        for (var i = 1; i < Depth; i++)
        {
            var o = SceneObject.CreateTemplate("link" + i);
            o.Transform.SetParent(prev.Transform, false);
            o.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
            o.AddComponent<Link>();
            prev = o;
        }
        var writer = new BundleWriter("chain");
        writer.AddScene("Chain", new[] { root });
        m_bundle = writer.ToArray();
        EngineObject.DestroyImmediate(root);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine?.Dispose();

    [Benchmark]
    public float LoadDrawAndUnloadTheChain()
    {
        var bundle = Bundle.Open(m_bundle) ?? throw new InvalidDataException("the chain's bundle didn't open");
        var scene = SceneManager.Load("Chain") ?? throw new InvalidDataException("the chain didn't load");
        m_engine!.Step();
        var t = scene.GetRootObjects()[0].Transform;
        while (t.ChildCount > 0)
            t = t.GetChild(0);
        var x = t.Position.X;
        SceneManager.Load("bench-empty");
        bundle.Unload(true);
        return x;
    }
}

/// <summary>
/// A level map's pieces the way the tile map makes them, in a scene of their own: 200 scene objects
/// under one parent, each placed by its world position, given a sprite renderer and its sprite, material
/// and sorting order, then the scene unloaded (every piece disabled and destroyed). What the engine does
/// for each object of a level, without the level's stored values or assets.
/// </summary>
[MemoryDiagnoser]
public class MapPiecesBenchmarks
{
    const int Pieces = 200;
    TestEngine? m_engine;
    Engine.Graphics.Sprite? m_sprite;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        SceneManager.RegisterBuiltIn("bench-empty", _ => { });
        SceneManager.RegisterBuiltIn("bench-pieces", _ => { });
        var texture = new Engine.Graphics.Texture2D(16, 16);
        m_sprite = new Engine.Graphics.Sprite(texture, new Engine.Graphics.Rect(0, 0, 16, 16), new System.Numerics.Vector2(0.5f, 0.5f), 16);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine?.Dispose();

    [Benchmark]
    public int MakeAndUnloadThePieces()
    {
        SceneManager.Load("bench-pieces");
        var map = new SceneObject("Map");
        for (var i = 0; i < Pieces; i++)
        {
            var o = new SceneObject("picture", map.Transform);
            o.Transform.Position = new System.Numerics.Vector3(i, 1, 0);
            var r = o.AddComponent<Engine.Graphics.SpriteRenderer>();
            r.Sprite = m_sprite;
            r.Material = null;
            r.SortingOrder = 1;
        }
        var made = map.Transform.ChildCount;
        SceneManager.Load("bench-empty");
        ObjectLifecycle.ProcessQueue();
        return made;
    }
}
