// Changing one setting of a "key = value" settings file in place: the line that counts for the key
// (the last one, as the settings reader lets a later line win) is replaced whole by "key = value"; a
// file without such a line gets one at its end. Replacing an earlier line instead would leave the
// later one overriding the choice at the next read. Every other line stays as it was, comments
// and blank lines included. The file is read whole and written beside its place and moved over it
// (SafeFile), so a crash mid-write leaves the old settings whole.
//
// The lines are read as the settings reader reads them: one byte-order mark at the start is dropped,
// lines end at LF, CR or CR LF, everything from the first ';' is a comment, the key is what stands
// before the first '=' (trimmed) and keys ignore letter case. The file is written as UTF-8 without a
// byte-order mark, its lines ending in LF. Only a regular file of at most MaxBytes is read.
//
// Relies on: SafeFile, RegularFile. Leaves out: sections, quoting, locking against other writers (the
// last complete write wins).
using System.Text;

namespace Engine.Platform;

/// <summary>Sets single values in a settings file of "key = value" lines.</summary>
public static class SettingsFile
{
    /// <summary>The largest settings file that is rewritten; a larger one is refused as a read error.</summary>
    public const int MaxBytes = 256 * 1024;

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Sets <paramref name="key"/> to <paramref name="value"/> in the file at <paramref name="path"/>
    /// (made, with its folder, when missing). Returns the line as it now stands in the file.
    /// </summary>
    /// <exception cref="ArgumentException">the key is empty, holds '=', ';' or a line break, or has spaces
    /// around it; the value holds ';' or a line break (either would change what the file says).</exception>
    /// <exception cref="IOException">the file is not a regular file, is larger than <see cref="MaxBytes"/>,
    /// or couldn't be read, written or moved (the old file stays as it was).</exception>
    public static string Set(string path, string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Check(key, value);
        var lines = ReadLines(path);
        var line = Set(lines, key, value);
        Write(path, lines);
        return line;
    }

    /// <summary>The key a settings line sets, or null when it sets none (a comment, a blank line, no '=' or no key).</summary>
    public static string? KeyOf(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var semi = line.IndexOf(';');
        var body = semi >= 0 ? line.AsSpan(0, semi) : line.AsSpan();
        var eq = body.IndexOf('=');
        if (eq <= 0)
            return null;
        var key = body[..eq].Trim();
        return key.Length == 0 ? null : key.ToString();
    }

    // Replaces the last line of the key or adds one; returns the line.
    static string Set(List<string> lines, string key, string value)
    {
        var line = key + " = " + value;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(KeyOf(lines[i]), key, StringComparison.OrdinalIgnoreCase))
                continue;
            lines[i] = line;
            return line;
        }
        lines.Add(line);
        return line;
    }

    static List<string> ReadLines(string path)
    {
        if (!File.Exists(path))
            return new List<string>();
        string text;
        try
        {
            // NOTE: decoded as it is, so exactly one byte-order mark is dropped below; a second one is
            // part of the first line, as the settings reader sees it.
            text = s_utf8.GetString(RegularFile.ReadAll(path, MaxBytes));
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new IOException("settings file '" + path + "': " + e.Message, e);
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var lines = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is not ('\n' or '\r'))
                continue;
            lines.Add(text[start..i]);
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                i++;
            start = i + 1;
        }
        // The last line may lack its line break; an empty rest is no line.
        if (start < text.Length)
            lines.Add(text[start..]);
        return lines;
    }

    static void Write(string path, List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var l in lines)
            text.Append(l).Append('\n');
        SafeFile.WriteText(path, text.ToString());
    }

    /// <summary>Throws when <paramref name="key"/> and <paramref name="value"/> can't stand as one settings line that says just that.</summary>
    /// <exception cref="ArgumentException">the key is empty, holds '=', ';' or a line break, or has spaces
    /// around it; the value holds ';' or a line break.</exception>
    public static void Check(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key.AsSpan().IndexOfAny("=;\r\n") >= 0 || key.Trim().Length != key.Length)
            throw new ArgumentException("a settings key can't hold '=', ';' or a line break, nor start or end with a space: '" + key + "'", nameof(key));
        if (value.AsSpan().IndexOfAny(";\r\n") >= 0)
            throw new ArgumentException("a settings value can't hold ';' or a line break", nameof(value));
    }
}
