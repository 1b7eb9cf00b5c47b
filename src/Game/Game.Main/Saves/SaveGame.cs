// One player's progress in a save slot, and its file format.
//
// File format: UTF-8 text without a byte-order mark, one "key = value" line each, numbers in the
// invariant culture:
//   veyport save 1                 first line: what the file is and the format's version
//   level = forest                 the level to continue in; "credits" once the game is finished
//   checkpoint = 2                 the checkpoint reached in it, 0 for the level's start
//   seeds.forest = 3 7 12          the seeds picked up in each level, by their number in the level
//   dash = on / glide = on         the abilities found
//   finished = 1                   times the game was finished (only once it was)
//   deaths = 4
//   play_seconds = 612.5
//   saved = 2026-12-23T19:30:00Z   when it was written (UTC)
//   check = 1a2b3c4d               last line: FNV-1a of every byte before this line, 8 hex digits
// Anything that doesn't parse, an unknown version, a missing or wrong check line is a damaged save:
// Parse says why, and the slot shows it instead of loading it. Unknown keys are kept and written
// back unchanged, so a file from a newer build loses nothing when an older one saves over it.
// A finished game continues as a new round from the first level, keeping what was found; files from
// before "finished" existed read as games never finished (one finished then names the last level at
// its last checkpoint, and continues there, as it always did).
using System.Globalization;
using System.Text;

namespace Game;

/// <summary>A player's progress: where to continue, what was found.</summary>
public sealed class SaveGame
{
    /// <summary>The first line of every save file.</summary>
    public const string Header = "veyport save 1";
    /// <summary>The level a finished game names: the end.</summary>
    public const string TheEnd = "credits";
    const string CheckKey = "check";

    readonly SortedDictionary<string, SortedSet<int>> m_seeds = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, string> m_unknown = new(StringComparer.Ordinal);

    /// <summary>The level to continue in.</summary>
    public string Level = "forest";
    /// <summary>The checkpoint reached in <see cref="Level"/>; 0 is the level's start.</summary>
    public int Checkpoint;
    /// <summary>The dash was found.</summary>
    public bool Dash;
    /// <summary>The glide was found.</summary>
    public bool Glide;
    /// <summary>Times the game was finished.</summary>
    public int Finished;
    /// <summary>Times the hero died.</summary>
    public int Deaths;
    /// <summary>Seconds played.</summary>
    public double PlaySeconds;
    /// <summary>When the save was written.</summary>
    public DateTime SavedUtc;

    /// <summary>The game was finished and no new round has begun: Continue starts one.</summary>
    public bool AtTheEnd => string.Equals(Level, TheEnd, StringComparison.OrdinalIgnoreCase);

    /// <summary>Marks the game finished: once more, and at the end.</summary>
    public void Finish()
    {
        Finished++;
        Level = TheEnd;
        Checkpoint = 0;
    }

    /// <summary>Starts a new round of a finished game in <paramref name="firstLevel"/>, keeping the abilities and seeds found and the figures.</summary>
    public void NewRound(string firstLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(firstLevel);
        Level = firstLevel;
        Checkpoint = 0;
    }

    /// <summary>Whether seed <paramref name="seed"/> of <paramref name="level"/> was picked up.</summary>
    public bool HasSeed(string level, int seed) => m_seeds.TryGetValue(level, out var s) && s.Contains(seed);

    /// <summary>Records seed <paramref name="seed"/> of <paramref name="level"/>; false when it was already.</summary>
    public bool AddSeed(string level, int seed)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        if (!m_seeds.TryGetValue(level, out var s))
            m_seeds[level] = s = new SortedSet<int>();
        return s.Add(seed);
    }

    /// <summary>Seeds picked up in <paramref name="level"/>.</summary>
    public int SeedsIn(string level) => m_seeds.TryGetValue(level, out var s) ? s.Count : 0;

    /// <summary>Seeds picked up in all levels.</summary>
    public int SeedCount => m_seeds.Values.Sum(s => s.Count);

    /// <summary>A copy that changes independently.</summary>
    public SaveGame Clone() => Parse(Format(), out _)!;

    /// <summary>The file's text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        Line(sb, "level", Level);
        Line(sb, "checkpoint", Checkpoint.ToString(CultureInfo.InvariantCulture));
        foreach (var (level, seeds) in m_seeds)
            if (seeds.Count > 0)
                Line(sb, "seeds." + level, string.Join(' ', seeds.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        Line(sb, "dash", Dash ? "on" : "off");
        Line(sb, "glide", Glide ? "on" : "off");
        if (Finished > 0)
            Line(sb, "finished", Finished.ToString(CultureInfo.InvariantCulture));
        Line(sb, "deaths", Deaths.ToString(CultureInfo.InvariantCulture));
        Line(sb, "play_seconds", PlaySeconds.ToString("0.0", CultureInfo.InvariantCulture));
        Line(sb, "saved", SavedUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        foreach (var (k, v) in m_unknown)
            Line(sb, k, v);
        var body = sb.ToString();
        return body + CheckKey + " = " + Check(Encoding.UTF8.GetBytes(body)).ToString("x8", CultureInfo.InvariantCulture) + "\n";
    }

    /// <summary>Reads a save's text; null (with <paramref name="problem"/> saying why) when it is damaged.</summary>
    public static SaveGame? Parse(string text, out string problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = "";
        var end = text.LastIndexOf("\n" + CheckKey + " = ", StringComparison.Ordinal);
        if (!text.StartsWith(Header + "\n", StringComparison.Ordinal))
        {
            problem = text.Length == 0 ? "the file is empty" : "not a save of this game";
            return null;
        }
        if (end < 0)
        {
            problem = "the file ends early";
            return null;
        }
        var body = text[..(end + 1)];
        var checkText = text[(end + 1 + CheckKey.Length + 3)..].TrimEnd('\n');
        if (!uint.TryParse(checkText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var check)
            || check != Check(Encoding.UTF8.GetBytes(body)))
        {
            problem = "its contents don't match their check";
            return null;
        }
        var save = new SaveGame();
        foreach (var raw in body.Split('\n').Skip(1))
        {
            if (raw.Length == 0)
                continue;
            var eq = raw.IndexOf(" = ", StringComparison.Ordinal);
            if (eq <= 0)
            {
                problem = "a broken line";
                return null;
            }
            var key = raw[..eq];
            var value = raw[(eq + 3)..];
            if (!save.Read(key, value))
            {
                problem = "a broken value for " + key;
                return null;
            }
        }
        return save;
    }

    bool Read(string key, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (key)
        {
            case "level":
                Level = value;
                return value.Length > 0;
            case "checkpoint":
                return int.TryParse(value, NumberStyles.None, inv, out Checkpoint);
            case "dash":
                return OnOff(value, out Dash);
            case "glide":
                return OnOff(value, out Glide);
            case "finished":
                return int.TryParse(value, NumberStyles.None, inv, out Finished);
            case "deaths":
                return int.TryParse(value, NumberStyles.None, inv, out Deaths);
            case "play_seconds":
                return double.TryParse(value, NumberStyles.AllowDecimalPoint, inv, out PlaySeconds);
            case "saved":
                return DateTime.TryParseExact(value, "yyyy-MM-dd'T'HH:mm:ss'Z'", inv,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out SavedUtc);
        }
        if (key.StartsWith("seeds.", StringComparison.Ordinal) && key.Length > 6)
        {
            foreach (var piece in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(piece, NumberStyles.None, inv, out var seed))
                    return false;
                AddSeed(key[6..], seed);
            }
            return true;
        }
        m_unknown[key] = value;
        return true;
    }

    static bool OnOff(string value, out bool on)
    {
        on = value == "on";
        return value is "on" or "off";
    }

    static void Line(StringBuilder sb, string key, string value)
    {
        // A value is one line: a line break in it would make a second, unreadable line.
        if (value.Contains('\n') || value.Contains('\r'))
            throw new ArgumentException("a save value can't hold a line break: " + key);
        sb.Append(key).Append(" = ").Append(value).Append('\n');
    }

    /// <summary>FNV-1a, 32 bits.</summary>
    static uint Check(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes)
            h = (h ^ b) * 16777619u;
        return h;
    }
}
