// RIFF WAV files: the header parsed, the sample data read as float frames.
//
// Relies on: a seekable stream. Reads PCM of 8, 16, 24 and 32 bits, IEEE float of 32 and 64 bits, and
// the extensible header wrapping either. Chunks other than "fmt " and "data" are skipped. Left out:
// compressed WAV codecs (ADPCM, mu-law), files over 4 GB.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>A WAV file's sound data, read forwards.</summary>
internal sealed class WavReader : SampleReader
{
    readonly Stream m_stream;
    readonly long m_dataStart;
    readonly int m_channels;
    readonly int m_frequency;
    readonly int m_bytesPerSample;
    readonly bool m_float;
    readonly long m_frames;
    byte[]? m_raw;                      // made at the first read: a reader made for the header alone reads none
    long m_pos;

    WavReader(Stream stream, long dataStart, long dataBytes, int channels, int frequency, int bits, bool isFloat)
    {
        m_stream = stream;
        m_dataStart = dataStart;
        m_channels = channels;
        m_frequency = frequency;
        m_bytesPerSample = bits / 8;
        m_float = isFloat;
        m_frames = dataBytes / (m_bytesPerSample * channels);
    }

    public override int Channels => m_channels;
    public override int Frequency => m_frequency;
    public override long Frames => m_frames;

    /// <summary>Parses the header; the stream is left at the first sample and owned by the reader.</summary>
    /// <exception cref="InvalidDataException">Not a WAV file, or one this reader can't decode.</exception>
    internal static WavReader From(Stream s)
    {
        try
        {
            return Parse(s);
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    static WavReader Parse(Stream s)
    {
        Span<byte> h = stackalloc byte[12];
        if (ReadFully(s, h) != 12 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        var isFloat = false;
        var haveFormat = false;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (true)
        {
            if (ReadFully(s, ch) != 8)
                throw new InvalidDataException(haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk");
            var size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            var id = ch[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException("the WAV format chunk is too short");
                var take = (int)Math.Min(size, (uint)fmt.Length);
                if (ReadFully(s, fmt[..take]) != take)
                    throw new InvalidDataException("the WAV format chunk is cut short");
                Skip(s, size - (uint)take + (size & 1));
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == 0xFFFE && take >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // the sub-format's first two bytes
                isFloat = tag == 3;
                if (tag is not (1 or 3))
                    throw new InvalidDataException("WAV format " + tag + " is not PCM or float");
                if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException("WAV samples of " + bits + " bits are not supported");
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                    throw new InvalidDataException("the WAV file claims " + channels + " channels at " + rate + " Hz");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("the WAV data chunk comes before its format");
                var start = s.Position;
                // A writer that never patched its sizes leaves 0 or 0xFFFFFFFF: the data runs to the end.
                long bytes = size is 0 or uint.MaxValue ? s.Length - start : Math.Min(size, s.Length - start);
                return new WavReader(s, start, bytes, channels, rate, bits, isFloat);
            }
            else
            {
                Skip(s, size + (size & 1));
            }
        }
    }

    static void Skip(Stream s, long bytes)
    {
        if (bytes <= 0)
            return;
        if (s.Position + bytes > s.Length)
            throw new InvalidDataException("a WAV chunk runs past the end of the file");
        s.Position += bytes;
    }

    public override int Read(Span<float> dest)
    {
        var frameBytes = m_bytesPerSample * m_channels;
        m_raw ??= new byte[4096];
        var frames = (int)Math.Min(dest.Length / m_channels, m_frames - m_pos);
        frames = Math.Min(frames, m_raw.Length / frameBytes);
        if (frames <= 0)
            return 0;
        var got = ReadFully(m_stream, m_raw.AsSpan(0, frames * frameBytes)) / frameBytes;
        var raw = m_raw.AsSpan(0, got * frameBytes);
        var n = got * m_channels;
        switch (m_bytesPerSample)
        {
            case 1:
                for (var i = 0; i < n; i++)
                    dest[i] = (raw[i] - 128) / 128f;
                break;
            case 2:
                Pcm16(raw, dest[..n]);
                break;
            case 3:
                for (var i = 0; i < n; i++)
                    dest[i] = ((raw[i * 3] << 8 | raw[i * 3 + 1] << 16 | raw[i * 3 + 2] << 24) >> 8) / 8388608f;
                break;
            case 4:
                for (var i = 0; i < n; i++)
                    dest[i] = m_float ? BinaryPrimitives.ReadSingleLittleEndian(raw[(i * 4)..]) : BinaryPrimitives.ReadInt32LittleEndian(raw[(i * 4)..]) / 2147483648f;
                break;
            case 8:
                for (var i = 0; i < n; i++)
                    dest[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(raw[(i * 8)..]);
                break;
        }
        m_pos += got;
        return got;
    }

    // 16-bit samples, the common WAV, a vector's width at a time: widened to 32 bits, converted and
    // scaled by 2^-15 (exact, so each sample is what the one-at-a-time division gives).
    internal static void Pcm16(ReadOnlySpan<byte> raw, Span<float> dest)
    {
        const float Scale = 1f / 32768f;
        var n = dest.Length;
        var i = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var src = MemoryMarshal.Cast<byte, short>(raw[..(n * 2)]);
            var scale = new Vector<float>(Scale);
            for (; i <= n - Vector<short>.Count; i += Vector<short>.Count)
            {
                Vector.Widen(new Vector<short>(src[i..]), out var low, out var high);
                (Vector.ConvertToSingle(low) * scale).CopyTo(dest[i..]);
                (Vector.ConvertToSingle(high) * scale).CopyTo(dest[(i + Vector<int>.Count)..]);
            }
        }
        for (; i < n; i++)
            dest[i] = BinaryPrimitives.ReadInt16LittleEndian(raw[(i * 2)..]) * Scale;
    }

    public override void Rewind()
    {
        m_stream.Position = m_dataStart;
        m_pos = 0;
    }

    public override void Dispose() => m_stream.Dispose();
}
