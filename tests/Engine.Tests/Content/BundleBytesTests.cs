using Engine.Audio;
using Engine.Content;
using Engine.Objects;
using Engine.Testing;
using Engine.Tests.Audio;

namespace Engine.Tests.Content;

// A bundle's bytes come from a shared pool and go back when nothing reads them; sounds read them in
// place. These tests play a sound across its bundle's unload while another bundle of the same size is
// opened (the one that would be handed the same room were it given back too early), and check every
// sample still comes from the first.
public sealed class BundleBytesTests
{
    const int Rate = 48000;

    // A bundle of one streamed sound: a sine of the given pitch, a second long (so the file is large
    // enough that two of them take their room from the same part of the pool).
    static string SoundBundle(TestEngine t, string name, double hz)
    {
        var w = new BundleWriter(name);
        w.AddAudio("tone", Tones.Wav(Tones.Sine(hz, 1.0, Rate), 1, Rate, 16), AudioClipLoadType.Streaming);
        var path = Path.Combine(t.Root, name + ".bundle");
        w.Write(path);
        return path;
    }

    static float[] ReadAll(SampleReader reader, int frames)
    {
        var samples = new float[frames];
        var got = 0;
        while (got < frames)
        {
            var n = reader.Read(samples.AsSpan(got));
            Assert.True(n > 0, "the sound ended after " + got + " frames");
            got += n;
        }
        return samples;
    }

    static void AssertTone(float[] samples, int firstFrame, double hz)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var expected = 0.5 * Math.Sin(2 * Math.PI * hz * (firstFrame + i) / Rate);
            Assert.True(Math.Abs(samples[i] - expected) < 1e-4, "frame " + (firstFrame + i) + ": " + samples[i] + " for " + expected);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_plays_on_from_its_bundles_bytes_after_the_unload_while_another_bundle_takes_room_from_the_pool(bool unloadObjects)
    {
        using var t = TestEngine.Create();
        var first = SoundBundle(t, "tone-a", 440);
        var second = SoundBundle(t, "tone-b", 880);
        Assert.Equal(new FileInfo(first).Length, new FileInfo(second).Length);

        var b = Bundle.Open(first)!;
        var bytes = b.HeldBytes!;
        var clip = b.Load<AudioClip>("tone")!;
        var voice = clip.CreateReader()!;
        AssertTone(ReadAll(voice, 12000), 0, 440);

        b.Unload(unloadObjects);
        Assert.Equal(unloadObjects, clip.IsDestroyed);
        Assert.False(bytes.IsReleased);
        // Open and close the other bundle a few times: had the first one's room gone back, it would now
        // hold the higher tone.
        for (var i = 0; i < 3; i++)
        {
            var other = Bundle.Open(second)!;
            Assert.NotSame(bytes.Array, other.HeldBytes!.Array);
            AssertTone(ReadAll(other.Load<AudioClip>("tone")!.CreateReader()!, 4800), 0, 880);
            other.Unload(true);
        }
        AssertTone(ReadAll(voice, 24000), 12000, 440);

        // The voice's end lets go of its hold; the clip still holds the bytes unless it was destroyed.
        voice.Dispose();
        Assert.Equal(unloadObjects, bytes.IsReleased);
        if (!unloadObjects)
        {
            // A clip kept past its bundle plays again from the same bytes, then lets them go when destroyed.
            using (var again = clip.CreateReader()!)
                AssertTone(ReadAll(again, 4800), 0, 440);
            EngineObject.DestroyImmediate(clip);
            Assert.True(bytes.IsReleased);
        }
        Assert.Empty(t.Log);
    }

    [Fact]
    public void A_sound_that_is_not_one_lets_go_of_its_hold_and_the_bundles_bytes_go_back_at_the_unload()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("broken sounds");
        // A WAV by its first four bytes only.
        w.AddAudio("noise", "RIFF, then nothing a WAV reader knows"u8.ToArray(), AudioClipLoadType.Streaming);
        w.AddAudio("tone", Tones.Wav(Tones.Sine(440, 0.1, Rate), 1, Rate, 16));
        var path = Path.Combine(t.Root, "broken.bundle");
        w.Write(path);

        var b = Bundle.Open(path)!;
        var bytes = b.HeldBytes!;
        Assert.Null(b.Load<AudioClip>("noise"));
        Assert.NotNull(b.Load<AudioClip>("tone"));
        b.Unload(true);
        Assert.True(bytes.IsReleased);
        Assert.Contains(t.LogTexts, l => l.Contains("noise", StringComparison.Ordinal));
    }

    // A scene's records are read where they lie in the bundle's bytes: a load that builds after its
    // bundle's unload still reads them (its document holds them), and the bytes go back once it is built.
    // A refused entry lets go at once; an entry packed by an earlier writer is decoded and builds the same.
    [Fact]
    public void A_scene_read_in_place_holds_its_bundles_bytes_until_built_and_a_packed_one_builds_the_same()
    {
        using var t = TestEngine.Create();
        const string fixture = "Engine.Tests.Content.StoredFixture, Engine.Tests";
        var doc = "{\"objects\":[" + string.Join(",", Enumerable.Range(1, 40).Select(i => "{\"id\":" + (2 * i) + ",\"name\":\"o" + i
            + "\",\"components\":[{\"id\":" + (2 * i + 1) + ",\"type\":\"" + fixture + "\",\"fields\":{\"Count\":" + i + ",\"Label\":\"label " + i + "\"}}]}")) + "]}";
        var records = SceneRecords.Encode(System.Text.Json.Nodes.JsonNode.Parse(doc)!.AsObject());
        string Describe(Engine.Scenes.Scene scene) => string.Join(" ", scene.GetRootObjects().Select(o => o.Name + "=" + o.GetComponent<StoredFixture>()!.Count + "/" + o.GetComponent<StoredFixture>()!.Label));
        var expected = string.Join(" ", Enumerable.Range(1, 40).Select(i => "o" + i + "=" + i + "/label " + i));

        var b = Bundle.Open(ContentFixtures.StoredZip(ContentFixtures.SceneManifest("in place", "Lvl", records.Length, ""), ("s.rec", records)))!;
        var bytes = b.HeldBytes!;
        var op = Engine.Scenes.SceneManager.LoadAsync("Lvl")!;
        op.AllowActivation = false;
        t.Step(2);
        b.Unload(true);
        Assert.False(bytes.IsReleased);
        op.AllowActivation = true;
        t.StepUntil(() => op.IsDone, 10);
        Assert.Equal(expected, Describe(op.Scene!));
        Assert.True(bytes.IsReleased);

        var packed = Lz4.Compress(records);
        var p = Bundle.Open(ContentFixtures.StoredZip(ContentFixtures.SceneManifest("packed", "Packed", packed.Length, ",\"codec\":\"lz4\",\"length\":" + records.Length), ("s.rec", packed)))!;
        Assert.Equal(expected, Describe(Engine.Scenes.SceneManager.Load("Packed")!));

        var broken = Bundle.Open(ContentFixtures.StoredZip(ContentFixtures.SceneManifest("broken", "Broken", records.Length - 3, ""), ("s.rec", records[..^3])))!;
        var brokenBytes = broken.HeldBytes!;
        Assert.Null(Engine.Scenes.SceneManager.Load("Broken"));
        Assert.Contains("the record ends early", Assert.Single(t.Log).Message, StringComparison.Ordinal);
        broken.Unload(true);
        Assert.True(brokenBytes.IsReleased);
        p.Unload(true);
    }

    [Fact]
    public void Held_bytes_refuse_readers_once_let_go_and_a_closed_stream_reads_nothing()
    {
        var bytes = BundleBytes.Copy("0123456789"u8);
        using (var s = bytes.OpenStream(2, 5))
        {
            var into = new byte[8];
            Assert.Equal(5, s.Read(into));
            Assert.Equal("23456"u8.ToArray(), into[..5]);
            Assert.Equal(0, s.Read(into));
            s.Position = 4;
            Assert.Equal('6', s.ReadByte());
        }
        var kept = bytes.OpenStream(0, 10);
        bytes.Release();
        // The stream's hold keeps the bytes; its close lets them go, and twice is once.
        Assert.False(bytes.IsReleased);
        Assert.Equal('0', kept.ReadByte());
        kept.Dispose();
        kept.Dispose();
        Assert.True(bytes.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => kept.ReadByte());
        Assert.False(bytes.TryHold());
        Assert.Throws<IOException>(() => bytes.OpenStream(0, 1));
        Assert.Throws<InvalidOperationException>(() => bytes.Release());
        Assert.Throws<ArgumentOutOfRangeException>(() => BundleBytes.Copy("ab"u8).OpenStream(1, 2));
        // The pool's arrays come in powers of two: a large bundle has its own, of its size, so it is
        // never held in twice the room it needs.
        Assert.Equal(BundleBytes.LargestPooled + 1, BundleBytes.Rent(BundleBytes.LargestPooled + 1).Array.Length);
    }

    [Fact]
    public void An_archive_that_is_refused_lets_go_of_its_bytes()
    {
        var bytes = BundleBytes.Copy("not an archive, just some bytes that end without an end record"u8);
        Assert.Throws<InvalidDataException>(() => BundleArchive.Open(bytes));
        Assert.True(bytes.IsReleased);
    }
}
