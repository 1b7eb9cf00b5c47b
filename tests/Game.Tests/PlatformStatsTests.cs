/*
 * Checks PlatformStats against real files, in a temp folder of its own that Dispose removes: one
 * test stores values and reloads them through a second instance, the other loads hand-written text
 * with broken lines.
 */
using PlatformServices;

namespace Game.Tests;

public sealed class PlatformStatsTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "stats-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Throws if the folder does not exist, so a test must create it, directly or through Store.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void Store_then_load_round_trips_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(m_dir, "saves", "stats.txt");
        var s = new PlatformStats(path);
        Assert.Equal(0, s.Load());
        Assert.True(s.Unlock("first_jump"));
        Assert.False(s.Unlock("first_jump"));
        s.SetStat("distance", 12.5);
        s.AddStat("deaths", 2);
        s.Store();

        var t = new PlatformStats(path);
        // One achievement and two stats make three loaded entries.
        Assert.Equal(3, t.Load());
        Assert.True(t.IsUnlocked("first_jump"));
        Assert.Equal(12.5, t.GetStat("distance"));
        Assert.Equal(2, t.GetStat("deaths"));
        Assert.False(t.Dirty);
        Assert.Equal(new[] { "stats.txt" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Broken_lines_are_skipped_and_bad_names_refused()
    {
        Directory.CreateDirectory(m_dir);
        var path = Path.Combine(m_dir, "stats.txt");
        // Only "achievement ok" and "stat z 3" count: NaN, a decimal comma, a lone word and a name
        // with slashes are dropped.
        File.WriteAllText(path, "achievement ok\nstat x NaN\nstat y 1,5\ngarbage\nachievement ../up\nstat z 3\n");
        var s = new PlatformStats(path);
        Assert.Equal(2, s.Load());
        Assert.True(s.IsUnlocked("ok"));
        Assert.Equal(3, s.GetStat("z"));
        // The rejected y left no value behind, so the caller's fallback comes back.
        Assert.Equal(-1, s.GetStat("y", -1));
        Assert.Throws<ArgumentException>(() => s.Unlock("has space"));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetStat("z", double.PositiveInfinity));
    }
}
