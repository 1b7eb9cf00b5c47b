// `veyport settings KEY=VALUE ...`: edits the phone's graphics.ini and controls.ini.
//
// Each key goes to the file that the app reads it from. A line that sets the key already is replaced
// in place (its comment kept); otherwise the line is added at the end. The file is written beside its
// place and moved over the old one, so a crash never leaves it half written. A number setting is
// checked as the app reads it (invariant culture, '.' as the decimal point, finite), so what the command
// accepts is what the app uses; the other values are stored as given.
using System.Globalization;
using System.Text;
using Engine.Platform;

namespace VeyPort.Host;

internal static class SettingsCommand
{
    static readonly string[] s_controls = { "vibration" };
    static readonly string[] s_graphics =
    {
        "resolution_scale", "particles", "frame_rate", "below_60", "perf_overlay", "perf_pos",
        "perf_fps", "perf_slowest", "perf_low", "perf_code", "perf_res", "perf_hz", "perf_cpu", "perf_memory", "perf_temp", "perf_graph",
    };

    // Number settings and how many numbers each takes (perf_pos: x, y and an optional size).
    static readonly Dictionary<string, (int Min, int Max)> s_numbers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["resolution_scale"] = (1, 1),
        ["perf_pos"] = (2, 3),
    };

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Which file a key belongs in, or null for a key the app doesn't read.</summary>
    internal static string? FileFor(string key)
    {
        if (s_controls.Contains(key, StringComparer.OrdinalIgnoreCase))
            return "controls.ini";
        if (s_graphics.Contains(key, StringComparer.OrdinalIgnoreCase))
            return "graphics.ini";
        return null;
    }

    internal static int Run(string phoneDir, IReadOnlyList<string> assignments, TextWriter output)
    {
        if (assignments.Count == 0)
        {
            output.WriteLine("veyport settings: give one or more KEY=VALUE, for example resolution_scale=0.75 vibration=off");
            return 2;
        }
        var edits = new List<(string File, string Key, string Value)>();
        foreach (var a in assignments)
        {
            var eq = a.IndexOf('=');
            if (eq <= 0)
            {
                output.WriteLine("veyport settings: '" + a + "' is not KEY=VALUE");
                return 2;
            }
            var key = a[..eq].Trim();
            var value = a[(eq + 1)..].Trim();
            var file = FileFor(key);
            if (file is null)
            {
                output.WriteLine("veyport settings: the app reads no setting '" + key + "'; known: " + string.Join(", ", s_controls.Concat(s_graphics)));
                return 2;
            }
            // A ';' starts a comment and a line break ends the line: either would change what the file says.
            if (value.IndexOfAny(new[] { ';', '\n', '\r' }) >= 0)
            {
                output.WriteLine("veyport settings: a value can't contain ';' or a line break ('" + key + "')");
                return 2;
            }
            if (NumberProblem(key, value) is { } problem)
            {
                output.WriteLine("veyport settings: " + problem);
                return 2;
            }
            edits.Add((file, key.ToLowerInvariant(), value));
        }
        var config = new PhoneFolders(phoneDir).Config;
        Directory.CreateDirectory(config);
        foreach (var group in edits.GroupBy(e => e.File))
        {
            var path = Path.Combine(config, group.Key);
            var lines = File.Exists(path) ? ReadLines(path) : new List<string>();
            foreach (var (_, key, value) in group)
                Set(lines, key, value);
            SafeFile.WriteText(path, string.Join("\n", lines) + "\n");
            foreach (var (_, key, value) in group)
                output.WriteLine(group.Key + ": " + key + " = " + value);
        }
        return 0;
    }

    /// <summary>Why <paramref name="value"/> is not what number setting <paramref name="key"/> takes; null when it is (or the key takes no number).</summary>
    internal static string? NumberProblem(string key, string value)
    {
        // An empty value clears the setting: the app then uses its default.
        if (value.Length == 0 || !s_numbers.TryGetValue(key, out var count))
            return null;
        var parts = value.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        var ok = parts.Length >= count.Min && parts.Length <= count.Max
                 && parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f));
        if (ok)
            return null;
        var what = count.Max == 1
            ? "a number with '.' as the decimal point (such as 0.75)"
            : count.Min + " or " + count.Max + " numbers with '.' as the decimal point (such as 0.5 0.5 1.5)";
        return key.ToLowerInvariant() + " takes " + what + ", not '" + value + "'";
    }

    /// <summary>Replaces the last line that sets <paramref name="key"/> (the one that counts), or appends one.</summary>
    internal static void Set(List<string> lines, string key, string value)
    {
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            var line = lines[i];
            var semi = line.IndexOf(';');
            var body = semi >= 0 ? line[..semi] : line;
            var eq = body.IndexOf('=');
            if (eq <= 0 || !string.Equals(body[..eq].Trim(), key, StringComparison.OrdinalIgnoreCase))
                continue;
            var comment = semi >= 0 ? " " + line[semi..] : "";
            lines[i] = key + " = " + value + comment;
            return;
        }
        lines.Add(key + " = " + value);
    }

    static List<string> ReadLines(string path)
    {
        // Decoded as it is: only the first character can be a byte-order mark; a second one is text.
        string text;
        try
        {
            text = s_utf8.GetString(RegularFile.ReadAll(path, VeyPortSettings.MaxBytes));
        }
        catch (IOException e)
        {
            throw new IOException("settings: " + path + ": " + e.Message, e);
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        return lines;
    }
}
