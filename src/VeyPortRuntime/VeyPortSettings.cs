// Settings files: graphics.ini and controls.ini in the config folder announced by the host.
//
// Format: "key = value" lines ending at LF, CR or CR LF; a UTF-8 byte-order mark at the start is
// skipped; everything from the first ';' of a line is a comment; the first '=' separates key from
// value, both trimmed; a line without '=', with '=' first, or with an empty key is ignored; the last
// line of a key wins; keys ignore letter case, values keep theirs. There are no sections.
// The reader never fails on content: a missing, empty or unreadable value gives the caller's fallback.
// A file that exists but can't be read is the caller's problem: that error is not caught here. Only a
// regular file of at most MaxBytes is read (a FIFO would block the start, a device never ends).
using System.Globalization;
using System.Text;
using Engine.Platform;

/// <summary>One settings file, read into a map whose keys ignore letter case.</summary>
public sealed class VeyPortSettings
{
    /// <summary>The largest settings file that is read; a larger one is a read error.</summary>
    public const int MaxBytes = 256 * 1024;

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Every stored value by key (ordinal, letter case ignored). An empty value is stored as it is and
    /// counts as missing for every lookup. Nothing updates the map after <see cref="Load"/>.
    /// </summary>
    public readonly Dictionary<string, string> m_Values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads <paramref name="fileName"/> from the config folder, again at every call. Empty when there is
    /// no config folder or no such file; never null.
    /// </summary>
    public static VeyPortSettings Load(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var settings = new VeyPortSettings();
        var dir = VeyPortPaths.s_configDir;
        if (dir is null)
            return settings;
        var path = Path.Combine(dir, fileName);
        if (!File.Exists(path))
            return settings;
        // NOTE: the bytes are decoded as they are, so Parse sees the byte-order mark and drops exactly one;
        // a read error (not a regular file, too large) reaches the caller with the file's name.
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, MaxBytes);
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new IOException("settings file '" + path + "': " + e.Message, e);
        }
        settings.Parse(s_utf8.GetString(bytes));
        return settings;
    }

    /// <summary>The stored value, or <paramref name="fallback"/> when it is missing or empty.</summary>
    public string Get(string key, string fallback)
    {
        return m_Values.TryGetValue(key, out var value) && value.Length > 0 ? value : fallback;
    }

    /// <summary>
    /// The stored value as a float (invariant culture, '.' decimal point, optional sign and exponent, no
    /// group separators), or <paramref name="fallback"/> when it is missing, empty, doesn't parse or
    /// is not a finite number.
    /// </summary>
    public float GetFloat(string key, float fallback)
    {
        if (!m_Values.TryGetValue(key, out var value) || value.Length == 0)
            return fallback;
        // NOTE: "NaN", "Infinity" and out-of-range values parse in .NET; no setting means any of them,
        // and a non-finite scale or rate would poison every figure derived from it.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number))
            return number;
        return fallback;
    }

    /// <summary>
    /// A switch: <paramref name="fallback"/> when missing or empty; otherwise true exactly for "on" or
    /// "true" in any letter case, or "1".
    /// </summary>
    public bool GetOn(string key, bool fallback)
    {
        if (!m_Values.TryGetValue(key, out var value) || value.Length == 0)
            return fallback;
        return value.Equals("on", StringComparison.OrdinalIgnoreCase)
            || value.Equals("true", StringComparison.OrdinalIgnoreCase)
            || value == "1";
    }

    /// <summary>Parses a whole settings text into this object (the file format above).</summary>
    internal void Parse(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            var comment = line.IndexOf(';');
            if (comment >= 0)
                line = line[..comment];
            var eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            var key = line[..eq].Trim();
            if (key.Length == 0)
                continue;
            m_Values[key] = line[(eq + 1)..].Trim();
        }
    }
}
