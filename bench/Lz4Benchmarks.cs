// The LZ4 decode of a level's textures. Set-up installs the game with the real launcher and takes the
// textures (`Textures`): "resources", every packed texture of the resources bundle (30), or "forest",
// the 17 the forest's load makes. They decode into the same buffers, by the engine's decoder and by
// K4os.Compression.LZ4 (a widely used C# decoder, the peer), beside a plain copy of the decoded texels
// into them and a fill of them (the floors: what writing the texels costs whatever the decoder). The
// figure is per pass over all of them.
using BenchmarkDotNet.Attributes;
using Engine.Content;
using K4os.Compression.LZ4;

namespace Bench;

[MemoryDiagnoser, MinColumn, MedianColumn]
public class Lz4Benchmarks
{
    readonly List<Stored> m_textures = new();

    sealed record Stored(string Name, byte[] Packed, byte[] Texels, byte[] Decoded);

    /// <summary>Which textures: every packed one of the resources bundle, or the forest's.</summary>
    [Params("resources", "forest")]
    public string Textures { get; set; } = "forest";

    [GlobalSetup]
    public void Setup()
    {
        foreach (var t in LevelTextures.Load(Textures))
            m_textures.Add(new Stored(t.Name, t.Packed, new byte[t.Texels.Length], t.Texels));
        // Checked at set-up: both decoders give every texel alike.
        foreach (var t in m_textures)
            if (LZ4Codec.Decode(t.Packed, t.Texels) != t.Texels.Length || !t.Decoded.AsSpan().SequenceEqual(t.Texels))
                throw new InvalidDataException("the decoders disagree on " + t.Name);
        Console.WriteLine("// " + Textures + ": " + m_textures.Count + " textures, " + m_textures.Sum(t => t.Packed.Length) + " bytes packed, "
                          + m_textures.Sum(t => t.Texels.Length) + " decoded");
    }

    [Benchmark(Baseline = true)]
    public int K4osDecode()
    {
        var n = 0;
        foreach (var t in m_textures)
            n += LZ4Codec.Decode(t.Packed, t.Texels);
        return n;
    }

    [Benchmark]
    public int EngineDecode()
    {
        foreach (var t in m_textures)
            Lz4.Decompress(t.Packed, t.Texels);
        return m_textures.Count;
    }

    /// <summary>The decoded texels copied into the same buffers: the floor of any decoder that reads what it writes.</summary>
    [Benchmark]
    public int CopyTheTexels()
    {
        foreach (var t in m_textures)
            t.Decoded.AsSpan().CopyTo(t.Texels);
        return m_textures.Count;
    }

    /// <summary>The same buffers filled with one byte: the floor of writing the texels at all.</summary>
    [Benchmark]
    public int FillTheTexels()
    {
        foreach (var t in m_textures)
            t.Texels.AsSpan().Fill(0x5A);
        return m_textures.Count;
    }
}
