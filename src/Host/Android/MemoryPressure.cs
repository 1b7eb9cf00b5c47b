// Whether this machine is short of memory, read the way a phone's system notices it: the kernel's
// pressure figure for memory (/proc/pressure/memory, the share of the last 10 s in which some task
// waited for memory) and the memory still available (/proc/meminfo). A warning is due when the share
// reaches 10% or less than 5% of the memory is available; after a warning the next one waits until
// the pressure has eased and at least 30 s have passed, as the system does not repeat itself.
//
// The files are opened once and read again in place each time, into one buffer, so a check costs no
// allocation. A machine without either file never warns.
using Microsoft.Win32.SafeHandles;

namespace VeyPort.Host.Android;

/// <summary>Notices memory pressure on this machine.</summary>
internal sealed class MemoryPressure : IDisposable
{
    /// <summary>Pressure share (percent of the last 10 s) from which memory counts as low.</summary>
    internal const double PressureLimit = 10.0;

    /// <summary>Available share of all memory below which memory counts as low.</summary>
    internal const double AvailableLimit = 0.05;

    /// <summary>Seconds between two warnings at the least.</summary>
    internal const double Quiet = 30.0;

    readonly SafeFileHandle? m_pressure;
    readonly SafeFileHandle? m_meminfo;
    readonly byte[] m_buffer = new byte[8192];
    bool m_low;            // memory was low at the last check
    double m_lastWarning = double.NegativeInfinity;

    internal MemoryPressure(string pressure = "/proc/pressure/memory", string meminfo = "/proc/meminfo")
    {
        m_pressure = Open(pressure);
        m_meminfo = Open(meminfo);
    }

    /// <summary>The pressure share at the last check (percent), or -1 when unknown.</summary>
    internal double Pressure { get; private set; } = -1;

    /// <summary>The available share at the last check (0..1), or -1 when unknown.</summary>
    internal double Available { get; private set; } = -1;

    /// <summary>
    /// Reads the figures again; true when a warning is due now (memory turned low, and the last warning
    /// is at least <see cref="Quiet"/> seconds old at <paramref name="now"/>).
    /// </summary>
    internal bool Check(double now)
    {
        Pressure = m_pressure is null ? -1 : ReadPressure();
        Available = m_meminfo is null ? -1 : ReadAvailable();
        var low = Pressure >= PressureLimit || (Available >= 0 && Available < AvailableLimit);
        var due = low && !m_low && now - m_lastWarning >= Quiet;
        // A warning that the quiet time held back stays due while memory stays low.
        if (!low || due)
            m_low = low;
        if (due)
            m_lastWarning = now;
        return due;
    }

    public void Dispose()
    {
        m_pressure?.Dispose();
        m_meminfo?.Dispose();
    }

    static SafeFileHandle? Open(string path)
    {
        try
        {
            return File.Exists(path) ? File.OpenHandle(path, FileMode.Open, FileAccess.Read) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    int Read(SafeFileHandle handle)
    {
        try
        {
            return RandomAccess.Read(handle, m_buffer, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // "some avg10=1.23 avg60=..." : the avg10 figure of the "some" line.
    double ReadPressure()
    {
        var n = Read(m_pressure!);
        var text = new ReadOnlySpan<byte>(m_buffer, 0, n);
        var at = text.IndexOf("some avg10="u8);
        return at < 0 ? -1 : Number(text[(at + 11)..], out _);
    }

    // MemAvailable over MemTotal, both in kB.
    double ReadAvailable()
    {
        var n = Read(m_meminfo!);
        var text = new ReadOnlySpan<byte>(m_buffer, 0, n);
        var total = Field(text, "MemTotal:"u8);
        var available = Field(text, "MemAvailable:"u8);
        return total > 0 && available >= 0 ? available / total : -1;
    }

    static double Field(ReadOnlySpan<byte> text, ReadOnlySpan<byte> key)
    {
        var at = text.IndexOf(key);
        if (at < 0)
            return -1;
        var rest = text[(at + key.Length)..];
        var skip = 0;
        while (skip < rest.Length && rest[skip] == (byte)' ')
            skip++;
        return Number(rest[skip..], out var digits) is var v && digits > 0 ? v : -1;
    }

    // A plain decimal number at the start of the text ("12.34"), and how many digits it had.
    static double Number(ReadOnlySpan<byte> text, out int digits)
    {
        double value = 0, scale = 0;
        digits = 0;
        foreach (var b in text)
        {
            if (b >= (byte)'0' && b <= (byte)'9')
            {
                value = value * 10 + (b - '0');
                digits++;
                if (scale > 0)
                    scale *= 10;
            }
            else if (b == (byte)'.' && scale == 0)
                scale = 1;
            else
                break;
        }
        if (digits == 0)
            return -1;
        return scale > 1 ? value / scale : value;
    }
}
