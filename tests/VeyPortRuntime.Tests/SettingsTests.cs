/*
 * Checks how VeyPortSettings.Load turns an ini file in the config folder into keys and values, and
 * how Get, GetOn and GetFloat read them. The first class sends short texts through Write, which
 * saves graphics.ini and loads it at once. The second prepares the config folder itself and tries
 * repeated byte order marks and files that must be refused. Load finds its folder through the
 * static VeyPortPaths.ConfigDir, so both constructors set that first.
 */
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();

    public SettingsTests()
    {
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Saves to the engine's own config folder whatever ConfigDir says, so the file can be on disk
    /// while Load has no folder to read from.
    /// </summary>
    VeyPortSettings Write(string text)
    {
        File.WriteAllText(Path.Combine(m_engine.Root, "config", "graphics.ini"), text);
        return VeyPortSettings.Load("graphics.ini");
    }

    // Each line on its own: what is stored under which key (null: nothing stored at all).
    [Theory]
    [InlineData("Resolution_SCALE = 0.5 ; half size", "resolution_scale", "0.5")]
    [InlineData("= 0.5", null, null)]
    [InlineData("   = 0.5", null, null)]
    [InlineData("a == b", "a", "= b")]
    [InlineData("vibration =", "vibration", "")]
    [InlineData("[graphics]", null, null)]
    [InlineData("; particles = low", null, null)]
    [InlineData("particles ; = low", null, null)]
    [InlineData("\tperf_pos\t=\t 10 20 \t", "perf_pos", "10 20")]
    [InlineData("Particles = Low", "PARTICLES", "Low")]
    [InlineData("no equals sign here", null, null)]
    public void Parses_one_line(string line, string? key, string? value)
    {
        var s = Write(line + "\n");
        // A semicolon cuts the line before the equals sign is looked for, so "particles ; = low"
        // stores nothing. The first equals sign splits, so "a == b" gives "= b". "vibration ="
        // does store an entry, with an empty value.
        if (key is null)
        {
            Assert.Empty(s.m_Values);
            return;
        }
        var pair = Assert.Single(s.m_Values);
        // Looked up with the key as the row spells it: PARTICLES must find what was written as
        // Particles.
        Assert.True(s.m_Values.TryGetValue(key, out var stored));
        Assert.Equal(value, stored);
        Assert.Equal(key, pair.Key, StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void Reads_every_line_ending_skips_the_byte_order_mark_and_keeps_the_last_value()
    {
        // Four settings end in CR LF, CR, LF and CR LF. Two of them share a key, so three entries
        // remain and the later particles wins.
        var s = Write("\uFEFFparticles = low\r\nframe_rate = 30\rbelow_60 = fast\nparticles = full\r\n");
        Assert.Equal(3, s.m_Values.Count);
        Assert.Equal("full", s.Get("particles", "x"));
        Assert.Equal("30", s.Get("frame_rate", "x"));
        Assert.Equal("fast", s.Get("below_60", "x"));
        // The mark must not become part of the first key.
        Assert.True(Write("\uFEFFparticles = low\n").m_Values.ContainsKey("particles"));
    }

    [Fact]
    public void Missing_config_folder_or_file_gives_an_empty_object_and_every_fallback()
    {
        var missing = VeyPortSettings.Load("nothing-here.ini");
        Assert.Empty(missing.m_Values);
        // From here the file exists but the folder is unset, which has to read like a missing
        // file.
        VeyPortPaths.ConfigDir = null;
        Write("particles = low\n");
        var none = VeyPortSettings.Load("graphics.ini");
        Assert.Empty(none.m_Values);
        Assert.Equal("full", none.Get("particles", "full"));
        Assert.Equal(1f, none.GetFloat("resolution_scale", 1f));
        Assert.True(none.GetOn("vibration", true));
    }

    [Fact]
    public void Reads_the_file_again_at_every_load()
    {
        Assert.Equal("low", Write("particles = low\n").Get("particles", "full"));
        // The second text replaces the first straight away, so Load must not keep an earlier
        // result for the same file name.
        Assert.Equal("half", Write("particles = half\n").Get("particles", "full"));
    }

    /// <summary>
    /// On, true and 1 in any letter case mean on, and other text means off even when the fallback
    /// is true. The fallback serves only a missing or empty value.
    /// </summary>
    [Theory]
    [InlineData("on", false, true)]
    [InlineData("ON", false, true)]
    [InlineData("True", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("1", false, true)]
    [InlineData("off", true, false)]
    [InlineData("0", true, false)]
    [InlineData("yes", true, false)]
    [InlineData("enabled", true, false)]
    [InlineData("01", true, false)]
    [InlineData("", true, true)]
    [InlineData("", false, false)]
    [InlineData(null, true, true)]
    public void GetOn(string? value, bool fallback, bool expected)
    {
        var s = Write(value is null ? "other = 1\n" : "vibration = " + value + "\n");
        Assert.Equal(expected, s.GetOn("vibration", fallback));
    }

    /// <summary>
    /// The decimal sign is a point whatever the system language, so a comma is refused. NaN,
    /// Infinity and 1e40, which is beyond the range of a float, also give the fallback. No row
    /// parses to 9, so 9 shows that the fallback was used.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("+2", 2f)]
    [InlineData("1e-1", 0.1f)]
    [InlineData(".75", 0.75f)]
    [InlineData("0,5", 9f)]
    [InlineData("1,000", 9f)]
    [InlineData("half", 9f)]
    [InlineData("0.5x", 9f)]
    [InlineData("NaN", 9f)]
    [InlineData("Infinity", 9f)]
    [InlineData("1e40", 9f)]
    [InlineData("", 9f)]
    [InlineData(null, 9f)]
    public void GetFloat(string? value, float expected)
    {
        var s = Write(value is null ? "other = 1\n" : "resolution_scale = " + value + "\n");
        Assert.Equal(expected, s.GetFloat("RESOLUTION_SCALE", 9f));
    }

    [Fact]
    public void Get_treats_an_empty_value_as_missing_and_keeps_letter_case()
    {
        var s = Write("perf_overlay =\nparticles = Low\n");
        // The key is stored with an empty value, yet Get gives the fallback as if it were absent.
        Assert.Equal("off", s.Get("perf_overlay", "off"));
        Assert.Equal("Low", s.Get("Particles", "full"));
        Assert.Equal("full", s.Get("absent", "full"));
    }
}

public sealed class SettingsFileTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();
    readonly string m_config;

    public SettingsFileTests()
    {
        VeyPortPaths.Reset();
        m_config = Path.Combine(m_engine.Root, "config");
        Directory.CreateDirectory(m_config);
        VeyPortPaths.ConfigDir = m_config;
    }

    public void Dispose()
    {
        // Clears the static folders before the engine that owns the directory goes away.
        VeyPortPaths.Reset();
        m_engine.Dispose();
    }

    [Fact]
    public void Only_the_first_byte_order_mark_is_skipped_a_second_belongs_to_the_first_key()
    {
        // This encoding writes no mark of its own, so the file begins with exactly the two in the
        // text.
        File.WriteAllText(Path.Combine(m_config, "graphics.ini"), "\uFEFF\uFEFFparticles = low\nframe_rate = 30\n", new System.Text.UTF8Encoding(false));
        var s = VeyPortSettings.Load("graphics.ini");
        Assert.Equal("full", s.Get("particles", "full"));
        Assert.Equal("low", s.Get("\uFEFFparticles", "full"));
        Assert.Equal("30", s.Get("frame_rate", "60"));
    }

    [Fact]
    public async Task A_fifo_a_device_or_a_huge_file_is_refused_naming_it_without_blocking()
    {
        // Opening a FIFO for reading normally waits for a writer, and none comes here.
        OddFiles.MakeFifo(Path.Combine(m_config, "graphics.ini"));
        // The refusal names the link but describes its target, so Load has to look through the
        // link.
        File.CreateSymbolicLink(Path.Combine(m_config, "controls.ini"), OddFiles.EndlessDevice);
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(m_config, "big.ini"), new byte[VeyPortSettings.MaxBytes + 1]);
        // Runs on another thread, so a blocked Load leaves this test free to time out.
        var load = Task.Run(() => new[] { "graphics.ini", "controls.ini", "big.ini" }
            .Select(f => Assert.Throws<IOException>(() => VeyPortSettings.Load(f)).Message).ToArray());
        // A reader that blocks on the FIFO fails here with a time-out rather than hanging the run.
        var refusals = await load.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("graphics.ini': not a regular file (a FIFO)", refusals[0]);
        Assert.Contains("controls.ini': not a regular file (a character device)", refusals[1]);
        Assert.Contains("big.ini': the file is larger than the 256 KB allowed", refusals[2]);
    }
}
