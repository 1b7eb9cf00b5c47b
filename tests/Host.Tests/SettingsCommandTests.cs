using Engine.Platform;
using VeyPort.Host;

namespace Host.Tests;

public class SettingsCommandTests
{
    static string NewPhone() => Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void Keys_go_to_their_file_and_replace_the_line_that_counts_keeping_its_comment()
    {
        var phone = NewPhone();
        var config = Path.Combine(phone, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "graphics.ini"), "\uFEFF; graphics\r\nRESOLUTION_SCALE = 1.0 ; first\r\nparticles = low\r\nresolution_scale = 0.9 ; wins\r\n");
        var output = new StringWriter();
        Assert.Equal(0, SettingsCommand.Run(phone, new[] { "resolution_scale=0.75", "vibration=off", "perf_overlay = on" }, output));
        Assert.Equal(new[] { "; graphics", "RESOLUTION_SCALE = 1.0 ; first", "particles = low", "resolution_scale = 0.75 ; wins", "perf_overlay = on" },
            File.ReadAllLines(Path.Combine(config, "graphics.ini")));
        Assert.Equal(new[] { "vibration = off" }, File.ReadAllLines(Path.Combine(config, "controls.ini")));
        Assert.Empty(Directory.GetFiles(config, "*" + SafeFile.TempExtension));
        Directory.Delete(phone, true);
    }

    [Theory]
    [InlineData("nonsense=1")]
    [InlineData("=1")]
    [InlineData("particles")]
    [InlineData("particles=low;perf_overlay=on")]
    public void Bad_assignments_change_nothing(string assignment)
    {
        var phone = NewPhone();
        var output = new StringWriter();
        Assert.Equal(2, SettingsCommand.Run(phone, new[] { "vibration=on", assignment }, output));
        Assert.False(File.Exists(Path.Combine(phone, "config", "controls.ini")));
        Assert.Contains("veyport settings:", output.ToString());
    }
}
