using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SettingsFileTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("veyport-settingsfile-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    string Ini => Path.Combine(m_dir, "graphics.ini");

    [Theory]
    // No file, an empty file, a file of other keys: the line is added at the end.
    [InlineData(null, "particles = low\n")]
    [InlineData("", "particles = low\n")]
    [InlineData("vibration = on\n", "vibration = on\nparticles = low\n")]
    // No line break after the last line: the new line still starts a line of its own.
    [InlineData("vibration = on", "vibration = on\nparticles = low\n")]
    // The key twice: the last line (the one the reader obeys) changes, the earlier one stays.
    [InlineData("particles = full\nframe_rate = 60\nPARTICLES = reduced\n", "particles = full\nframe_rate = 60\nparticles = low\n")]
    // Comments: a commented-out setting is no line of the key; a comment after the value goes with the line.
    [InlineData("; particles = off\nparticles = full ; the launcher's\n", "; particles = off\nparticles = low\n")]
    [InlineData("; particles = off\n", "; particles = off\nparticles = low\n")]
    // A longer key that begins with the name, a line without a key, blank lines: all kept as they are.
    [InlineData("particles_x = 1\n = full\n\n  \nparticles\n", "particles_x = 1\n = full\n\n  \nparticles\nparticles = low\n")]
    // Spaces around the key, any letter case: still the key.
    [InlineData("  Particles\t= full\nperf_overlay = on", "particles = low\nperf_overlay = on\n")]
    // One byte-order mark is dropped; CR LF and CR line ends come back as LF.
    [InlineData("\uFEFFa = 1\r\nparticles = full\rb = 2\r\n", "a = 1\nparticles = low\nb = 2\n")]
    public void The_line_the_reader_obeys_is_replaced_or_one_is_added_and_the_rest_stays(string? before, string after)
    {
        if (before is not null)
            File.WriteAllText(Ini, before, new UTF8Encoding(false));
        Assert.Equal("particles = low", SettingsFile.Set(Ini, "particles", "low"));
        Assert.Equal(Encoding.UTF8.GetBytes(after), File.ReadAllBytes(Ini));
        Assert.Equal(new[] { "graphics.ini" }, Directory.GetFiles(m_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_folder_is_made_and_an_empty_value_is_written_as_it_is()
    {
        var path = Path.Combine(m_dir, "config", "controls.ini");
        Assert.Equal("vibration = ", SettingsFile.Set(path, "vibration", ""));
        Assert.Equal("vibration = \n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("", "x")]
    [InlineData("a=b", "x")]
    [InlineData("a;b", "x")]
    [InlineData("a\nb", "x")]
    [InlineData(" particles", "x")]
    [InlineData("particles ", "x")]
    [InlineData("particles", "low ; off")]
    [InlineData("particles", "low\nvibration = off")]
    [InlineData("particles", "low\r")]
    public void A_key_or_value_that_would_change_what_the_file_says_is_refused_before_the_file_is_touched(string key, string value)
    {
        File.WriteAllText(Ini, "particles = full\n");
        Assert.ThrowsAny<ArgumentException>(() => SettingsFile.Set(Ini, key, value));
        Assert.Equal("particles = full\n", File.ReadAllText(Ini));
    }

    [Fact]
    public void A_file_that_cant_be_read_whole_is_refused_and_stays_as_it_was()
    {
        // Larger than the ceiling: refused, not cut short.
        var big = "particles = full\n" + new string(';', SettingsFile.MaxBytes);
        File.WriteAllText(Ini, big);
        var e = Assert.ThrowsAny<IOException>(() => SettingsFile.Set(Ini, "particles", "low"));
        Assert.Contains("graphics.ini", e.Message);
        Assert.Equal(big, File.ReadAllText(Ini));

        // A folder in the file's place.
        var folder = Path.Combine(m_dir, "controls.ini");
        Directory.CreateDirectory(folder);
        Assert.ThrowsAny<IOException>(() => SettingsFile.Set(folder, "vibration", "off"));
        Assert.Equal(new[] { "graphics.ini" }, Directory.GetFiles(m_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("particles = low", "particles")]
    [InlineData("  Perf_Overlay\t=  on ; a note", "Perf_Overlay")]
    [InlineData("a = b = c", "a")]
    [InlineData("; particles = low", null)]
    [InlineData("x ; = y", null)]
    [InlineData(" = low", null)]
    [InlineData("=low", null)]
    [InlineData("particles", null)]
    [InlineData("", null)]
    public void The_key_of_a_line_is_read_as_the_settings_reader_reads_it(string line, string? key)
    {
        Assert.Equal(key, SettingsFile.KeyOf(line));
    }
}
