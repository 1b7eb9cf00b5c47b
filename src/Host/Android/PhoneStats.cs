// The phone statistics the activity's stats method returns: "memory MB|free MB|temperature|note|CPU %",
// measured on this machine: memory in use from the process, free memory from /proc/meminfo, the
// temperature from the first readable thermal zone (or a simulated value, noted as such), CPU use from
// the deltas of /proc/self/stat against wall time, as a share of all processors.
using System.Diagnostics;
using System.Globalization;
using Engine.Platform;

namespace VeyPort.Host.Android;

/// <summary>Measures memory, temperature and CPU use of this process and machine.</summary>
internal sealed class PhoneStats
{
    const double TicksPerSecond = 100.0; // the kernel's clock ticks in /proc/self/stat (USER_HZ)

    readonly string m_meminfo;
    readonly string m_selfStat;
    readonly string m_thermal;
    readonly Func<double> m_wall;   // wall-clock seconds
    double m_lastWall;
    double m_lastCpu;
    float m_lastPercent;

    /// <summary>Reads the given files; <paramref name="wallSeconds"/> is the clock CPU use is measured against (the machine's by default).</summary>
    internal PhoneStats(string meminfo = "/proc/meminfo", string selfStat = "/proc/self/stat", string thermal = "/sys/class/thermal", Func<double>? wallSeconds = null)
    {
        m_meminfo = meminfo;
        m_selfStat = selfStat;
        m_thermal = thermal;
        m_wall = wallSeconds ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        m_lastWall = m_wall();
        m_lastCpu = CpuSeconds();
    }

    /// <summary>The statistics text, five fields separated by "|".</summary>
    internal string Text()
    {
        var inv = CultureInfo.InvariantCulture;
        var used = Environment.WorkingSet / (1024.0 * 1024.0);
        var free = FreeMb();
        var cpu = CpuPercent();
        var (temp, note) = Temperature(cpu);
        return Math.Round(used).ToString("0", inv) + "|"
            + (free < 0 ? "" : free.ToString("0", inv)) + "|"
            + temp.ToString("0.0", inv) + "|"
            + note + "|"
            + cpu.ToString("0", inv);
    }

    /// <summary>MemAvailable (or MemFree) in MB; -1 when unreadable.</summary>
    internal long FreeMb()
    {
        try
        {
            long free = -1;
            foreach (var line in TextLines.Read(m_meminfo))
            {
                var kb = Kilobytes(line, "MemAvailable:");
                if (kb >= 0)
                    return kb / 1024;
                kb = Kilobytes(line, "MemFree:");
                if (kb >= 0)
                    free = kb / 1024;
            }
            return free;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>CPU use since the last call, percent of the whole machine.</summary>
    internal float CpuPercent()
    {
        var wall = m_wall();
        var cpu = CpuSeconds();
        var dw = wall - m_lastWall;
        // Calls closer together than 50 ms repeat the last figure rather than divide by almost nothing.
        if (dw < 0.05)
            return m_lastPercent;
        var percent = (float)Math.Clamp((cpu - m_lastCpu) / dw / Environment.ProcessorCount * 100.0, 0, 100);
        m_lastWall = wall;
        m_lastCpu = cpu;
        m_lastPercent = percent;
        return percent;
    }

    /// <summary>Degrees Celsius and a note: "" normally, "hot" above 70, "simulated" without a sensor.</summary>
    internal (float Celsius, string Note) Temperature(float cpuPercent)
    {
        var real = ThermalZone();
        if (real is { } c)
            return (c, c >= 70 ? "hot" : "");
        // No readable sensor (containers, virtual machines): a phone-like figure that follows the load.
        return (32f + cpuPercent * 0.12f, "simulated");
    }

    float? ThermalZone()
    {
        try
        {
            if (!Directory.Exists(m_thermal))
                return null;
            foreach (var zone in Directory.EnumerateDirectories(m_thermal, "thermal_zone*").Order(StringComparer.Ordinal))
            {
                var file = Path.Combine(zone, "temp");
                if (!File.Exists(file))
                    continue;
                try
                {
                    if (long.TryParse(File.ReadAllText(file).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var milli) && milli > 0 && milli < 150_000)
                        return milli / 1000f;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Some zones refuse reads; try the next.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    // User plus system time of this process, from /proc/self/stat (fields 14 and 15 after the
    // command name, which may itself hold spaces and parentheses); the runtime's figure otherwise.
    double CpuSeconds()
    {
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(m_selfStat));
            var close = text.LastIndexOf(')');
            if (close > 0)
            {
                var f = text[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // After the name: state is field 3, so utime (14) and stime (15) are at 11 and 12.
                if (f.Length > 12
                    && long.TryParse(f[11], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ut)
                    && long.TryParse(f[12], NumberStyles.Integer, CultureInfo.InvariantCulture, out var st))
                    return (ut + st) / TicksPerSecond;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    static long Kilobytes(string line, string key)
    {
        if (!line.StartsWith(key, StringComparison.Ordinal))
            return -1;
        var rest = line[key.Length..].Trim();
        var space = rest.IndexOf(' ');
        if (space > 0)
            rest = rest[..space];
        return long.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }
}
