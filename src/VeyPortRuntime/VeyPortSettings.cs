// One settings file of "key = value" lines from the config folder, read into a case-insensitive map.
using System.Globalization;

/// <summary>A loaded settings file with typed lookups that take a fallback.</summary>
public sealed class VeyPortSettings
{
    /// <summary>The stored values; keys ignore letter case.</summary>
    public readonly Dictionary<string, string> m_Values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads <paramref name="fileName"/> from the config folder; empty when there is none.</summary>
    public static VeyPortSettings Load(string fileName)
    {
        var s = new VeyPortSettings();
        var dir = VeyPortPaths.ConfigDir;
        if (dir is null)
            return s;
        var path = Path.Combine(dir, fileName);
        if (!File.Exists(path))
            return s;
        var text = File.ReadAllText(path);
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        foreach (var raw in text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None))
        {
            var line = raw;
            var semi = line.IndexOf(';');
            if (semi >= 0)
                line = line[..semi];
            var eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            var key = line[..eq].Trim();
            if (key.Length == 0)
                continue;
            s.m_Values[key] = line[(eq + 1)..].Trim();
        }
        return s;
    }

    /// <summary>The value, or <paramref name="fallback"/> when missing or empty.</summary>
    public string Get(string key, string fallback) => m_Values.TryGetValue(key, out var v) && v.Length > 0 ? v : fallback;

    /// <summary>The value as a float, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string key, float fallback)
        => m_Values.TryGetValue(key, out var v) && v.Length > 0 && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>The value as a switch ("on", "true", "1"), or <paramref name="fallback"/> when missing or empty.</summary>
    public bool GetOn(string key, bool fallback)
    {
        if (!m_Values.TryGetValue(key, out var v) || v.Length == 0)
            return fallback;
        return v.Equals("on", StringComparison.OrdinalIgnoreCase) || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1";
    }
}
