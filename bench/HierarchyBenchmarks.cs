// A scene whose objects form one parent chain, at three depths: open its bundle, load it (objects made,
// parented, their behaviours switched on), draw a frame, unload it. Every walk over the hierarchy is
// linear, so the time per object should stay level from 1,000 to 100,000 links.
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
