/*
 * Checks TextLines.Read against the framework's File.ReadAllLines, then the form that reads just
 * the first bytes of a file, and last the files whose reported size can't be relied on. Content
 * goes through a real temporary file, deleted afterwards.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class TextLinesTests
{
    // Files as bytes (hex where a byte isn't text), each read by both readers.
    public static TheoryData<string> Files() => new()
    {
        "", "a", "a\n", "a\nb", "a\r\nb\r\n", "a\rb\r", "\n\n", "\r\n\r\n", "a\r\r\nb", "\r", "x\n\r",
        "hex:EFBBBF782079", "hex:EFBBBF", "hex:61FF0A62", "hex:C3A9740A", "file 12 files/game/x.bundle\nbundles 4\n",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_lines_are_those_the_framework_s_line_reader_gives(string content)
    {
        // The prefix is four characters, so content[4..] is the bare hex. Other content is encoded
        // without a byte-order mark.
        var bytes = content.StartsWith("hex:", StringComparison.Ordinal)
            ? Convert.FromHexString(content[4..])
            : System.Text.Encoding.UTF8.GetBytes(content);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            Assert.Equal(File.ReadAllLines(path), TextLines.Read(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The text is 8 bytes long. A limit of 5 stops before the break after "cd", so "cd" is
    /// dropped; 6 takes the break in and keeps it. At 8 all bytes are read but the end isn't yet
    /// seen, so "ef" is dropped; 9 leaves room to see it.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd\nef", 5, "ab")]
    [InlineData("ab\ncd\nef", 6, "ab|cd")]
    [InlineData("ab\ncd\nef", 8, "ab|cd")]
    [InlineData("ab\ncd\nef", 9, "ab|cd|ef")]
    [InlineData("ab\ncd\nef", 64, "ab|cd|ef")]
    [InlineData("abcdef", 3, "")]
    [InlineData("ab\r\ncd", 3, "ab")]
    public void A_read_of_the_first_bytes_keeps_only_the_lines_it_holds_whole(string content, int maxBytes, string lines)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, content);
            // Splitting an empty string gives one empty entry, not none, hence the separate case.
            Assert.Equal(lines.Length == 0 ? Array.Empty<string>() : lines.Split('|'), TextLines.Read(path, maxBytes));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_the_system_reports_as_empty_is_read_whole_and_a_missing_one_is_refused()
    {
        // Files under /proc report a length of 0 though they have content, so the reader must read
        // until the end and not trust the length.
        Assert.Contains(TextLines.Read("/proc/self/status"), l => l.StartsWith("Pid:", StringComparison.Ordinal));
        Assert.Contains(TextLines.Read("/proc/self/status", 4096), l => l.StartsWith("Pid:", StringComparison.Ordinal));
        Assert.Throws<FileNotFoundException>(() => TextLines.Read(Path.Combine(Path.GetTempPath(), "no-such-file-" + Guid.NewGuid())));
        Assert.Throws<DirectoryNotFoundException>(() => TextLines.Read(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x")));
    }
}
