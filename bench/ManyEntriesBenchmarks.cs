// One bundle with many entries, at three counts: open it and load every asset, each by its name as
// game code would. Lookups by name are constant-time, so the time per entry should stay level from
// 1,000 to 100,000 entries.
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class ManyEntriesBenchmarks
{
    TestEngine? m_engine;
    byte[] m_bundle = Array.Empty<byte>();
    string[] m_names = Array.Empty<string>();

    [Params(1_000, 10_000, 100_000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        var writer = new BundleWriter("many");
        m_names = Enumerable.Range(0, Count).Select(i => "text/" + i).ToArray();
        foreach (var n in m_names)
            writer.AddText(n, "x");
        m_bundle = writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine?.Dispose();

    [Benchmark]
    public int OpenAndLoadEachByName()
    {
        var b = Bundle.Open(m_bundle) ?? throw new InvalidDataException("the bundle didn't open");
        var n = 0;
        foreach (var name in m_names)
            if (b.Load<TextAsset>(name) is not null)
                n++;
        b.Unload(true);
        return n;
    }
}
