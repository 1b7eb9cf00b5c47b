// A sound decompressed as it loads: the game's jump and landing sounds (stereo 16-bit WAV at 48 kHz,
// made as the launcher makes them) read from their bytes into a clip whose samples are all decoded
// (DecompressOnLoad, preloaded): the header, the decode and the clip's sample array.
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Testing;
using VeyPort.Launcher;

namespace Bench;

[MemoryDiagnoser]
public class AudioDecodeBenchmarks
{
    TestEngine? m_engine;
    byte[] m_wav = Array.Empty<byte>();

    /// <summary>The sound: the jump's chirp or the landing's thud.</summary>
    [Params("chirp", "thud")]
    public string Sound { get; set; } = "chirp";

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        m_wav = SoundArt.Encode(new SoundSource("Sounds/" + Sound, Sound, "wav", "DecompressOnLoad"));
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine?.Dispose();

    [Benchmark]
    public int DecodeOnLoad()
    {
        var clip = AudioClip.Load(Sound, m_wav, AudioClipLoadType.DecompressOnLoad, preload: true)
                   ?? throw new InvalidDataException("the sound didn't load");
        if (clip.LoadState != AudioDataLoadState.Loaded)
            throw new InvalidDataException("the sound didn't decode");
        return clip.Samples;
    }
}
