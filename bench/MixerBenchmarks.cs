// The mixer's cost per second of sound with 32 sources playing: clips held as samples, and clips held
// as Ogg Vorbis and decoded while they play. The mixer thread is stopped; each operation mixes one
// second (188 blocks of 256 frames) on the benchmark's thread, as the mixer thread would.
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Objects;
using Engine.Testing;

namespace Bench;

[MemoryDiagnoser]
public class MixerBenchmarks
{
    const int Sources = 32;
    const int BlocksPerSecond = (AudioMixer.Rate + AudioMixer.Block - 1) / AudioMixer.Block;

    TestEngine? m_engine;
    readonly float[] m_block = new float[AudioMixer.Block * AudioMixer.Channels];
    long m_frame;

    [Params(AudioClipLoadType.DecompressOnLoad, AudioClipLoadType.CompressedInMemory)]
    public AudioClipLoadType LoadType { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = TestEngine.Create();
        AudioMixer.Shutdown();
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tone440.ogg"));
        for (var i = 0; i < Sources; i++)
        {
            var clip = LoadType == AudioClipLoadType.DecompressOnLoad
                ? Tone(220 + 20 * i)
                : AudioClip.Load("ogg " + i, ogg, AudioClipLoadType.CompressedInMemory)!;
            var s = new SceneObject("source " + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Volume = 0.03f;
            s.Pitch = 0.9f + i * 0.01f;
            s.PanStereo = (i % 5 - 2) * 0.3f;
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine?.Dispose();

    [Benchmark(Description = "mix 1 s of 32 sources")]
    public float MixOneSecond()
    {
        for (var b = 0; b < BlocksPerSecond; b++)
        {
            lock (AudioMixer.s_lock)
                AudioMixer.Mix(m_block, m_frame);
            m_frame += AudioMixer.Block;
        }
        return m_block[0];
    }

    static AudioClip Tone(double hz)
    {
        const int rate = 44100;
        var c = AudioClip.Create("tone " + hz, rate * 2, 2, rate, false);
        var s = new float[rate * 4];
        for (var i = 0; i < rate * 2; i++)
            s[i * 2] = s[i * 2 + 1] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        c.SetData(s, 0);
        return c;
    }
}
