/*
 * Checks that SafeFile replaces a file whole or not at all. New content goes to a temp file first
 * and takes the target's place by a move, so a failure on the way must leave the old content and
 * no temp file. Each test instance works in a folder of its own, and the tests that write end by
 * comparing what is left there with Left().
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("veyport-safefile-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// Lists files and folders at any depth, relative to the test folder and sorted, so a stray
    /// temp file shows up as an extra entry wherever it lies. Expected arrays must be written in
    /// the same sorted order.
    /// </summary>
    string[] Left() => Directory.GetFileSystemEntries(m_dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(m_dir, p)).Order().ToArray();

    [Fact]
    public void A_write_replaces_the_file_whole_creates_its_folder_and_leaves_nothing_beside_it()
    {
        var path = Path.Combine(m_dir, "sub", "graphics.ini");
        SafeFile.WriteText(path, "a = 1\n");
        Assert.Equal("a = 1\n", File.ReadAllText(path));
        SafeFile.Write(path, "ü"u8);
        Assert.Equal("ü"u8.ToArray(), File.ReadAllBytes(path)); // no byte-order mark
        SafeFile.Write(path, s => s.Write("b = 2\n"u8));
        Assert.Equal("b = 2\n", File.ReadAllText(path));
        SafeFile.Copy(path, Path.Combine(m_dir, "copy.ini"));
        Assert.Equal(new[] { "copy.ini", "sub", Path.Combine("sub", "graphics.ini") }, Left());
    }

    [Fact]
    public void A_failed_write_or_move_keeps_the_old_file_and_leaves_no_temp_file()
    {
        var path = Path.Combine(m_dir, "shaders-ready.txt");
        File.WriteAllText(path, "old");
        // The writer fails after some bytes are out. Its own exception reaches the caller, and the
        // half-written content never reaches the target.
        Assert.Throws<InvalidOperationException>(() => SafeFile.Write(path, s =>
        {
            s.Write("half"u8);
            throw new InvalidOperationException("the writer gave up");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { "shaders-ready.txt" }, Left());

        // A folder where the file should go: the move fails, and the temp file goes with it.
        var taken = Path.Combine(m_dir, "marker.txt");
        // The folder has something in it, so no move could quietly take its place.
        Directory.CreateDirectory(Path.Combine(taken, "inside"));
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteText(taken, "new"));
        Assert.Equal(new[] { "marker.txt", Path.Combine("marker.txt", "inside"), "shaders-ready.txt" }, Left());

        // A folder that can't be made (its parent is a file).
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteText(Path.Combine(path, "x.ini"), "x"));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void A_pending_file_shows_at_its_place_only_once_committed_and_goes_when_dropped()
    {
        var path = Path.Combine(m_dir, "mix.wav");
        File.WriteAllText(path, "old");
        // Begin opens a stream on a temp file, and Commit moves that to the path. Until then a
        // reader of the path sees the old content.
        using (var pending = SafeFile.Begin(path))
        {
            pending.Stream.Write("new "u8);
            pending.Stream.Write("take"u8);
            Assert.Equal("old", File.ReadAllText(path));
            Assert.True(SafeFile.IsTempFile(pending.TempPath));
            // The two entries are the old mix.wav and the temp file, which therefore lies inside
            // the test folder too.
            Assert.Equal(2, Left().Length);
            pending.Commit();
        }
        Assert.Equal("new take", File.ReadAllText(path));

        // Disposed without a Commit: the bytes are thrown away and cut-short.wav never appears.
        using (var dropped = SafeFile.Begin(Path.Combine(m_dir, "cut-short.wav")))
            dropped.Stream.Write("half"u8);
        Assert.Equal(new[] { "mix.wav" }, Left());

        Directory.CreateDirectory(Path.Combine(m_dir, "taken.wav", "inside"));
        var blocked = SafeFile.Begin(Path.Combine(m_dir, "taken.wav"));
        blocked.Stream.Write("x"u8);
        Assert.ThrowsAny<IOException>(blocked.Commit);
        // Dispose must still work after a Commit that threw; once it has run, no temp file may
        // remain.
        blocked.Dispose();
        Assert.Equal(new[] { "mix.wav", "taken.wav", Path.Combine("taken.wav", "inside") }, Left());
    }

    /// <summary>
    /// A temp name is a file name, a dot, eight lower-case hex digits and ".tmp". Capitals, seven
    /// digits or nothing before the first dot make it an ordinary file, which matters to code that
    /// tells leftovers from real files by name.
    /// </summary>
    [Theory]
    [InlineData("graphics.ini.0a1b2c3d.tmp", true)]
    [InlineData("/phone/files/shaders-ready.txt.ffffffff.tmp", true)]
    [InlineData("graphics.ini.tmp", false)]
    [InlineData("graphics.ini.0A1B2C3D.tmp", false)]
    [InlineData("graphics.ini.0a1b2c3.tmp", false)]
    [InlineData(".0a1b2c3d.tmp", false)]
    [InlineData("graphics.ini.new", false)]
    public void Temp_files_are_known_by_their_name(string name, bool temp) => Assert.Equal(temp, SafeFile.IsTempFile(name));

    [Fact]
    public void Callers_mistakes_throw()
    {
        Assert.Throws<ArgumentException>(() => SafeFile.WriteText("", "x"));
        Assert.Throws<ArgumentNullException>(() => SafeFile.WriteText(Path.Combine(m_dir, "a"), null!));
        Assert.Throws<ArgumentNullException>(() => SafeFile.Write(Path.Combine(m_dir, "a"), (Action<Stream>)null!));
        Assert.Throws<FileNotFoundException>(() => SafeFile.Copy(Path.Combine(m_dir, "missing"), Path.Combine(m_dir, "a")));
        // Refused calls must not leave even an empty target or temp file.
        Assert.Empty(Left());
    }
}
