// Sample readers: one decoded sound, read forwards as interleaved float frames at its own rate.
//
// Relies on: the WAV parser in this folder and NVorbis for Ogg Vorbis. A reader owns its stream. The
// mixer reads on its own thread, so a reader is used by one thread at a time and never shared between
// two voices. Left out: formats other than RIFF WAV and Ogg Vorbis.
using NVorbis;

namespace Engine.Audio;

/// <summary>A decoder of one sound, read from the start or from where it was rewound to.</summary>
internal abstract class SampleReader : IDisposable
{
    /// <summary>Channels per frame.</summary>
    public abstract int Channels { get; }

    /// <summary>Frames per second.</summary>
    public abstract int Frequency { get; }

    /// <summary>Frames in the whole sound.</summary>
    public abstract long Frames { get; }

    /// <summary>Reads up to dest.Length / Channels whole frames; returns the frames read (0 at the end).</summary>
    public abstract int Read(Span<float> dest);

    /// <summary>Goes back to the first frame.</summary>
    public abstract void Rewind();

    public virtual void Dispose() { }

    /// <summary>Opens a reader for encoded sound bytes in a stream (WAV or Ogg Vorbis by their signatures).</summary>
    /// <exception cref="InvalidDataException">The stream is neither, or is broken.</exception>
    public static SampleReader Open(Stream stream)
    {
        Span<byte> head = stackalloc byte[4];
        var start = stream.CanSeek ? stream.Position : 0;
        var n = ReadFully(stream, head);
        if (!stream.CanSeek)
            throw new InvalidDataException("sound streams must be seekable");
        stream.Position = start;
        if (n == 4 && head.SequenceEqual("RIFF"u8))
            return WavReader.From(stream);
        if (n == 4 && head.SequenceEqual("OggS"u8))
            return VorbisSampleReader.From(stream);
        throw new InvalidDataException("neither a WAV nor an Ogg Vorbis file");
    }

    internal static int ReadFully(Stream s, Span<byte> dest)
    {
        var total = 0;
        while (total < dest.Length)
        {
            var r = s.Read(dest[total..]);
            if (r <= 0)
                break;
            total += r;
        }
        return total;
    }
}

/// <summary>Samples already in memory (a decompressed clip, or one made from code).</summary>
internal sealed class MemorySampleReader : SampleReader
{
    readonly float[] m_data;
    readonly int m_channels;
    readonly int m_frequency;
    long m_pos;

    internal MemorySampleReader(float[] data, int channels, int frequency)
    {
        m_data = data;
        m_channels = channels;
        m_frequency = frequency;
    }

    public override int Channels => m_channels;
    public override int Frequency => m_frequency;
    public override long Frames => m_data.Length / m_channels;

    public override int Read(Span<float> dest)
    {
        var frames = (int)Math.Min(dest.Length / m_channels, Frames - m_pos);
        if (frames <= 0)
            return 0;
        m_data.AsSpan((int)(m_pos * m_channels), frames * m_channels).CopyTo(dest);
        m_pos += frames;
        return frames;
    }

    public override void Rewind() => m_pos = 0;
}

/// <summary>Frames a clip's reader callback makes on request (clips created by code with a reader).</summary>
internal sealed class CallbackSampleReader : SampleReader
{
    readonly Action<float[]> m_read;
    readonly Action<int>? m_setPosition;
    readonly int m_channels;
    readonly int m_frequency;
    readonly long m_frames;
    float[] m_buffer = Array.Empty<float>();
    long m_pos;

    internal CallbackSampleReader(Action<float[]> read, Action<int>? setPosition, int channels, int frequency, long frames)
    {
        m_read = read;
        m_setPosition = setPosition;
        m_channels = channels;
        m_frequency = frequency;
        m_frames = frames;
    }

    public override int Channels => m_channels;
    public override int Frequency => m_frequency;
    public override long Frames => m_frames;

    public override int Read(Span<float> dest)
    {
        var frames = (int)Math.Min(dest.Length / m_channels, m_frames - m_pos);
        if (frames <= 0)
            return 0;
        if (m_buffer.Length != frames * m_channels)
            m_buffer = new float[frames * m_channels];
        m_read(m_buffer);
        m_buffer.AsSpan().CopyTo(dest);
        m_pos += frames;
        return frames;
    }

    public override void Rewind()
    {
        m_pos = 0;
        m_setPosition?.Invoke(0);
    }
}

/// <summary>An Ogg Vorbis stream decoded as it is read.</summary>
internal sealed class VorbisSampleReader : SampleReader
{
    readonly VorbisReader m_reader;

    VorbisSampleReader(VorbisReader reader) => m_reader = reader;

    internal static VorbisSampleReader From(Stream stream)
    {
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stream.Dispose();
            throw new InvalidDataException("not a readable Ogg Vorbis stream: " + e.Message, e);
        }
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
        {
            reader.Dispose();
            throw new InvalidDataException("the Ogg Vorbis stream has no sound");
        }
        return new VorbisSampleReader(reader);
    }

    public override int Channels => m_reader.Channels;
    public override int Frequency => m_reader.SampleRate;
    public override long Frames => Math.Max(0, m_reader.TotalSamples);

    public override int Read(Span<float> dest)
    {
        var ch = m_reader.Channels;
        var want = dest.Length / ch * ch;
        if (want == 0)
            return 0;
        try
        {
            return m_reader.ReadSamples(dest[..want]) / ch;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the Ogg Vorbis stream is broken: " + e.Message, e);
        }
    }

    public override void Rewind() => m_reader.SeekTo(0);

    public override void Dispose() => m_reader.Dispose();
}
