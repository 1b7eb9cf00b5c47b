/*
 * Tests how a bundle's zip container is read: damaged archives, entry names, entries read straight
 * from a file, and an end record behind a comment. Small archives are built in memory by Stored
 * and Good, and Patched overwrites single header fields at places found by Central and End. Each
 * damage case is opened through Bundle.Open and judged by the one line it logs. The tests that
 * read from a file set the static Bundle.s_wholeReadLimit to 0 and must put it back in a finally
 * block, because it outlives the test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Audio;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;
using Engine.Tests.Audio;

namespace Engine.Tests.Content;

/// <summary>The zip container of a bundle: its directory read in one pass, damage to it refused plainly.</summary>
public class BundleArchiveTests
{
    /// <summary>
    /// Describes one text asset, x, held in a.txt with 3 bytes, so an archive using it needs an
    /// a.txt of that size, such as "abc".
    /// </summary>
    const string Manifest = "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":3}]}";

    // A small archive of stored entries, in the writer's own layout.
    static byte[] Stored(params (string Name, string Text)[] entries)
    {
        // The zip directory is written when the ZipArchive is disposed, so the bytes are taken
        // only after its using block; leaveOpen keeps the stream usable until then.
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, t) in entries)
            {
                // Disposed at the end of each pass, because a ZipArchive being created allows only
                // one entry open for writing at a time.
                using var w = zip.CreateEntry(n, CompressionLevel.NoCompression).Open();
                w.Write(ContentFixtures.EntryBytes(n, t));
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The order matters to the damage cases: manifest.rec is entry 0, with its local header at
    /// byte 0, and a.txt is entry 1.
    /// </summary>
    static byte[] Good() => Stored(("manifest.rec", Manifest), ("a.txt", "abc"));

    /// <summary>
    /// Gives the offset of the nth central directory record, counting from 0, by searching for its
    /// signature. The countdown runs only on a match: with n = 1 the first match lowers n to 0 and
    /// the second is returned. The search looks at raw bytes, so it suits small archives whose
    /// contents do not hold the signature.
    /// </summary>
    static int Central(byte[] b, int n = 0)
    {
        for (var i = 0; i + 4 <= b.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) == 0x02014b50 && n-- == 0)
                return i;
        throw new InvalidOperationException("no central record");
    }

    /// <summary>
    /// An end record without a comment is exactly 22 bytes, so this holds only for archives that
    /// have no comment.
    /// </summary>
    static int End(byte[] b) => b.Length - 22;

    /// <summary>
    /// Good builds a new array on each call, so a change made for one case does not reach another.
    /// </summary>
    static byte[] Patched(Action<byte[]> change)
    {
        var b = Good();
        change(b);
        return b;
    }

    /// <summary>
    /// Each row holds a label, a maker and the text expected in the log. In the end record, +10 is
    /// the total entry count and +16 the directory's offset. In a central record, +8 holds the
    /// flags, whose lowest bit means encrypted, +10 the method, +20 the packed size, +42 the local
    /// header's offset and +46 the first byte of the name. Cutting 22 bytes removes the whole end
    /// record, and changing byte 0 spoils the first local header's signature.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "no end record", () => Good()[..^22], "is not a bundle (a broken or truncated archive): the archive has no end record" },
        { "an entry named twice", () => Stored(("manifest.rec", Manifest), ("a.txt", "abc"), ("a.txt", "xyz")), "the archive has the entry 'a.txt' twice" },
        { "more entries counted than the directory holds", () => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(End(b) + 10), 60000)),
            "the archive's directory counts 60000 entries, more than it holds" },
        { "a directory outside the archive", () => Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(End(b) + 16), 0x7FFFFFF0)), "the archive's directory is outside it" },
        { "a local header outside the data", () => Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Central(b) + 42), 0x7FFFFFF0)),
            "entry 'manifest.rec' lies outside the archive's data" },
        { "an encrypted entry", () => Patched(b => b[Central(b) + 8] |= 1), "entry 'manifest.rec' is encrypted" },
        { "an unknown method", () => Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Central(b, 1) + 10), 12)), "entry 'a.txt' is packed with method 12, which bundles don't use" },
        { "a stored entry whose sizes differ", () => Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Central(b, 1) + 20), 2)), "entry 'a.txt' is stored in 2 bytes but holds 3" },
        { "a name that isn't UTF-8", () => Patched(b => b[Central(b, 1) + 46] = 0xFF), "the name of entry 1 is not UTF-8" },
        { "a local header gone", () => Patched(b => b[0] = (byte)'X'), "entry 'manifest.rec': the entry's local header is missing" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_archive_is_refused_at_open_with_one_line(string what, Func<byte[]> make, string expected)
    {
        using var t = TestEngine.Create();
        // The undamaged archive must open first; otherwise a refusal below could come from the
        // base archive and not from the damage.
        Assert.NotNull(Bundle.Open(Good()));
        // Unloaded here so that the empty list checked at the end speaks for the damaged archive
        // alone.
        Bundle.AllOpen.Single().Unload(true);
        Assert.Null(Bundle.Open(make()));
        // The log covers both opens, so a single line also shows that the good archive logged
        // nothing.
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[Content] bundle '(memory)'", line.Message);
        // Written with True so that a failure shows which case it was and the line that was
        // logged.
        Assert.True(line.Message.Contains(expected, StringComparison.Ordinal), what + ": " + line.Message);
        Assert.Empty(Bundle.AllOpen);
    }

    /// <summary>
    /// Refused are an empty name, a leading slash, an empty part, a part that is just "." or "..",
    /// a backslash, a colon and control characters. One slash at the end is allowed, as for a
    /// folder, and so are dots within a longer part: "a..b" and "..." pass.
    /// </summary>
    [Theory]
    [InlineData("manifest.rec", true)]
    [InlineData("assets/0.rgba", true)]
    [InlineData("scenes/", true)]
    [InlineData(".hidden/a..b/...", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("/", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("..", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("a//", false)]
    [InlineData("a\nb", false)]
    [InlineData("tex\u001B[2J", false)]
    public void Entry_names_are_plain_relative_paths_that_stay_inside_the_bundle(string name, bool safe)
    {
        Assert.Equal(safe, BundleManifest.IsSafeEntryName(name));
        // The name is made of plain letters, so only its length of 513 can be the reason for
        // refusing it.
        Assert.False(BundleManifest.IsSafeEntryName(new string('n', 513)));
    }

    [Fact]
    public void An_entry_name_holding_any_control_character_a_backslash_or_a_colon_is_refused_and_every_other_character_is_taken()
    {
        // Every UTF-16 code unit but the separator, in the first part, in a later part and in a folder
        // entry's last part.
        for (var c = 0; c <= char.MaxValue; c++)
        {
            // The counter is an int because a char would wrap from 65535 to 0 and the loop would
            // not end.
            var ch = (char)c;
            if (ch == '/')
                continue;
            // IsControl covers U+0000 to U+001F and U+007F to U+009F. A dot counts as allowed here
            // because each name puts it next to a letter, so it does not form a "." or ".." part.
            var safe = !char.IsControl(ch) && ch is not ('\\' or ':');
            foreach (var name in new[] { "a" + ch + "b", "dir/x" + ch, "dir/x" + ch + "y/" })
                Assert.True(BundleManifest.IsSafeEntryName(name) == safe, name + " (U+" + c.ToString("X4") + ")");
        }
    }

    [Fact]
    public void A_bundle_file_over_the_whole_read_limit_reads_each_entry_from_the_file_and_its_sounds_after_it_is_closed()
    {
        using var t = TestEngine.Create();
        var tone = Tones.Sine(440, 0.2, 8000);
        var w = new BundleWriter("big");
        w.AddTexture("tex", ContentFixtures.Checker());
        w.AddText("note", new string('n', 5000));
        // With preload off, the sound's data is still unread when the bundle is unloaded, which
        // the late read below depends on.
        w.AddAudio("tone", Tones.Wav(tone, 1, 8000, 16), AudioClipLoadType.DecompressOnLoad, preload: false);
        w.AddTemplate("crate", SceneObject.CreateTemplate("Crate"));
        var file = Path.Combine(t.Root, "big.bundle");
        w.Write(file);
        // The same bundle, but hand-made with deflated entries (the writer stores them all).
        var deflated = Path.Combine(t.Root, "deflated.bundle");
        File.WriteAllBytes(deflated, ContentFixtures.Zip(("manifest.rec", Manifest), ("a.txt", "abc")));
        var limit = Bundle.s_wholeReadLimit;
        // With a limit of 0, a file of any size is over it, so small files take the path meant for
        // large ones.
        Bundle.s_wholeReadLimit = 0;
        try
        {
            var b = Bundle.Open(file)!;
            Assert.Equal(new Color32(0, 0, 255, 255), b.Load<Texture2D>("tex")!.GetPixels32()[2]);
            Assert.Equal(5000, b.Load<TextAsset>("note")!.Text.Length);
            Assert.NotNull(b.Load<SceneObject>("crate"));
            var clip = b.Load<AudioClip>("tone")!;
            // False keeps the loaded objects alive, so the clip can still be used once its bundle
            // is closed.
            b.Unload(false);
            // The clip reads its data now, from the file, through an archive of its own.
            Assert.True(clip.LoadAudioData());
            var samples = new float[tone.Length];
            Assert.True(clip.GetData(samples, 0));
            Assert.Equal(tone[100], samples[100], 3);
            Assert.Equal("abc", Bundle.Open(deflated)!.Load<TextAsset>("x")!.Text);
        }
        finally
        {
            Bundle.s_wholeReadLimit = limit;
        }
        // An empty log shows that the reads from the file, the late one included, went through
        // without a complaint.
        Assert.Empty(t.Log);
    }

    /// <summary>
    /// The lengths run up to 65535, the most that the end record's 16-bit length field can state.
    /// The comment text is cut to the length asked for: 0 gives no comment, while 300 gives the
    /// 4-character false mark and 296 letters.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(300, false)]
    [InlineData(9000, false)]
    [InlineData(65535, false)]
    [InlineData(0, true)]
    [InlineData(9000, true)]
    [InlineData(65535, true)]
    public void The_end_record_is_found_behind_a_comment_of_any_length_in_memory_and_in_a_file(int commentLength, bool fromFile)
    {
        using var t = TestEngine.Create();
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (n, text) in new[] { ("manifest.rec", Manifest), ("a.txt", "abc") })
                {
                    using var w = zip.CreateEntry(n, CompressionLevel.NoCompression).Open();
                    w.Write(ContentFixtures.EntryBytes(n, text));
                }
                // A comment that holds an end record's mark of its own: only the real record's comment
                // reaches the archive's end.
                zip.Comment = ("PK\u0005\u0006" + new string('c', commentLength))[..commentLength];
            }
            // Taken after the archive is disposed, since the directory, the end record and the
            // comment are written at that point.
            bytes = ms.ToArray();
        }
        var limit = Bundle.s_wholeReadLimit;
        if (fromFile)
            Bundle.s_wholeReadLimit = 0;
        try
        {
            Bundle? b;
            if (fromFile)
            {
                var file = Path.Combine(t.Root, "commented.bundle");
                File.WriteAllBytes(file, bytes);
                b = Bundle.Open(file);
            }
            else
            {
                b = Bundle.Open(bytes);
            }
            Assert.NotNull(b);
            // Reading the text shows that the real end record was used, as the false mark in the
            // comment leads to no directory.
            Assert.Equal("abc", b!.Load<TextAsset>("x")!.Text);
        }
        finally
        {
            Bundle.s_wholeReadLimit = limit;
        }
        Assert.Empty(t.Log);
    }
}
