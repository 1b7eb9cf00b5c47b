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

    /// <summary>
    /// The whole lines among the first <paramref name="maxBytes"/> bytes of <paramref name="path"/>, in
    /// one read: for a file whose first lines are all that is wanted (/proc/cpuinfo names the processor
    /// in its first lines, and making the rest costs the system a look at every core). A line cut off
    /// by the limit is left out.
    /// </summary>
    /// <exception cref="IOException">the file can't be read.</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read.</exception>
    public static string[] Read(string path, int maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        var buffer = new byte[maxBytes];
        int n;
        using (var handle = File.OpenHandle(path))
            n = RandomAccess.Read(handle, buffer, 0);
        var text = buffer.AsSpan(0, n);
        if (n == maxBytes)
        {
            // The file may go on: the last line counts only when its line break is in the buffer.
            var end = text.Length;
            while (end > 0 && text[end - 1] is not ((byte)'\n' or (byte)'\r'))
                end--;
            text = text[..end];
        }
        return Split(text);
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
