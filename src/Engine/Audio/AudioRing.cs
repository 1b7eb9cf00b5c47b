// A ring of float samples between one writer thread and one reader thread, without locks.
//
// The mixer thread writes, a sound device's callback thread reads. Each side moves only its own
// counter; the counters only grow, so full and empty are told apart without a spare slot. A reader
// that finds too little gets silence for the rest: a device must never wait.
namespace Engine.Audio;

/// <summary>A single-writer, single-reader ring of interleaved samples.</summary>
public sealed class AudioRing
{
    readonly float[] m_data;
    readonly int m_mask;
    long m_written; // samples written so far (writer only writes it)
    long m_read;    // samples read so far (reader only writes it)

    /// <summary>Creates a ring holding at least <paramref name="samples"/> samples (rounded up to a power of two).</summary>
    public AudioRing(int samples)
    {
        if (samples <= 0)
            throw new ArgumentOutOfRangeException(nameof(samples), "a ring holds at least one sample");
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)samples);
        m_data = new float[size];
        m_mask = size - 1;
    }

    /// <summary>Samples the ring holds at most.</summary>
    public int Capacity => m_data.Length;

    /// <summary>Samples waiting to be read.</summary>
    public int Count => (int)(Volatile.Read(ref m_written) - Volatile.Read(ref m_read));

    /// <summary>Samples that drained as silence because the ring was empty.</summary>
    public long Underruns { get; private set; }

    /// <summary>Writes as many of <paramref name="samples"/> as fit; returns how many did.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        var w = m_written;
        var free = m_data.Length - (int)(w - Volatile.Read(ref m_read));
        var n = Math.Min(free, samples.Length);
        for (var i = 0; i < n; i++)
            m_data[(int)((w + i) & m_mask)] = samples[i];
        Volatile.Write(ref m_written, w + n);
        return n;
    }

    /// <summary>Fills <paramref name="dest"/> with waiting samples, the rest with silence; returns the samples that were real.</summary>
    public int Read(Span<float> dest)
    {
        var r = m_read;
        var n = Math.Min(dest.Length, (int)(Volatile.Read(ref m_written) - r));
        for (var i = 0; i < n; i++)
            dest[i] = m_data[(int)((r + i) & m_mask)];
        dest[n..].Clear();
        if (n < dest.Length)
            Underruns += dest.Length - n;
        Volatile.Write(ref m_read, r + n);
        return n;
    }
}
