/*
 * Feeds the bundle reader archives that are damaged, oversized or wrongly typed and pins down what
 * it returns and logs. Cases write manifests and records as JSON, which ValueRecords encodes
 * before they are zipped. Faults in the manifest or in declared and packed sizes must stop
 * Bundle.Open, while faults inside a record surface only at Load, so that table's bundles have to
 * open first. Every test creates a TestEngine before opening anything and then checks its log. The
 * last two tests cover input that is accepted: nulls in a scene's stored fields, and a very large
 * bundle.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Content;

/// <summary>Bundles made to hurt the reader: each is refused with one line naming the bundle, the entry and what is wrong.</summary>
public class HostileBundleTests
{
    /// <summary>
    /// Takes the assets as comma-joined JSON objects, or an empty string for none. The format is a
    /// literal 4, so a change of Bundle.FormatVersion doesn't reach these texts. No "name" key is
    /// written, and the tests below expect the bundle to be called '(memory)' when opening fails
    /// and 'memory' when loading fails.
    /// </summary>
    static string Manifest(string assets) => "{\"format\":4,\"kind\":\"assets\",\"assets\":[" + assets + "]}";

    // Entries of zeros, deflated: they pack about a thousand to one.
    static byte[] Zeros(string manifest, params (string Name, int Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when zip is disposed, so this block has to end before
        // ms is copied out.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The braces close the manifest's stream before the loop starts: an archive in Create
            // mode refuses a new entry while an earlier one is still open.
            using (var w = zip.CreateEntry("manifest.rec").Open())
                w.Write(ValueRecords.FromJson(manifest));
            // These entries are added to the archive only. With Manifest("") no asset lists them,
            // so a case built this way shows that the reader also measures entries the manifest
            // doesn't mention.
            foreach (var (name, bytes) in entries)
            {
                using var w = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                w.Write(new byte[bytes]);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Each archive sits behind a Func, so it is built when its case runs. The size cases separate
    /// the limit for one entry from the limit for the bundle: 20 entries of 1 MB are refused for
    /// their sum, though one entry of 20 MB is refused by itself. Likewise 1000 assets share one
    /// entry of 1048576 bytes and each declares 16777216 decoded bytes, well under 256 MB, but
    /// together they make 16777216000, over the 1024 MB for a bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> RefusedAtOpen => new()
    {
        { "a key twice in the manifest", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"format\":4}")),
            "entry 'manifest.rec': field table 0 has the key \"format\" twice" },
        { "a key twice in an asset", () => ContentFixtures.Zip(("manifest.rec", Manifest("{\"name\":\"x\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":3,\"size\":3}")), ("a.txt", "abc")),
            "has the key \"size\" twice" },
        { "an unknown key twice", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"note\":1,\"note\":2}")),
            "has the key \"note\" twice" },
        { "a key twice at the end of a large field table", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\"," + string.Concat(Enumerable.Range(0, 40).Select(i => "\"k" + i + "\":" + i + ",")) + "\"k3\":0}")),
            "has the key \"k3\" twice" },
        { "a key twice in texture settings", () => ContentFixtures.Zip(("manifest.rec", Manifest("{\"name\":\"t\",\"type\":\"texture\",\"entry\":\"t.rgba\",\"size\":4,\"settings\":{\"width\":1,\"width\":1,\"height\":1}}")), ("t.rgba", "abcd")),
            "has the key \"width\" twice" },
        { "a size declared huge", () => ContentFixtures.Zip(("manifest.rec", Manifest("{\"name\":\"x\",\"type\":\"binary\",\"entry\":\"a.bin\",\"size\":2000000000}")), ("a.bin", "abc")),
            "entry 'a.bin': the entry is too large" },
        { "a packed length declared huge", () => ContentFixtures.Zip(("manifest.rec", Manifest("{\"name\":\"x\",\"type\":\"binary\",\"entry\":\"a.bin\",\"size\":2000000,\"codec\":\"lz4\",\"length\":400000000}")), ("a.bin", "abc")),
            "entry 'a.bin': the entry decodes to 400000000 bytes, more than the 256 MB an entry may" },
        { "an entry that inflates a thousandfold", () => Zeros(Manifest(""), ("bomb.bin", 20 << 20)),
            "entry 'bomb.bin': the entry decodes from" },
        { "many entries that inflate together", () => Zeros(Manifest(""), Enumerable.Range(0, 20).Select(i => ("part" + i + ".bin", 1 << 20)).ToArray()),
            "entry 'manifest.rec': the bundle decodes from" },
        { "one entry listed as a thousand assets", () => ContentFixtures.Zip(
              ("manifest.rec", Manifest(string.Join(",", Enumerable.Range(0, 1000).Select(i => "{\"name\":\"x" + i + "\",\"type\":\"binary\",\"entry\":\"a.bin\",\"size\":1048576,\"codec\":\"lz4\",\"length\":16777216}")))),
              ("a.bin", new string('a', 1 << 20))),
            "entry 'manifest.rec': the bundle decodes to 16777216000 bytes, more than the 1024 MB a bundle may" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtOpen))]
    public void A_hostile_bundle_is_refused_at_open_with_one_line(string what, Func<byte[]> make, string expected)
    {
        using var t = TestEngine.Create();
        // A refusal is a null result plus a log line; an exception from Open would fail the test.
        Assert.Null(Bundle.Open(make()));
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[Content] bundle '(memory)'", line.Message);
        // The table holds only a fragment of the message, and the case's description is added so
        // that a failure shows which row broke.
        Assert.True(line.Message.Contains(expected), what + ": " + line.Message);
        // A refused bundle must not stay behind in the list of open ones.
        Assert.Empty(Bundle.AllOpen);
    }

    /// <summary>
    /// Wraps one record as a bundle of a single asset. The declared size is the length of the
    /// encoded record, not of its JSON text, so the manifest agrees with the entry and the record's
    /// content is left as the only thing to refuse.
    /// </summary>
    static byte[] Asset(string type, string name, string json) => ContentFixtures.Zip(
        ("manifest.rec", ContentFixtures.EntryBytes("manifest.rec", Manifest("{\"name\":\"" + name + "\",\"type\":\"" + type + "\",\"entry\":\"a.rec\",\"size\":" + ValueRecords.FromJson(json).Length + "}"))),
        ("a.rec", ValueRecords.FromJson(json)));

    /// <summary>
    /// Several rows hold two problems to fix which is reported. The sprite with a null in its
    /// rectangle also names the missing texture 'nope', and the material with a null colour has no
    /// shader, yet both expect the field's message: values are checked before references are
    /// resolved. 1e39 is a valid double but exceeds the largest float, about 3.4e38. The wide
    /// texture's size is consistent (16384 x 1 x 4 = 65536 bytes), so only the device's limit of
    /// 8192 can refuse it.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, string> RefusedAtLoad => new()
    {
        { "a sprite whose texture isn't there", () => Asset("sprite", "s", "{\"texture\":{\"$asset\":\"nope\"},\"rect\":[0,0,1,1]}"), "s",
            "entry 'a.rec': the sprite's texture can't be found: no asset 'nope' of type Texture2D is open" },
        { "a null in a sprite's rectangle", () => Asset("sprite", "s", "{\"texture\":{\"$asset\":\"nope\"},\"rect\":[0,null,1,1]}"), "s",
            "entry 'a.rec': can't load s: rect[1] is null, not a number" },
        { "a sprite's rectangle too short", () => Asset("sprite", "s", "{\"texture\":{\"$asset\":\"nope\"},\"rect\":[0,1,1]}"), "s",
            "entry 'a.rec': can't load s: rect is a list of 3, not a list of 4 numbers" },
        { "a text as a sprite's texture", () => Asset("sprite", "s", "{\"texture\":\"tex\",\"rect\":[0,0,1,1]}"), "s",
            "entry 'a.rec': can't load s: texture is a text, not a reference to an asset" },
        { "a sprite's pixels per unit beyond a float", () => Asset("sprite", "s", "{\"texture\":{\"$asset\":\"nope\"},\"rect\":[0,0,1,1],\"ppu\":1e39}"), "s",
            "entry 'a.rec': can't load s: ppu is 1E+39, not a finite float" },
        { "a material without its shader", () => Asset("material", "m", "{\"shader\":null,\"colors\":{\"_Color\":[1,1,0,1]}}"), "m",
            "entry 'a.rec': the material's shader can't be found" },
        { "a null in a material's colour", () => Asset("material", "m", "{\"shader\":null,\"colors\":{\"_Color\":[1,1,null,1]}}"), "m",
            "entry 'a.rec': can't load m: colors._Color[2] is null, not a number" },
        { "a material's textures as a list", () => Asset("material", "m", "{\"shader\":null,\"textures\":[1]}"), "m",
            "entry 'a.rec': can't load m: textures is a list of 1, not an object" },
        { "a null among a shader's keywords", () => Asset("shader", "sh", "{\"vertex\":\"v\",\"fragment\":\"f\",\"keywords\":[\"A\",null]}"), "sh",
            "entry 'a.rec': can't load sh: keywords[1] is null, not a text" },
        { "a number as a shader's stage", () => Asset("shader", "sh", "{\"vertex\":1,\"fragment\":\"f\"}"), "sh",
            "entry 'a.rec': can't load sh: vertex is a number, not a text" },
        { "a null as a shader's stage", () => Asset("shader", "sh", "{\"vertex\":null,\"fragment\":\"f\"}"), "sh",
            "entry 'a.rec': the shader has no vertex stage" },
        { "a pass that doesn't exist", () => Asset("shader", "sh", "{\"vertex\":\"v\",\"fragment\":\"f\",\"passes\":[\"7\"]}"), "sh",
            "passes names no pass '7'" },
        { "a texture larger than the device takes", () => ContentFixtures.Zip(
              ("manifest.rec", Manifest("{\"name\":\"wide\",\"type\":\"texture\",\"entry\":\"t.rgba\",\"size\":65536,\"settings\":{\"width\":16384,\"height\":1}}")),
              ("t.rgba", new string('a', 65536))), "wide",
            "entry 't.rgba': the image is 16384x1, larger than this device's largest texture (8192)" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtLoad))]
    public void A_broken_record_is_refused_when_it_loads_naming_the_field(string what, Func<byte[]> make, string asset, string expected)
    {
        using var t = TestEngine.Create();
        // Opening has to succeed, because the record's fields aren't examined until the asset is
        // loaded.
        var b = Bundle.Open(make())!;
        Assert.NotNull(b);
        Assert.Null(b.Load(asset));
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        // The prefix stops before the entry's name, since the table's expected text usually
        // supplies it; one row gives only the end of the message.
        Assert.True(line.Message.StartsWith("[Content] bundle 'memory' entry '", StringComparison.Ordinal) && line.Message.Contains(expected), what + ": " + line.Message);
    }

    /// <summary>
    /// Complements the table above, where the texture or shader is absent: here the references
    /// resolve, and the null must still be what is reported.
    /// </summary>
    [Fact]
    public void Nulls_in_a_material_and_a_sprite_name_their_field_once_what_they_refer_to_is_there()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("base");
        w.AddTexture("tex", ContentFixtures.Checker());
        w.AddShader("sh", ContentFixtures.Shader());
        // This bundle stays open during the test, so the "$asset" references in the second bundle
        // can find "tex" and "sh" by name.
        Assert.NotNull(Bundle.Open(w.ToArray()));
        var records = new (string Name, string Type, string Json)[]
        {
            ("s", "sprite", "{\"texture\":{\"$asset\":\"tex\"},\"rect\":[0,null,1,1]}"),
            ("m", "material", "{\"shader\":{\"$asset\":\"sh\"},\"colors\":{\"_Tint\":[1,1,null,1]}}"),
            ("f", "material", "{\"shader\":{\"$asset\":\"sh\"},\"floats\":{\"_Glow\":null}}"),
        };
        // Sizes are again taken from the encoded records, because Zip encodes each ".rec" text the
        // same way when it writes the archive.
        var manifest = Manifest(string.Join(",", records.Select(r => "{\"name\":\"" + r.Name + "\",\"type\":\"" + r.Type + "\",\"entry\":\"" + r.Name + ".rec\",\"size\":" + ValueRecords.FromJson(r.Json).Length + "}")));
        var b = Bundle.Open(ContentFixtures.Zip(records.Select(r => (r.Name + ".rec", r.Json)).Prepend(("manifest.rec", manifest)).ToArray()))!;
        Assert.NotNull(b);
        Assert.Null(b.Load<Sprite>("s"));
        Assert.Null(b.Load<Material>("m"));
        Assert.Null(b.Load<Material>("f"));
        // The whole log is compared in order, so it must follow the order of the three loads, and
        // neither opening the bundles nor loading may add another line.
        Assert.Equal(new[]
        {
            "[Content] bundle 'memory' entry 's.rec': can't load s: rect[1] is null, not a number",
            "[Content] bundle 'memory' entry 'm.rec': can't load m: colors._Tint[2] is null, not a number",
            "[Content] bundle 'memory' entry 'f.rec': can't load f: floats._Glow is null, not a number",
        }, t.LogTexts);
    }

    /// <summary>
    /// Unlike a null in an asset's record, a null in a scene's stored fields doesn't refuse the
    /// load: the scene is built and the problem is only a warning.
    /// </summary>
    [Fact]
    public void Nulls_for_texts_lists_and_stored_classes_keep_the_member_s_default_with_one_warning_naming_them()
    {
        using var t = TestEngine.Create();
        // The type is given as full name and assembly, so renaming or moving StoredFixture means
        // changing this text as well.
        const string doc = "{\"objects\":[{\"id\":1,\"name\":\"a\",\"components\":[{\"id\":2,\"type\":\"Engine.Tests.Content.StoredFixture, Engine.Tests\","
                           + "\"fields\":{\"Label\":null,\"Words\":[\"w\",null],\"Inner\":{\"Word\":null,\"Weights\":[1]},\"Numbers\":null,\"Count\":3,\"Other\":null}}]}]}";
        // SceneManager.Load is given only the scene's name, so the bundle that holds it must be
        // open beforehand.
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var scene = SceneManager.Load("Lvl")!;
        var f = scene.GetRootObjects()[0].GetComponent<StoredFixture>()!;
        Assert.Equal("default", f.Label);
        // One null drops the whole list, the valid "w" included, whereas Inner keeps its good
        // Weights and falls back only for Word.
        Assert.Empty(f.Words);
        Assert.Equal("", f.Inner.Word);
        Assert.Equal(new[] { 1f }, f.Inner.Weights);
        Assert.Empty(f.Numbers);
        Assert.Equal(3, f.Count);
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Warning, line.Type);
        // One line covers the component: it spells out the first field and counts the others. The
        // count is two, although the document holds five nulls.
        Assert.Equal("[Content] bundle 'lvl' entry 's.rec': StoredFixture.Label: null where a text belongs; it keeps its default (and 2 more)", line.Message);
    }

    [Fact]
    public void A_bundle_of_100000_assets_opens_and_finds_each_by_name()
    {
        const int count = 100_000;
        using var t = TestEngine.Create();
        var w = new BundleWriter("many");
        for (var i = 0; i < count; i++)
            w.AddText("t" + i, "x");
        var b = Bundle.Open(w.ToArray())!;
        Assert.Equal(count, b.AssetNames.Length);
        // Loads a sample of 101 assets, from t0 to t99700 in steps of 997. The stride misses the
        // last asset, so t99999 is checked separately below.
        for (var i = 0; i < count; i += 997)
            Assert.Equal("x", b.Load<TextAsset>("t" + i)!.Text);
        Assert.True(b.Contains("t99999"));
        // One past the last name. Asking for an absent asset returns null without logging, which
        // the empty log confirms.
        Assert.Null(b.Load<TextAsset>("t100000"));
        Assert.Empty(t.Log);
    }
}
