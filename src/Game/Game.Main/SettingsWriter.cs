// Writes the player's choices into the phone's settings files (graphics.ini, controls.ini in the
// config folder the host announced), in the runtime's settings format: one "key = value" line per
// key. The line the runtime obeys for a key (the last one) is replaced; without one, a line is added
// at the end. Every other line, comments included, stays as it was. The file is written beside its
// place and moved over it (the engine's SafeFile), so a crash mid-write leaves the old settings whole.
using System.Text;
using Engine.Log;
using Engine.Platform;

namespace Game;

/// <summary>Changes single settings in the settings files.</summary>
public static class SettingsWriter
{
    static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Sets <paramref name="key"/> to <paramref name="value"/> in <paramref name="file"/>; false (logged) when there is no config folder or the disk refused.</summary>
    public static bool Set(string file, string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        if (file.IndexOfAny(new[] { '/', '\\' }) >= 0 || key.IndexOfAny(new[] { '=', ';', '\n', '\r' }) >= 0
            || value.IndexOfAny(new[] { ';', '\n', '\r' }) >= 0)
            throw new ArgumentException("a settings file name, key or value can't hold path separators, '=', ';' or line breaks");
        var config = VeyPortPaths.ConfigDir;
        if (config is null)
        {
            EngineLog.Warning("[Game] no config folder: " + key + " is not saved");
            return false;
        }
        var path = Path.Combine(config, file);
        try
        {
            var lines = File.Exists(path) ? new List<string>(File.ReadAllLines(path, s_utf8)) : new List<string>();
            var line = key + " = " + value;
            var at = lines.FindLastIndex(l => KeyOf(l) is { } k && string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (at >= 0)
                lines[at] = line;
            else
                lines.Add(line);
            var text = new StringBuilder();
            foreach (var l in lines)
                text.Append(l).Append('\n');
            SafeFile.WriteText(path, text.ToString());
            EngineLog.Info("[GAME] " + file + ": " + line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[Game] " + key + " not saved in " + file + ": " + e.Message);
            return false;
        }
    }

    // The key of a settings line as the runtime reads it, or null when the line sets none.
    static string? KeyOf(string line)
    {
        var semi = line.IndexOf(';');
        if (semi >= 0)
            line = line[..semi];
        var eq = line.IndexOf('=');
        if (eq <= 0)
            return null;
        var key = line[..eq].Trim();
        return key.Length == 0 ? null : key;
    }
}
