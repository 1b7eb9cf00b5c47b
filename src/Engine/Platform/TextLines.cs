// The lines of a small text file, read in one go: what the start reads line by line (the install
// marker, the machine's /proc files) comes through here.
//
// Relies on: File.ReadAllBytes (which also reads files whose size the system reports as 0, as /proc's
// are) and the UTF-8 decoder. The lines are those File.ReadAllLines gives: split at "\r\n", "\n" or
// "\r", no empty line after a final line break, a UTF-8 byte-order mark dropped, malformed bytes as
// U+FFFD. A stream reader is left out on purpose: its first use costs a start a millisecond or two,
// and none of these files needs one.
// Leaves out: other encodings and their byte-order marks; files too large to hold at once.
using System.Text;

namespace Engine.Platform;

/// <summary>Reads the lines of small text files.</summary>
public static class TextLines
{
    /// <summary>The lines of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">the file can't be read (FileNotFoundException, DirectoryNotFoundException among them).</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read.</exception>
    public static string[] Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Split(File.ReadAllBytes(path));
    }

    /// <summary>The lines of UTF-8 text, as <see cref="Read"/> gives them.</summary>
    public static string[] Split(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        var text = Encoding.UTF8.GetString(utf8);
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n' || (text[i] == '\r' && (i + 1 == text.Length || text[i + 1] != '\n')))
                count++;
        }
        var last = text.Length > 0 && text[^1] is not ('\n' or '\r');
        var lines = new string[count + (last ? 1 : 0)];
        var start = 0;
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is not ('\n' or '\r'))
                continue;
            lines[n++] = text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                i++;
            start = i + 1;
        }
        if (last)
            lines[n] = text[start..];
        return lines;
    }
}
