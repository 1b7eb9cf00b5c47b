// The LZ4 decode of a level's textures: every packed texture of the installed game's resources bundle
// decoded into its texels, by the engine's decoder and by K4os.Compression.LZ4 (a widely used C#
// decoder, the peer), into the same buffers, beside a plain copy of the decoded texels into them (the
// floor: what writing the texels costs whatever the decoder). The figure is per pass over all of them.
using BenchmarkDotNet.Attributes;
using Engine.Content;
using K4os.Compression.LZ4;
using VeyPort.Launcher;

namespace Bench;

[MemoryDiagnoser, MinColumn, MedianColumn]
public class Lz4Benchmarks
{
    readonly List<(byte[] Packed, byte[] Texels)> m_textures = new();
    // Each texture's texels decoded once, for the plain copy.
    readonly List<byte[]> m_decoded = new();

    [GlobalSetup]
    public void Setup()
    {
        var phone = Path.Combine(Path.GetTempPath(), "bench-lz4-" + Guid.NewGuid().ToString("N")[..8]);
        Installer.Install(new InstallOptions { PhoneDir = phone });
        // The bundle's own index (the engine's reader): every texture stored as an LZ4 block.
        var bytes = File.ReadAllBytes(Path.Combine(phone, "files", "game", "shared", "resources.bundle"));
        using var zip = BundleArchive.Open(bytes);
        var manifest = BundleManifest.Read(zip, bytes.Length, "resources", out _);
        foreach (var a in manifest.Assets)
        {
            if (a.Kind != Engine.Content.AssetKind.Texture || a.Codec != EntryCodec.Lz4)
                continue;
            var packed = new byte[a.Size];
            zip.Read(zip.Find(a.Entry)!.Value, packed);
            m_textures.Add((packed, new byte[a.Length]));
            m_decoded.Add(new byte[a.Length]);
        }
        Directory.Delete(phone, true);
        // Checked at set-up: both decoders give every texel alike.
        for (var i = 0; i < m_textures.Count; i++)
        {
            Lz4.Decompress(m_textures[i].Packed, m_decoded[i]);
            if (LZ4Codec.Decode(m_textures[i].Packed, m_textures[i].Texels) != m_decoded[i].Length || !m_decoded[i].AsSpan().SequenceEqual(m_textures[i].Texels))
                throw new InvalidDataException("the decoders disagree on texture " + i);
        }
        Console.WriteLine("// " + m_textures.Count + " textures, " + m_textures.Sum(t => t.Packed.Length) + " bytes packed, " + m_textures.Sum(t => t.Texels.Length) + " decoded");
    }

    [Benchmark(Baseline = true)]
    public int K4osDecode()
    {
        var n = 0;
        foreach (var (packed, texels) in m_textures)
            n += LZ4Codec.Decode(packed, texels);
        return n;
    }

    /// <summary>The decoded texels copied into the same buffers: the floor of any decoder that writes them.</summary>
    [Benchmark]
    public int CopyTheTexels()
    {
        for (var i = 0; i < m_decoded.Count; i++)
            m_decoded[i].AsSpan().CopyTo(m_textures[i].Texels);
        return m_decoded.Count;
    }

    [Benchmark]
    public int EngineDecode()
    {
        foreach (var (packed, texels) in m_textures)
            Lz4.Decompress(packed, texels);
        return m_textures.Count;
    }
}
