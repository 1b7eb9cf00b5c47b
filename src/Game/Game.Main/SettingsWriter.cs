// Writes the player's choices into the phone's settings files (graphics.ini, controls.ini in the
// config folder the host announced), in the runtime's settings format: one "key = value" line per
// key. The engine's settings-file helper replaces the line the runtime obeys for a key (the last one)
// or adds one at the end, keeps every other line and comment, and writes the file beside its place
// and moves it over it, so a crash mid-write leaves the old settings whole.
using Engine.Log;
using Engine.Platform;

namespace Game;

/// <summary>Changes single settings in the settings files.</summary>
public static class SettingsWriter
{
    /// <summary>Sets <paramref name="key"/> to <paramref name="value"/> in <paramref name="file"/>; false (logged) when there is no config folder or the disk refused.</summary>
    /// <exception cref="ArgumentException">the file name holds a path separator, or the key or value can't be written as one settings line.</exception>
    public static bool Set(string file, string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        if (file.IndexOfAny(new[] { '/', '\\' }) >= 0)
            throw new ArgumentException("a settings file name can't hold path separators: " + file, nameof(file));
        SettingsFile.Check(key, value);
        var config = VeyPortPaths.ConfigDir;
        if (config is null)
        {
            EngineLog.Warning("[Game] no config folder: " + key + " is not saved");
            return false;
        }
        try
        {
            var line = SettingsFile.Set(Path.Combine(config, file), key, value);
            EngineLog.Info("[GAME] " + file + ": " + line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[Game] " + key + " not saved in " + file + ": " + e.Message);
            return false;
        }
    }
}
