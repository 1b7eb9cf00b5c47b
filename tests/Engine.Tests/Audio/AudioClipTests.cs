/*
 * Tests how sound clips are decoded, loaded and refused, from bytes, files, streams and bundles.
 * Most inputs are WAV images built in memory from generated tones, so decoded samples can be
 * compared with their source; a stored 440 Hz Ogg file covers the compressed path. Each test makes
 * its own headless engine first, because the clips report through the engine log that it captures.
 * Where a clip is played, frames are stepped by hand and the source's output is measured for its
 * frequency.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Log;
using Engine.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", name);

    /// <summary>
    /// The tolerance follows the step size of the format. An 8-bit sample moves in steps of 1/128,
    /// about 0.0078, so 0.01 covers the rounding; a 16-bit step is 1/32768, about 0.00003, well
    /// inside 0.0001.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1 / 100f)]
    [InlineData(16, false, false, 1 / 10000f)]
    [InlineData(24, false, false, 1 / 100000f)]
    [InlineData(32, false, false, 1 / 100000f)]
    [InlineData(32, true, false, 1e-6f)]
    [InlineData(64, true, false, 1e-6f)]
    [InlineData(16, false, true, 1 / 10000f)]
    [InlineData(32, true, true, 1e-6f)]
    public void Wav_files_of_every_sample_format_decode_to_their_samples(int bits, bool isFloat, bool extensible, float tolerance)
    {
        using var t = TestEngine.Create();
        var tone = Tones.Sine(440, 0.25, 22050, channels: 2);
        var clip = AudioClip.Load("tone", Tones.Wav(tone, 2, 22050, bits, isFloat, extensible));

        Assert.NotNull(clip);
        // The tone is interleaved, so its array holds two values per sample frame, and the clip
        // counts frames.
        Assert.Equal((2, 22050, tone.Length / 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.25f, clip.Length, 3);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        var back = new float[tone.Length];
        Assert.True(clip.GetData(back, 0));
        for (var i = 0; i < tone.Length; i++)
            Assert.True(Math.Abs(back[i] - tone[i]) <= tolerance, "sample " + i + ": " + back[i] + " for " + tone[i]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Sixteen_bit_samples_decode_exactly_whatever_their_value_and_count(int channels)
    {
        // Every 16-bit value once, and three more so the count is no multiple of a vector's width.
        using var t = TestEngine.Create();
        var values = new short[65536 + 3];
        // The cast wraps after the full range: index 0 gives -32768, 65535 gives 32767, and the
        // three extra entries start again at -32768.
        for (var i = 0; i < values.Length; i++)
            values[i] = (short)(i - 32768);
        // Rounds down to whole frames. With two channels the 65539 values become 65538, and the
        // odd last one is left out.
        var data = new byte[values.Length / channels * channels * 2];
        Buffer.BlockCopy(values, 0, data, 0, data.Length);
        var clip = AudioClip.Load("every value", Tones.WavOf(data, channels, 8000, 16))!;

        var back = new float[data.Length / 2];
        Assert.True(clip.GetData(back, 0));
        // Exact equality is fair here: a 16-bit integer divided by a power of two has an exact
        // float value.
        for (var i = 0; i < back.Length; i++)
            Assert.True(back[i] == values[i] / 32768f, "sample " + i + ": " + back[i] + " for " + values[i]);
    }

    [Fact]
    public void A_clip_played_while_its_data_loads_on_a_worker_waits_for_it_and_sounds()
    {
        using var t = TestEngine.Create();
        var wav = Tones.Wav(Tones.Sine(440, 0.5, 48000), 1, 48000, 16);
        // The worker's read of the data holds until the test lets it go; the header read doesn't.
        using var gate = new ManualResetEventSlim(false);
        var opens = 0;
        // The first open serves the header read inside Load and gets a plain stream; later opens
        // get the gated one. The counter is interlocked because the opens can come from different
        // threads.
        Stream Open() => Interlocked.Increment(ref opens) == 1 ? new MemoryStream(wav, false) : new GatedStream(wav, gate);
        var clip = AudioClip.Load("held", Open, AudioClipLoadType.DecompressOnLoad, preload: false, "held")!;
        clip.LoadInBackground = true;
        Assert.True(clip.LoadAudioData());
        // The closed gate keeps the worker from finishing, so this state can be checked without a
        // race.
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);

        var source = new Engine.Objects.SceneObject("speaker").AddComponent<AudioSource>();
        // The gate must be opened from another thread, since the play call below blocks this one
        // until the data is there. Without the timer both would wait forever.
        using var release = new Timer(_ => gate.Set(), null, 150, Timeout.Infinite);
        source.PlayOneShot(clip);
        // No frame has run since the play call, so the call itself must have waited for the data.
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // Twelve frames are 0.2 s, or 9600 samples at 48000 Hz, more than the 2048 read below. The
        // mixer works on its own thread and has to catch up with the clock before its output is
        // read.
        t.Step(12);
        AudioMixer.WaitForClock(5000);
        var heard = new float[2048];
        source.GetOutputData(heard, 0);
        Assert.Equal(440, Tones.Frequency(heard, 48000), 0);
        Assert.Equal(2, opens); // one load: the worker's, which the play waited for (or did itself)
        Assert.Empty(t.Log);
    }

    // A stream whose reads wait for a gate.
    sealed class GatedStream(byte[] bytes, ManualResetEventSlim gate) : MemoryStream(bytes, false)
    {
        // Span reads of a stream derived from MemoryStream come here too.
        public override int Read(byte[] buffer, int offset, int count)
        {
            gate.Wait();
            return base.Read(buffer, offset, count);
        }
    }

    /// <summary>
    /// Each row gives a clip name, the bytes and a phrase the error must hold. The damaged WAVs are
    /// copies of one good file, each changed in a single place, so a row fails for its own reason
    /// only.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenWavs()
    {
        var good = Tones.Wav(Tones.Sine(440, 0.1, 8000), 1, 8000, 16);
        var adpcm = (byte[])good.Clone();
        adpcm[32] = 2; // the format tag, after the skipped LIST chunk
        // The format chunk's 16-byte body starts at 32, so cutting at 48 keeps the format whole
        // and drops what follows it.
        var noData = good[..48];
        var twelveBit = (byte[])good.Clone();
        // Bits per sample sits 14 bytes into the format body: 32 + 14 = 46. Writing the low byte
        // turns 16 into 12.
        twelveBit[46] = 12;
        return new()
        {
            { "not a wav", "RIFF\0\0\0\0AVI LIST and more"u8.ToArray(), "not a RIFF WAVE file" },
            { "adpcm", adpcm, "is not PCM or float" },
            { "twelve bits", twelveBit, "12 bits" },
            { "cut before data", noData, "no data chunk" },
            { "neither format", "just some text, long enough"u8.ToArray(), "neither a WAV nor an Ogg Vorbis file" },
            { "ogg header only", "OggS and then nothing that decodes"u8.ToArray(), "Ogg Vorbis" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void A_broken_sound_file_is_one_error_line_and_no_clip(string what, byte[] bytes, string says)
    {
        using var t = TestEngine.Create();
        Assert.Null(AudioClip.Load(what, bytes));
        var e = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, e.Type);
        Assert.StartsWith("[Audio] clip '" + what + "' can't be read: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void An_ogg_vorbis_clip_loads_as_each_load_type_says()
    {
        using var t = TestEngine.Create();
        var path = Fixture("tone440.ogg");

        var whole = AudioClip.Load(path, AudioClipLoadType.DecompressOnLoad)!;
        Assert.Equal((1, 44100), (whole.Channels, whole.Frequency));
        Assert.InRange(whole.Samples, 44000, 44200);
        Assert.Equal(AudioDataLoadState.Loaded, whole.LoadState);
        var data = new float[whole.Samples];
        Assert.True(whole.GetData(data, 0));
        Assert.Equal(440, Tones.Frequency(data, 44100), 0);

        var packed = AudioClip.Load(path, AudioClipLoadType.CompressedInMemory)!;
        Assert.Equal(AudioDataLoadState.Loaded, packed.LoadState);
        Assert.False(packed.GetData(data, 0)); // held encoded, not as samples
        Assert.True(packed.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, packed.LoadState);

        var streamed = AudioClip.Load(path, AudioClipLoadType.Streaming)!;
        // The length is known from a streamed clip although its sample data is not loaded.
        Assert.Equal(whole.Samples, streamed.Samples);
        // For a streamed clip the load call succeeds but leaves the state at Unloaded, as there is
        // nothing to hold in memory.
        Assert.True(streamed.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, streamed.LoadState);

        var late = AudioClip.Load(path, AudioClipLoadType.DecompressOnLoad, preload: false)!;
        Assert.Equal(AudioDataLoadState.Unloaded, late.LoadState);
        late.LoadInBackground = true;
        Assert.True(late.LoadAudioData());
        // The worker runs in real time, not on the manual clock, so this polls instead of stepping
        // frames. The deadline turns a load that hangs into a failed assertion.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (late.LoadState == AudioDataLoadState.Loading && DateTime.UtcNow < until)
            Thread.Sleep(5);
        Assert.Equal(AudioDataLoadState.Loaded, late.LoadState);
        Assert.Empty(t.Log);
    }

    [Fact]
    public void Data_that_breaks_after_a_good_header_leaves_the_clip_failed_with_one_line()
    {
        using var t = TestEngine.Create();
        var good = Tones.Wav(Tones.Sine(440, 0.1, 8000), 1, 8000, 16);
        var file = Path.Combine(t.Root, "gone.wav");
        File.WriteAllBytes(file, good);
        // Without preload only the header is read here, and the samples are read from the file
        // later. Overwriting the file in between breaks just the second read.
        var clip = AudioClip.Load(file, AudioClipLoadType.DecompressOnLoad, preload: false)!;
        File.WriteAllBytes(file, "garbage, not a sound file any more"u8.ToArray());

        Assert.False(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.StartsWith("[Audio] clip 'gone' failed to load: ", Assert.Single(t.LogTexts));
    }

    [Fact]
    public void Bundles_hold_sounds_with_their_load_types_and_stream_them_from_the_file()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("sounds");
        w.AddAudio("sfx/beep", Tones.Wav(Tones.Sine(1000, 0.2, 48000), 1, 48000, 16));
        w.AddAudio("music/loop", File.ReadAllBytes(Fixture("tone440.ogg")), AudioClipLoadType.Streaming);
        // Silence packs well, but a sound is stored as it is so that it streams with seeking.
        w.AddAudio("sfx/quiet", Tones.Wav(new float[48000], 1, 48000, 16));
        var path = Path.Combine(t.Root, "sounds.bundle");
        w.Write(path);
        Assert.DoesNotContain("lz4", Engine.Tests.Content.ContentFixtures.ManifestText(File.ReadAllBytes(path)));

        var b = Bundle.Open(path)!;
        var beep = b.Load<AudioClip>("sfx/beep")!;
        var music = b.Load<AudioClip>("music/loop")!;
        Assert.Equal((AudioClipLoadType.DecompressOnLoad, AudioDataLoadState.Loaded), (beep.LoadType, beep.LoadState));
        Assert.Equal((AudioClipLoadType.Streaming, AudioDataLoadState.Unloaded), (music.LoadType, music.LoadState));
        // Counts the quiet sound as well as the two clips loaded by name above.
        Assert.Equal(3, b.LoadAll<AudioClip>().Length);

        var src = new Engine.Objects.SceneObject("speaker").AddComponent<AudioSource>();
        src.Clip = music;
        src.Play();
        t.Step(20);
        var buf = new float[2048];
        src.GetOutputData(buf, 0);
        // The clip is stored at 44100 Hz but measured at the mixer's 48000, so a missing rate
        // conversion would show as a wrong pitch.
        Assert.Equal(440, Tones.Frequency(buf, 48000), 0);
        Assert.Empty(t.Log);
    }
}
