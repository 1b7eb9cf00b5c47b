// The spread of a run's frame times, for the app's closing line: the median, the 99th percentile and
// the longest frame, so a person can see how evenly the app paced its frames without a profiler.
//
// Frame times go into a histogram of 10-microsecond bins up to 250 ms (longer frames share the last
// bin; the longest is kept exactly), so a run of any length costs the same memory and adding a frame
// allocates nothing. Percentiles are read to the bin, 0.01 ms.
using System.Globalization;

namespace VeyPort.Host;

/// <summary>The spread of frame times over a run.</summary>
internal sealed class FrameSpread
{
    const double Bin = 0.00001;
    const int Bins = 25_000;
    readonly int[] m_bins = new int[Bins + 1];

    /// <summary>Frames counted.</summary>
    internal long Count { get; private set; }

    /// <summary>The longest frame, in seconds.</summary>
    internal double Max { get; private set; }

    /// <summary>Counts one frame of <paramref name="seconds"/>; a frame of no length or less (the first frame) is left out.</summary>
    internal void Add(double seconds)
    {
        if (!(seconds > 0))
            return;
        var bin = seconds / Bin;
        m_bins[bin >= Bins ? Bins : (int)bin]++;
        Count++;
        if (seconds > Max)
            Max = seconds;
    }

    /// <summary>The frame time that <paramref name="fraction"/> of the frames do not exceed, in seconds (0 with no frames).</summary>
    internal double Percentile(double fraction)
    {
        if (Count == 0)
            return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        if (rank < 1)
            rank = 1;
        long seen = 0;
        for (var i = 0; i <= Bins; i++)
        {
            seen += m_bins[i];
            if (seen >= rank)
                return i == Bins ? Max : Math.Min((i + 1) * Bin, Max);
        }
        return Max;
    }

    /// <summary>The share of frames (0..1) within <paramref name="tolerance"/> seconds of <paramref name="period"/>, to the bin.</summary>
    internal double Within(double period, double tolerance)
    {
        if (Count == 0)
            return 0;
        long inside = 0;
        var from = Math.Max(0, (int)Math.Round((period - tolerance) / Bin));
        var to = Math.Min(Bins - 1, (int)Math.Round((period + tolerance) / Bin) - 1);
        for (var i = from; i <= to; i++)
            inside += m_bins[i];
        return (double)inside / Count;
    }

    /// <summary>
    /// "frame times p50 16.67 ms (98.9% within 0.5 ms of it), p99 17.10 ms, max 33.41 ms", or "no frame
    /// times" before any frame.
    /// </summary>
    internal string Text()
    {
        if (Count == 0)
            return "no frame times";
        var inv = CultureInfo.InvariantCulture;
        var p50 = Percentile(0.5);
        return "frame times p50 " + (p50 * 1000).ToString("0.00", inv) + " ms (" + (Within(p50, 0.0005) * 100).ToString("0.0", inv)
            + "% within 0.5 ms of it), p99 " + (Percentile(0.99) * 1000).ToString("0.00", inv) + " ms, max " + (Max * 1000).ToString("0.00", inv) + " ms";
    }
}
