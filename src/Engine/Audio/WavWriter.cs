// Writes 16-bit PCM WAV files: whole sounds at once, or a recording that grows and is closed later.
//
// The file is written beside its place (a PendingFile) and moved over it when it is complete, so the
// path never holds half a file: a recording cut short by a crash leaves only its temporary file behind.
using System.Buffers.Binary;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>A WAV file being written.</summary>
public sealed class WavWriter : IDisposable
{
    readonly PendingFile m_pending;
    readonly Stream m_file;
    readonly int m_channels;
    readonly int m_rate;
    readonly byte[] m_bytes = new byte[8192];
    long m_frames;
    bool m_closed;

    WavWriter(PendingFile pending, int channels, int rate)
    {
        m_pending = pending;
        m_file = pending.Stream;
        m_channels = channels;
        m_rate = rate;
        m_file.Write(Header(0));
    }

    /// <summary>The file the recording ends up in.</summary>
    public string Path => m_pending.Path;

    /// <summary>Frames written so far.</summary>
    public long Frames => m_frames;

    /// <summary>Starts a recording at <paramref name="path"/> (its folder is made when missing).</summary>
    public static WavWriter Create(string path, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels));
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        var pending = SafeFile.Begin(path, 1 << 16);
        try
        {
            return new WavWriter(pending, channels, sampleRate);
        }
        catch
        {
            pending.Dispose();
            throw;
        }
    }

    /// <summary>Writes a whole sound of interleaved samples to <paramref name="path"/>.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        using var w = Create(path, channels, sampleRate);
        w.Append(samples);
        w.Close();
    }

    /// <summary>Appends interleaved samples (limited to -1..1).</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(m_closed, this);
        while (samples.Length > 0)
        {
            var n = Math.Min(samples.Length, m_bytes.Length / 2);
            for (var i = 0; i < n; i++)
            {
                var v = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(m_bytes.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
            }
            m_file.Write(m_bytes, 0, n * 2);
            samples = samples[n..];
            m_frames += n / m_channels;
        }
    }

    /// <summary>Finishes the file: sizes written, data flushed to disk, moved into place.</summary>
    public void Close()
    {
        if (m_closed)
            return;
        m_closed = true;
        try
        {
            m_file.Position = 0;
            m_file.Write(Header(m_frames * m_channels * 2));
        }
        catch
        {
            m_pending.Dispose();
            throw;
        }
        m_pending.Commit();
    }

    /// <summary>Drops an unfinished recording (its temporary file is removed); a closed one stays.</summary>
    public void Dispose()
    {
        if (m_closed)
            return;
        m_closed = true;
        m_pending.Dispose();
    }

    byte[] Header(long dataBytes)
    {
        var h = new byte[44];
        var size = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), size + 36);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)m_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)m_rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(m_rate * m_channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(m_channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), size);
        return h;
    }
}
