/*
 * Runs the settings command against a throwaway phone folder and compares its exit code, its
 * output and the ini files left behind. An assignment is routed to graphics.ini or controls.ini by
 * its key, where it replaces an existing line or is appended. The cases also cover refused input,
 * which must leave nothing written, and a write whose last step fails.
 */
using Engine.Platform;
using VeyPort.Host;

namespace Host.Tests;

public class SettingsCommandTests
{
    /// <summary>
    /// Only makes up a path. A test that needs the config folder beforehand creates it, so the
    /// refused assignments run against a phone that doesn't exist.
    /// </summary>
    static string NewPhone() => Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void Keys_go_to_their_file_and_replace_the_line_that_counts_keeping_its_comment()
    {
        var phone = NewPhone();
        var config = Path.Combine(phone, "config");
        Directory.CreateDirectory(config);
        // Both RESOLUTION_SCALE lines name the same key in different case. The later one is in
        // effect, so that is the line to change; the first stays as it is.
        File.WriteAllText(Path.Combine(config, "graphics.ini"), "\uFEFF; graphics\r\nRESOLUTION_SCALE = 1.0 ; first\r\nparticles = low\r\nresolution_scale = 0.9 ; wins\r\n");
        var output = new StringWriter();
        Assert.Equal(0, SettingsCommand.Run(phone, new[] { "resolution_scale=0.75", "vibration=off", "perf_overlay = on" }, output));
        // ReadAllLines drops a leading byte order mark and takes either line ending, so this
        // compares the text of the lines only.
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
    [InlineData("resolution_scale=NaN", "resolution_scale takes a number with '.' as the decimal point (such as 0.75), not 'NaN'")]
    [InlineData("resolution_scale=0,5", "resolution_scale takes a number with '.' as the decimal point (such as 0.75), not '0,5'")]
    [InlineData("RESOLUTION_SCALE=Infinity", "resolution_scale takes a number")]
    [InlineData("perf_pos=0.5", "perf_pos takes 2 or 3 numbers with '.' as the decimal point (such as 0.5 0.5 1.5), not '0.5'")]
    [InlineData("perf_pos=0.5 0.5 1 1", "perf_pos takes 2 or 3 numbers")]
    [InlineData("perf_pos=0.5 x", "perf_pos takes 2 or 3 numbers")]
    public void Bad_assignments_change_nothing(string assignment, string? reason = null)
    {
        var phone = NewPhone();
        var output = new StringWriter();
        // The valid vibration=on comes first on purpose: its file must not appear either, so the
        // whole list is checked before anything is written.
        Assert.Equal(2, SettingsCommand.Run(phone, new[] { "vibration=on", assignment }, output));
        Assert.False(File.Exists(Path.Combine(phone, "config", "controls.ini")));
        Assert.Contains("veyport settings:", output.ToString());
        if (reason is not null)
            Assert.Contains("veyport settings: " + reason, output.ToString());
    }

    [Fact]
    public void Numbers_in_the_app_s_own_form_are_taken_and_a_second_byte_order_mark_stays_text()
    {
        var phone = NewPhone();
        var config = Path.Combine(phone, "config");
        Directory.CreateDirectory(config);
        // The encoding adds no mark of its own, so the file starts with exactly the two in the
        // string.
        File.WriteAllText(Path.Combine(config, "graphics.ini"), "\uFEFF\uFEFFparticles = low\n", new System.Text.UTF8Encoding(false));
        // An empty value is accepted for frame_rate. The file's only particles line has the
        // leftover mark in its key, so it doesn't match and particles=full is appended.
        Assert.Equal(0, SettingsCommand.Run(phone, new[] { "resolution_scale=.75", "perf_pos=1 0 2.5", "frame_rate=", "particles=full" }, new StringWriter()));
        var bytes = File.ReadAllBytes(Path.Combine(config, "graphics.ini"));
        // One mark is dropped on reading (files are written without one); the second is the first key's.
        Assert.Equal("\uFEFFparticles = low\nresolution_scale = .75\nperf_pos = 1 0 2.5\nframe_rate = \nparticles = full\n",
            new System.Text.UTF8Encoding(false).GetString(bytes));
        Directory.Delete(phone, true);
    }

    [Fact]
    public void A_move_that_fails_leaves_no_temp_file_beside_the_settings()
    {
        var phone = NewPhone();
        var config = Path.Combine(phone, "config");
        // A folder where graphics.ini belongs: the new file is written, then can't be moved over it.
        Directory.CreateDirectory(Path.Combine(config, "graphics.ini"));
        Assert.ThrowsAny<IOException>(() => SettingsCommand.Run(phone, new[] { "particles=low" }, new StringWriter()));
        // Lists folders as well as files: the blocking folder is still there and nothing has
        // joined it.
        Assert.Equal(new[] { "graphics.ini" }, Directory.GetFileSystemEntries(config).Select(Path.GetFileName));
        Directory.Delete(phone, true);
    }
}
