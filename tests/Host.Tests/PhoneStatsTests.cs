using VeyPort.Host.Android;

namespace Host.Tests;

public sealed class PhoneStatsTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "stats-" + Guid.NewGuid().ToString("N")[..10]);

    public PhoneStatsTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    string Write(string name, string text)
    {
        var p = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    [Theory]
    [InlineData("MemTotal:  8000000 kB\nMemFree:   1024000 kB\nMemAvailable:   2048000 kB\n", 2000)]
    [InlineData("MemTotal:  8000000 kB\nMemFree:   1024000 kB\n", 1000)]      // an old kernel without MemAvailable
    [InlineData("garbage\n", -1)]
    public void Free_memory_comes_from_meminfo(string meminfo, long expected)
    {
        var stats = new PhoneStats(Write("meminfo", meminfo), Path.Combine(m_dir, "none"), Path.Combine(m_dir, "none"));
        Assert.Equal(expected, stats.FreeMb());
    }

    [Fact]
    public void Temperature_comes_from_the_first_readable_zone_and_is_simulated_without_one()
    {
        Write("thermal/thermal_zone0/temp", "not a number\n");
        Write("thermal/thermal_zone1/temp", "45500\n");
        Write("thermal/thermal_zone2/temp", "80000\n");
        var stats = new PhoneStats(Path.Combine(m_dir, "none"), Path.Combine(m_dir, "none"), Path.Combine(m_dir, "thermal"));
        Assert.Equal((45.5f, ""), stats.Temperature(10));
        File.WriteAllText(Path.Combine(m_dir, "thermal/thermal_zone1/temp"), "75000");
        Assert.Equal((75f, "hot"), stats.Temperature(10));

        var none = new PhoneStats(Path.Combine(m_dir, "none"), Path.Combine(m_dir, "none"), Path.Combine(m_dir, "empty"));
        var (c, note) = none.Temperature(50);
        Assert.Equal("simulated", note);
        Assert.InRange(c, 30f, 45f);
        var f = none.Text().Split('|');
        Assert.Equal(5, f.Length);
        Assert.Equal("", f[1]);           // free memory unreadable: an empty field
        Assert.Equal("simulated", f[3]);
    }

    [Fact]
    public void Cpu_use_is_the_share_of_all_processors_between_two_readings_of_self_stat()
    {
        // utime and stime are fields 14 and 15; the command name may hold spaces and parentheses.
        string Stat(long ut, long st) => "4242 (odd (name) x) R 1 2 3 4 5 6 7 8 9 10 " + ut + " " + st + " 0 0 20 0 1 0\n";
        var path = Write("stat", Stat(100, 50));
        var now = 10.0;
        var stats = new PhoneStats(Path.Combine(m_dir, "none"), path, Path.Combine(m_dir, "none"), () => now);
        var cores = Environment.ProcessorCount;
        // 2 s of wall time; 2 s of CPU time on every processor is 100 %, half of it 50 %.
        now += 2;
        File.WriteAllText(path, Stat(100 + 100 * cores, 50 + 100 * cores));
        Assert.Equal(100f, stats.CpuPercent(), 3);
        now += 2;
        File.WriteAllText(path, Stat(100 + 150 * cores, 50 + 150 * cores));
        Assert.Equal(50f, stats.CpuPercent(), 3);
        // Called again 10 ms later: the last figure, not a division by almost nothing; the next reading
        // spans the whole second since the last one that counted.
        now += 0.01;
        File.WriteAllText(path, Stat(100 + 160 * cores, 50 + 160 * cores));
        Assert.Equal(50f, stats.CpuPercent(), 3);
        now += 0.99;
        Assert.Equal(20f, stats.CpuPercent(), 3);
        // No CPU time at all for a second.
        now += 1;
        Assert.Equal(0f, stats.CpuPercent(), 3);
    }

    [Fact]
    public void This_machine_reports_real_figures()
    {
        var f = new PhoneStats().Text().Split('|');
        Assert.Equal(5, f.Length);
        Assert.InRange(long.Parse(f[0]), 1, 1_000_000);
        if (File.Exists("/proc/meminfo"))
            Assert.InRange(long.Parse(f[1]), 1, 100_000_000);
        Assert.Matches(@"^\d+\.\d$", f[2]);
    }
}
