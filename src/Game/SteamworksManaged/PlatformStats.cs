// Platform services kept on the device: unlocked achievements and numeric stats, stored in one local
// text file.
//
// File format, UTF-8 without a byte-order mark, one entry a line:
//   achievement <id>
//   stat <name> <value>        (value in invariant culture)
// Unknown or broken lines are skipped when reading, so a file from a newer build still loads. Store
// writes the whole file beside its place and moves it over the old one, so a crash mid-write leaves
// the previous file intact.
using System.Globalization;
using System.Text;

namespace PlatformServices;

/// <summary>Achievements and stats of one player, backed by a file.</summary>
public sealed class PlatformStats
{
    readonly SortedSet<string> m_achievements = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, double> m_stats = new(StringComparer.Ordinal);

    /// <summary>Stats for the file at <paramref name="path"/>; call <see cref="Load"/> to read it.</summary>
    public PlatformStats(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    /// <summary>The backing file.</summary>
    public string Path { get; }

    /// <summary>Whether anything changed since the last load or store.</summary>
    public bool Dirty { get; private set; }

    /// <summary>The unlocked achievements, in ordinal order.</summary>
    public IReadOnlyCollection<string> Achievements => m_achievements;

    /// <summary>Reads the file; a missing file means nothing unlocked. Returns the number of entries read.</summary>
    public int Load()
    {
        m_achievements.Clear();
        m_stats.Clear();
        Dirty = false;
        if (!File.Exists(Path))
            return 0;
        var count = 0;
        foreach (var raw in File.ReadAllLines(Path, Encoding.UTF8))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[0] == "achievement" && ValidName(parts[1]))
            {
                m_achievements.Add(parts[1]);
                count++;
            }
            else if (parts.Length == 3 && parts[0] == "stat" && ValidName(parts[1])
                     && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
            {
                m_stats[parts[1]] = v;
                count++;
            }
        }
        return count;
    }

    /// <summary>Unlocks an achievement; false when it was unlocked already.</summary>
    public bool Unlock(string id)
    {
        CheckName(id);
        if (!m_achievements.Add(id))
            return false;
        Dirty = true;
        return true;
    }

    /// <summary>Whether an achievement is unlocked.</summary>
    public bool IsUnlocked(string id) => m_achievements.Contains(id);

    /// <summary>A stat's value, or <paramref name="fallback"/> when it was never set.</summary>
    public double GetStat(string name, double fallback = 0) => m_stats.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>Sets a stat.</summary>
    public void SetStat(string name, double value)
    {
        CheckName(name);
        if (!double.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), "stats are finite numbers");
        if (m_stats.TryGetValue(name, out var old) && old.Equals(value))
            return;
        m_stats[name] = value;
        Dirty = true;
    }

    /// <summary>Adds to a stat and returns the new value.</summary>
    public double AddStat(string name, double delta)
    {
        var v = GetStat(name) + delta;
        SetStat(name, v);
        return v;
    }

    /// <summary>Writes the file when something changed (atomically: beside it, then moved over it).</summary>
    public void Store()
    {
        if (!Dirty && File.Exists(Path))
            return;
        var sb = new StringBuilder();
        foreach (var a in m_achievements)
            sb.Append("achievement ").Append(a).Append('\n');
        foreach (var (k, v) in m_stats)
            sb.Append("stat ").Append(k).Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = Path + ".new";
        File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
        File.Move(temp, Path, overwrite: true);
        Dirty = false;
    }

    static bool ValidName(string s)
    {
        if (s.Length == 0 || s.Length > 128)
            return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return false;
        return true;
    }

    static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!ValidName(name))
            throw new ArgumentException("names are 1 to 128 letters, digits, '_', '-' or '.': " + name, nameof(name));
    }
}
