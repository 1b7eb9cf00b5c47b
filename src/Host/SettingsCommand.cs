// `veyport settings KEY=VALUE ...`: edits the phone's graphics.ini and controls.ini.
//
// Each key goes to the file that the app reads it from. A line that sets the key already is replaced
// in place (its comment kept); otherwise the line is added at the end. The file is written beside its
// place and moved over the old one, so a crash never leaves it half written.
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
        var text = File.ReadAllText(path);
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        return lines;
    }
}
