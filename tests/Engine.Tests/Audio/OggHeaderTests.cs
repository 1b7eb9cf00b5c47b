using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class OggHeaderTests
{
    static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone440.ogg"));

    [Fact]
    public void The_two_pages_give_what_the_decoder_gives()
    {
        var bytes = Tone();
        var probed = OggHeader.Probe(new MemoryStream(bytes, false));
        using var decoder = SampleReader.Open(new MemoryStream(bytes, false));
        Assert.Equal((decoder.Channels, decoder.Frequency, decoder.Frames), probed);

        // A streamed clip is made from those facts and plays the same sound as a decoded one.
        var streamed = AudioClip.Load("s", bytes, AudioClipLoadType.Streaming)!;
        var whole = AudioClip.Load("w", bytes, AudioClipLoadType.DecompressOnLoad)!;
        Assert.Equal((whole.Channels, whole.Frequency, whole.Samples), (streamed.Channels, streamed.Frequency, streamed.Samples));
        using var reader = streamed.CreateReader()!;
        var a = new float[4096];
        var b = new float[4096];
        Assert.Equal(4096, reader.Read(a));
        Assert.True(whole.GetData(b, 0));
        Assert.Equal(b, a);
    }

    // The last page is found wherever it starts in the tail: near the end, beyond the first part of the
    // tail read, and as far back as the largest page reaches.
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(255)]
    public void The_last_page_is_found_however_large_it_is(int segments)
    {
        var tone = Tone();
        var serial = BitConverter.ToUInt32(tone, 14);
        var page = new byte[27 + segments + segments * 255];
        "OggS"u8.CopyTo(page);
        page[5] = 0x04;
        BitConverter.TryWriteBytes(page.AsSpan(6), 123_456L);
        BitConverter.TryWriteBytes(page.AsSpan(14), serial);
        page[26] = (byte)segments;
        page.AsSpan(27, segments).Fill(255);
        var probed = OggHeader.Probe(new MemoryStream([.. tone, .. page], false));
        using var decoder = SampleReader.Open(new MemoryStream(tone, false));
        Assert.Equal((decoder.Channels, decoder.Frequency, 123_456L), probed);

        // The same page one byte short of its laces is not a whole last page: no facts.
        Assert.Null(OggHeader.Probe(new MemoryStream([.. tone, .. page.AsSpan(0, page.Length - 1)], false)));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Unreadable => new()
    {
        { "cut to its first page", b => b[..60] },
        { "not Ogg", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "not a Vorbis identification header", b => { var c = (byte[])b.Clone(); c[28 + c[26]] = (byte)'X'; return c; } },
        { "no last page marked end of stream", b => b[..(b.Length - 10)] },
        { "too short", b => b[..20] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_stream_it_does_not_recognise_gives_nothing(string what, Func<byte[], byte[]> spoil)
    {
        Assert.True(what.Length > 0);
        Assert.Null(OggHeader.Probe(new MemoryStream(spoil(Tone()), false)));
    }
}
