using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Content;

/// <summary>Scene records as the loader meets them: values kept exactly, broken records refused with one line.</summary>
public class SceneRecordTests
{
    const string Fixture = "Engine.Tests.Content.StoredFixture, Engine.Tests";

    // A hand-made record: the mark, the three tables, then the objects' bytes as given.
    static byte[] Records(string[] strings, int[][] tables, (int Type, int Table)[] classes, params byte[][] objects)
    {
        var b = new List<byte>("VSR\u0001"u8.ToArray());
        Var(b, strings.Length);
        foreach (var s in strings)
        {
            var bytes = s == "\uFFFF" ? new byte[] { 0xFF, 0xFE } : Encoding.UTF8.GetBytes(s);
            Var(b, bytes.Length);
            b.AddRange(bytes);
        }
        Var(b, tables.Length);
        foreach (var t in tables)
        {
            Var(b, t.Length);
            foreach (var k in t)
                Var(b, k);
        }
        Var(b, classes.Length);
        foreach (var (type, table) in classes)
        {
            Var(b, type);
            Var(b, table);
        }
        Var(b, objects.Length);
        foreach (var o in objects)
            b.AddRange(o);
        return b.ToArray();
    }

    static void Var(List<byte> b, long v)
    {
        var u = (ulong)v;
        while (u >= 0x80)
        {
            b.Add((byte)(u | 0x80));
            u >>= 7;
        }
        b.Add((byte)u);
    }

    // An object: id, transform id, parent, name and tag (string indices), a position, then components
    // given as (id, class, value bytes).
    static byte[] Obj(int id, int parent = 0, int name = 0, float x = 0, params (int Id, int Class, byte[] Values)[] components)
    {
        var b = new List<byte>();
        Var(b, id);
        Var(b, 0);
        Var(b, parent);
        Var(b, name);
        b.Add(1);
        Var(b, 0);
        Var(b, name);
        Var(b, 0);
        var floats = new[] { x, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f };
        foreach (var f in floats)
        {
            var four = new byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(four, f);
            b.AddRange(four);
        }
        Var(b, components.Length);
        foreach (var (cid, cls, values) in components)
        {
            Var(b, cid);
            Var(b, cls);
            b.Add(1);
            b.AddRange(values);
        }
        return b.ToArray();
    }

    static byte[] Deep(int levels)
    {
        var b = new List<byte>();
        for (var i = 0; i < levels; i++)
            b.AddRange(new byte[] { (byte)RecordKind.List, 1 });
        b.Add((byte)RecordKind.Null);
        return b.ToArray();
    }

    static readonly string[] Names = { "a", "Count", Fixture };

    public static TheoryData<string, Func<byte[]>, string> Broken => new()
    {
        { "no record mark", () => Encoding.UTF8.GetBytes("{\"objects\":[]}"), "not a scene record" },
        { "cut short", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1))[..^5], "the record ends early, at byte" },
        { "a string that isn't UTF-8", () => Records(new[] { "\uFFFF" }, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1)), "string 0 is not UTF-8" },
        { "a key twice in a field table", () => Records(Names, new[] { new[] { 1, 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { 0, 0 }))),
            "field table 0 has the key \"Count\" twice" },
        { "a string index outside its table", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1, name: 9)), "a string index 9 is outside its table of 3" },
        { "a class outside its table", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 4, new byte[] { 0 }))), "a stored class index 4 is outside its table of 1" },
        { "a value of an unknown kind", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { 99 }))), "a value of the unknown kind 99" },
        { "a number's text that is no number", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.NumberText, 0 }))),
            "a number's text 'a' is not a number" },
        { "a float that isn't finite", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.Float32, 0, 0, 0xC0, 0x7F }))),
            "a number is not finite" },
        { "a position that isn't finite", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1, x: float.PositiveInfinity)), "object 1's position is not a finite number" },
        { "more objects counted than the bytes hold", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>())[..^1].Concat(new byte[] { 0xE8, 0x07 }).Concat(Obj(1)).ToArray(),
            "it counts 1000 objects, more than the" },
        { "a list that counts more than it holds", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.List, 0x7F, 1 }))),
            "it counts 127 list items, more than the 1 bytes left hold" },
        { "values nested past any sense", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, Deep(70)))), "values nest deeper than 64 levels" },
        { "a parent that comes later", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1, parent: 5), Obj(5)), "object 1 names parent 5, which doesn't come before it" },
        { "an id twice", () => Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (1, 0, new byte[] { 0 }))), "component id 1 is missing or repeated" },
        { "an id twice, with ids far apart", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1), Obj(900_000), Obj(1)), "object id 1 is missing or repeated" },
        { "a parent that comes later, with ids far apart", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(900_000, parent: 5), Obj(5)),
            "object 900000 names parent 5, which doesn't come before it" },
        { "bytes after the objects", () => Records(Names, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1)).Append((byte)0).ToArray(), "the record has 1 bytes more after its objects" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_record_refuses_its_scene_with_one_line_naming_the_bundle_the_entry_and_the_fault(string what, Func<byte[]> make, string expected)
    {
        using var t = TestEngine.Create();
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", make())));
        var before = EngineObject.FindAll<SceneObject>().Length;
        Assert.Null(SceneManager.Load("Lvl"));
        Assert.Equal(before, EngineObject.FindAll<SceneObject>().Length);
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[Engine] scene 'Lvl' couldn't be prepared: bundle 'lvl' entry 's.rec': ", line.Message);
        Assert.True(line.Message.Contains(expected, StringComparison.Ordinal), what + ": " + line.Message);
    }

    [Fact]
    public void A_missing_script_keeps_each_value_s_text_through_the_records()
    {
        // Every kind a number takes (integers, floats, doubles, one no binary number holds), texts with
        // escapes, nulls, lists of numbers and of mixed values, nested objects, references of both kinds,
        // and objects that only look like references.
        const string fields = "{\"I\":-42,\"Big\":9007199254740993,\"F\":4.5,\"Tiny\":1E-07,\"D\":0.1,\"Huge\":123456789012345678901234567890,"
                              + "\"S\":\"line\\nbreak \\u00E9\",\"N\":null,\"T\":true,\"V\":[1,2.5,-3],\"Mixed\":[1,\"two\",null,[3]],\"Empty\":[],"
                              + "\"Obj\":{\"a\":{\"b\":[0.25]}},\"L\":{\"$local\":1},\"A\":{\"$asset\":\"tex/x\",\"$bundle\":\"shared\"},\"A2\":{\"$asset\":\"tex/y\"},"
                              + "\"Fake\":{\"$local\":\"one\"},\"Extra\":{\"$asset\":\"x\",\"more\":1},\"NaN\":\"NaN\"}";
        using var t = TestEngine.Create();
        var doc = "{\"objects\":[{\"id\":1,\"name\":\"Ghost\",\"components\":[{\"id\":2,\"type\":\"Game.Haunting, Game.NotLoaded\",\"fields\":" + fields + "}]}]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var slot = SceneManager.Load("Lvl")!.GetRootObjects()[0].GetComponent<MissingScript>()!;
        Assert.Equal(JsonNode.Parse(fields)!.ToJsonString(), slot.StoredJson);
        Assert.Empty(t.Log);
    }

    [Fact]
    public void Components_of_one_class_storing_different_keys_each_get_their_own_values_and_defaults()
    {
        using var t = TestEngine.Create();
        var doc = "{\"objects\":[{\"id\":1,\"name\":\"a\",\"components\":["
                  + "{\"id\":2,\"type\":\"" + Fixture + "\",\"fields\":{\"Count\":3,\"Label\":\"first\"}},"
                  + "{\"id\":3,\"type\":\"" + Fixture + "\",\"fields\":{\"Speed\":2.5,\"Numbers\":[7,8],\"Count\":\"x\"}},"
                  + "{\"id\":4,\"type\":\"" + Fixture + "\"}]}]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var f = SceneManager.Load("Lvl")!.GetRootObjects()[0].GetComponents<StoredFixture>();
        Assert.Equal((3, "first", 0f), (f[0].Count, f[0].Label, f[0].Speed));
        Assert.Equal((0, "default", 2.5f), (f[1].Count, f[1].Label, f[1].Speed));
        Assert.Equal(new[] { 7, 8 }, f[1].Numbers);
        Assert.Equal((0, "default", 0f), (f[2].Count, f[2].Label, f[2].Speed));
        // The text where a number belongs is skipped with one warning that names the member.
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith("[Content] bundle 'lvl' entry 's.rec': StoredFixture.Count: ", line.Message);
    }

    [Fact]
    public void Ids_far_apart_build_the_same_hierarchy_and_references_as_ids_numbered_in_order()
    {
        using var t = TestEngine.Create();
        // A chain of three objects numbered as no writer of ours numbers them; the last one's component
        // refers to the first object by its id.
        var record = Records(new[] { "a", "Other", Fixture }, new[] { new[] { 1 } }, new[] { (2, 0) },
            Obj(7), Obj(2_000_000_000, parent: 7), Obj(3, parent: 2_000_000_000, components: (1_500_000_000, 0, new byte[] { (byte)RecordKind.Local, 7 })));
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", record)));
        var root = Assert.Single(SceneManager.Load("Lvl")!.GetRootObjects());
        var leaf = root.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.Same(root, leaf.GetComponent<StoredFixture>()!.Other);
        Assert.Empty(t.Log);
    }

    // Values that don't fit, one of them found wrong part way through a list, then a sound one: the
    // members that fit get their values whether the table's keys stand in the members' order (read in
    // one walk) or the other way round (each key's place found first).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_value_that_does_not_fit_leaves_the_values_after_it_read_whatever_the_keys_order(bool reversed)
    {
        using var t = TestEngine.Create();
        var count = new byte[] { (byte)RecordKind.Text, 5 };
        var numbers = new byte[] { (byte)RecordKind.List, 3, (byte)RecordKind.Integer, 14, (byte)RecordKind.Null, (byte)RecordKind.Integer, 18 };
        var words = new byte[] { (byte)RecordKind.List, 1, (byte)RecordKind.Text, 6 };
        var keys = reversed ? new[] { 3, 2, 1 } : new[] { 1, 2, 3 };
        var values = reversed ? words.Concat(numbers).Concat(count) : count.Concat(numbers).Concat(words);
        var record = Records(new[] { "a", "Count", "Numbers", "Words", Fixture, "x", "w" }, new[] { keys }, new[] { (4, 0) },
            Obj(1, components: (2, 0, values.ToArray())));
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", record)));
        var f = SceneManager.Load("Lvl")!.GetRootObjects()[0].GetComponent<StoredFixture>()!;
        Assert.Equal((0, 0), (f.Count, f.Numbers.Length));
        Assert.Equal(new[] { "w" }, f.Words);
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.EndsWith("(and 1 more)", line.Message);
    }

    // Numbers, flags and vectors go straight into their fields and into the engine's own properties
    // (the particle system's modules, curves and enums): each component read from records is the
    // component filled from the same values as JSON, and the values are the ones given. A property's
    // setter that refuses a value is reported as one problem that names the member, both ways.
    [Fact]
    public void Values_read_from_records_into_fields_and_properties_are_the_values_the_json_reader_gives()
    {
        const string derived = "{\"Exact\":0.1,\"Count\":-7,\"Flag\":true,\"Speed\":2.5,\"Size\":[1,-2],\"Four\":[1,2,3,4],"
                               + "\"Second\":true,\"Area\":[0.5,1.5,8,16],\"Last\":3,\"Names\":[\"a\",\"b\"],\"Points\":[[0,1],[1,-1.5]],"
                               + "\"Colors\":[[1,0,0,1],[0,0.5,1,0.25]],\"Ints\":[3,-4],\"TooLarge\":[1,3000000000],\"Mixed\":[[1,2,3],null]}";
        const string fixture = "{\"Count\":12,\"Speed\":1E-07,\"Flag\":true,\"Feeling\":\"Angry\",\"Offset\":[1,2,3],\"Turn\":[0,0,0.6,0.8],"
                               + "\"Tint\":[0.25,0.5,0.75,1],\"Area\":[1,2,3,4],\"Inner\":{\"Word\":\"w\",\"Weights\":[0.5]},\"m_hidden\":9}";
        const string particles = "{\"Main\":{\"Duration\":4,\"Loop\":false,\"StartLifetime\":{\"Mode\":\"TwoConstants\",\"ConstantMin\":3,\"ConstantMax\":5},"
                                 + "\"StartColor\":{\"Mode\":\"Color\",\"ColorMax\":[0.97,0.99,1,0.6]},\"SimulationSpace\":\"World\",\"MaxParticles\":400},"
                                 + "\"Shape\":{\"Enabled\":true,\"Kind\":\"Edge\",\"Radius\":12,\"BoxSize\":[1,2,3]},"
                                 + "\"SizeOverLifetime\":{\"Enabled\":true,\"Size\":{\"Mode\":\"Curve\",\"Curve\":{\"Keys\":[[0,0.6],[1,1.4]]}}}}";
        // The same, but a curve without keys, which the curve's setter refuses.
        var refused = particles.Replace("[[0,0.6],[1,1.4]]", "[]", StringComparison.Ordinal);
        (string Type, string Fields)[] components =
        {
            ("Engine.Tests.Content.StoredDerivedFixture, Engine.Tests", derived), (Fixture, fixture),
            ("Engine.Particles.ParticleSystem, Engine", particles), ("Engine.Particles.ParticleSystem, Engine", refused),
        };
        using var t = TestEngine.Create();
        var doc = "{\"objects\":[" + string.Join(",", components.Select((c, i) => "{\"id\":" + (10 * i + 1) + ",\"name\":\"o" + i
                  + "\",\"components\":[{\"id\":" + (10 * i + 2) + ",\"type\":\"" + c.Type + "\",\"fields\":" + c.Fields + "}]}")) + "]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var roots = SceneManager.Load("Lvl")!.GetRootObjects();
        // One warning for the entry: the derived fixture's integer past an int's range first, then its
        // vector list with a null in it and the curve without keys.
        var line = Assert.Single(t.Log);
        Assert.Contains("StoredDerivedFixture.TooLarge: ", line.Message, StringComparison.Ordinal);
        Assert.EndsWith("(and 2 more)", line.Message, StringComparison.Ordinal);
        for (var i = 0; i < components.Length; i++)
        {
            var fromRecords = roots[i].Components[1];
            // What its created callback noted after the values is no stored value of the records'.
            if (fromRecords is StoredFixture noted)
                noted.Created = null;
            // On a template: no callback of its own changes it.
            var fromJson = SceneObject.CreateTemplate("json").AddComponent(fromRecords.GetType());
            var problems = ContentSerializer.FromJson(fromJson, components[i].Fields);
            Assert.Equal(i switch { 0 => 2, 3 => 1, _ => 0 }, problems.Count);
            if (i == 3)
                Assert.Contains("SizeOverLifetime: a curve needs at least one key", problems[0], StringComparison.Ordinal);
            Assert.Equal(ContentSerializer.ToJson(fromJson), ContentSerializer.ToJson(fromRecords));
        }
        var d = (StoredDerivedFixture)roots[0].Components[1];
        Assert.Equal((0.1, -7, true, 2.5f), (d.Exact, d.Count, d.Flag, d.Speed));
        Assert.Equal((new Vector2(1, -2), new Vector4(1, 2, 3, 4), true, new Rect(0.5f, 1.5f, 8, 16), 3f), (d.Size, d.Four, d.Second, d.Area, d.Last));
        Assert.Equal(new[] { "a", "b" }, d.Names);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, -1.5f) }, d.Points);
        Assert.Equal(new[] { new Color(1, 0, 0, 1), new Color(0, 0.5f, 1, 0.25f) }, d.Colors);
        Assert.Equal(new[] { 3, -4 }, d.Ints);
        Assert.Empty(d.TooLarge);
        Assert.Empty(d.Mixed);
        var f = (StoredFixture)roots[1].Components[1];
        Assert.Equal((12, 1e-7f, true, StoredFixture.Mood.Angry, 9), (f.Count, f.Speed, f.Flag, f.Feeling, f.Hidden));
        Assert.Equal((new Vector3(1, 2, 3), new Quaternion(0, 0, 0.6f, 0.8f), new Color(0.25f, 0.5f, 0.75f, 1), new Rect(1, 2, 3, 4)), (f.Offset, f.Turn, f.Tint, f.Area));
        Assert.Equal("w", f.Inner.Word);
        Assert.Equal(new[] { 0.5f }, f.Inner.Weights);
        var ps = (Engine.Particles.ParticleSystem)roots[2].Components[1];
        Assert.Equal((4f, false, Engine.Particles.CurveMode.TwoConstants, 3f, 5f, 400), (ps.Main.Duration, ps.Main.Loop, ps.Main.StartLifetime.Mode, ps.Main.StartLifetime.ConstantMin, ps.Main.StartLifetime.ConstantMax, ps.Main.MaxParticles));
        Assert.Equal(new Color(0.97f, 0.99f, 1, 0.6f), ps.Main.StartColor.ColorMax);
        Assert.Equal((true, 12f, new Vector3(1, 2, 3)), (ps.Shape.Enabled, ps.Shape.Radius, ps.Shape.BoxSize));
        Assert.Equal(new[] { new Vector2(0, 0.6f), new Vector2(1, 1.4f) }, ps.SizeOverLifetime.Size.Curve!.Keys);
    }

    // Texts, enums and references go straight into their fields (a reference's place found with the
    // first value that isn't null): each object gets its own values, also the second one of a type and
    // one after an object whose references were all null, in the base class's fields and the derived
    // one's. A value of the wrong type is refused with the reflection's problem, as before, and the
    // member keeps its default; arrays of references and of bytes colours read whole or are refused.
    [Fact]
    public void Texts_enums_and_references_read_into_fields_each_object_its_own()
    {
        using var t = TestEngine.Create();
        const string links = "Engine.Tests.Content.StoredLinksFixture, Engine.Tests";
        string Obj(int id, string fields, string? extra = null) => "{\"id\":" + id + ",\"name\":\"o" + id + "\",\"components\":[{\"id\":" + (id + 1)
            + ",\"type\":\"" + links + "\",\"fields\":" + fields + "}" + (extra is null ? "" : ",{\"id\":" + (id + 2) + ",\"type\":\"" + Fixture + "\",\"fields\":" + extra + "}") + "]}";
        var doc = "{\"objects\":["
            + Obj(1, "{\"Other\":null,\"Peer\":null,\"Peers\":[null]}", "{\"Count\":1}") + ","
            + Obj(10, "{\"Word\":\"first\",\"Feeling\":\"Angry\",\"Other\":{\"$local\":1},\"Peer\":{\"$local\":3},\"Label\":\"one\","
                      + "\"Peers\":[{\"$local\":12},null,{\"$local\":3}],\"Bytes\":[[1,2,3,4],[255,0,128.5,7]],\"Listed\":[{\"$local\":12}]}", "{\"Count\":2}") + ","
            + Obj(20, "{\"Word\":\"second\",\"Feeling\":1,\"Other\":{\"$local\":10},\"Peer\":{\"$local\":12},\"Label\":\"two\",\"Peers\":[],\"Bytes\":[[9,8,7,6]]}") + ","
            // Wrong types: a number for a text, a scene object for a texture, an enum name that is none,
            // a colour past a byte, an object that is no fixture among the fixtures; the rest still reads.
            + Obj(30, "{\"Word\":5,\"Picture\":{\"$local\":1},\"Feeling\":\"Sad\",\"Bytes\":[[256,0,0,0]],\"Peers\":[{\"$local\":31}],\"Label\":\"kept\"}")
            + "]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var roots = SceneManager.Load("Lvl")!.GetRootObjects();
        var l = roots.Select(r => r.GetComponent<StoredLinksFixture>()!).ToArray();
        var f = roots.Select(r => r.GetComponent<StoredFixture>()).ToArray();
        Assert.Equal(("default", StoredFixture.Mood.Calm, null, null, 1), (l[0].Word, l[0].Feeling, (object?)l[0].Other, (object?)l[0].Peer, l[0].Peers.Length));
        Assert.Null(l[0].Peers[0]);
        Assert.Equal(("first", StoredFixture.Mood.Angry, "one"), (l[1].Word, l[1].Feeling, l[1].Label));
        Assert.Same(roots[0], l[1].Other);
        Assert.Same(f[0], l[1].Peer);
        Assert.Equal(new[] { f[1], null, f[0] }, l[1].Peers);
        Assert.IsType<StoredFixture?[]>(l[1].Peers);
        Assert.Equal(new[] { new Color32(1, 2, 3, 4), new Color32(255, 0, 128, 7) }, l[1].Bytes);
        Assert.Equal(new[] { f[1] }, l[1].Listed);
        Assert.Equal(("second", StoredFixture.Mood.Angry, "two"), (l[2].Word, l[2].Feeling, l[2].Label));
        Assert.Same(roots[1], l[2].Other);
        Assert.Same(f[1], l[2].Peer);
        Assert.Empty(l[2].Peers);
        Assert.Equal(new[] { new Color32(9, 8, 7, 6) }, l[2].Bytes);
        Assert.Equal(("default", StoredFixture.Mood.Calm, null, "kept"), (l[3].Word, l[3].Feeling, (object?)l[3].Picture, l[3].Label));
        Assert.Empty(l[3].Bytes);
        Assert.Empty(l[3].Peers);
        var line = Assert.Single(t.Log);
        // The derived class's members come first: the texture, the peers and the colours, then the
        // base's text and enum.
        Assert.Contains("StoredLinksFixture.Picture: the reference is a SceneObject, not a Texture2D", line.Message, StringComparison.Ordinal);
        Assert.EndsWith("(and 4 more)", line.Message, StringComparison.Ordinal);
    }

    // Assets named again and again by one scene: each reference gets the asset of its own name and type
    // (a texture and a sprite share a name here), whichever reference came before, and a reference to
    // an asset that is gone is one problem each time it is named.
    [Fact]
    public void References_named_again_each_find_the_asset_of_their_own_name_and_type()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("art");
        var pic = ContentFixtures.Checker("pic");
        var other = ContentFixtures.Checker("other");
        w.AddTexture("pic", pic);
        w.AddTexture("other", other);
        w.AddSprite("pic", new Sprite(pic, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100));
        var art = Bundle.Open(w.ToArray())!;
        string Obj(int id, string fields) => "{\"id\":" + id + ",\"name\":\"o" + id + "\",\"components\":[{\"id\":" + (id + 1) + ",\"type\":\"" + Fixture + "\",\"fields\":" + fields + "}]}";
        var doc = "{\"objects\":[" + string.Join(",", Enumerable.Range(0, 20).Select(i => Obj(10 * i + 1, i % 3 == 2
            ? "{\"Picture\":{\"$asset\":\"other\",\"$bundle\":\"art\"},\"Icon\":{\"$asset\":\"gone\"}}"
            : "{\"Icon\":{\"$asset\":\"pic\",\"$bundle\":\"art\"},\"Picture\":{\"$asset\":\"pic\",\"$bundle\":\"art\"}}"))) + "]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", doc)));
        var fixtures = SceneManager.Load("Lvl")!.GetRootObjects().Select(o => o.GetComponent<StoredFixture>()!).ToArray();
        var texture = art.Load<Texture2D>("pic")!;
        var sprite = art.Load<Sprite>("pic")!;
        for (var i = 0; i < fixtures.Length; i++)
        {
            Assert.Same(i % 3 == 2 ? art.Load<Texture2D>("other") : texture, fixtures[i].Picture);
            Assert.Same(i % 3 == 2 ? null : sprite, fixtures[i].Icon);
        }
        var line = Assert.Single(t.Log);
        Assert.Contains("no asset 'gone' of type Sprite is open", line.Message, StringComparison.Ordinal);
        Assert.EndsWith("(and 5 more)", line.Message, StringComparison.Ordinal);
    }

    // A number held as its text means what the same text means in a JSON document: a float rounds it
    // once, and one past a float's (or a double's) range is its infinity.
    [Theory]
    [InlineData("0.1000000000000000055511151231257827")]
    [InlineData("-2.50000000000000000000000001")]
    [InlineData("1e-50")]
    [InlineData("1e39")]
    [InlineData("1e400")]
    public void A_number_s_text_reads_into_a_float_as_the_json_reader_reads_it(string text)
    {
        using var t = TestEngine.Create();
        var record = Records(new[] { "a", "Speed", Fixture, text }, new[] { new[] { 1 } }, new[] { (2, 0) },
            Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.NumberText, 3 })));
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("lvl", "Lvl", record)));
        var fromRecord = SceneManager.Load("Lvl")!.GetRootObjects()[0].GetComponent<StoredFixture>()!;
        var fromJson = new SceneObject("json").AddComponent<StoredFixture>();
        var problems = ContentSerializer.FromJson(fromJson, "{\"Speed\":" + text + "}");
        Assert.Equal(BitConverter.SingleToInt32Bits(fromJson.Speed), BitConverter.SingleToInt32Bits(fromRecord.Speed));
        Assert.Equal(problems.Count, t.Log.Count);
    }

    [Fact]
    public void Entries_read_one_after_another_each_get_their_own_tables_and_names()
    {
        using var t = TestEngine.Create();
        // The same tables twice, tables that differ in one string only, many names (more than the
        // string cache has places), then the first tables again in front of broken objects.
        var many = Enumerable.Range(0, 3000).Select(i => "object " + i).ToArray();
        var entries = new (string Scene, byte[] Record)[]
        {
            ("L1", Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.Integer, 6 })))),
            ("L2", Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.Integer, 8 })))),
            ("L3", Records(new[] { "b", "Count", Fixture }, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, components: (2, 0, new byte[] { (byte)RecordKind.Integer, 10 })))),
            ("L4", Records(many, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Enumerable.Range(0, many.Length).Select(i => Obj(i + 1, name: i)).ToArray())),
            ("L5", Records(Names, new[] { new[] { 1 } }, new[] { (2, 0) }, Obj(1, parent: 7))),
        };
        for (var i = 0; i < entries.Length; i++)
            Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("b" + i, entries[i].Scene, entries[i].Record)));
        for (var round = 0; round < 2; round++)
        {
            var first = SceneManager.Load("L1")!.GetRootObjects()[0];
            Assert.Equal(("a", 3), (first.Name, first.GetComponent<StoredFixture>()!.Count));
            var second = SceneManager.Load("L2")!.GetRootObjects()[0];
            Assert.Equal(("a", 4), (second.Name, second.GetComponent<StoredFixture>()!.Count));
            var third = SceneManager.Load("L3")!.GetRootObjects()[0];
            Assert.Equal(("b", 5), (third.Name, third.GetComponent<StoredFixture>()!.Count));
            Assert.Equal(many, SceneManager.Load("L4")!.GetRootObjects().Select(o => o.Name).ToArray());
            Assert.Empty(t.Log);
            Assert.Null(SceneManager.Load("L5"));
            var line = Assert.Single(t.Log);
            Assert.Contains("object 1 names parent 7, which doesn't come before it", line.Message);
            t.ClearLog();
        }
    }

    // Each document reads into the record arrays the one built before it left: whatever a larger or
    // different scene held there (types, names, parents, the objects made for its ids) must not show
    // in the next, nor be kept alive by the engine once its scene is gone.
    [Fact]
    public void Scenes_loaded_one_after_another_each_build_from_their_own_records_alone()
    {
        using var t = TestEngine.Create();
        SceneManager.RegisterBuiltIn("empty", _ => { });
        string Big(string label) => "{\"objects\":["
            + "{\"id\":1,\"name\":\"a\",\"components\":[{\"id\":2,\"type\":\"" + Fixture + "\",\"fields\":{\"Count\":1,\"Label\":\"" + label + "\",\"Peer\":{\"$local\":5}}}]},"
            + "{\"id\":3,\"parent\":1,\"name\":\"b\",\"active\":false,\"components\":[{\"id\":4,\"type\":\"" + Fixture + "\",\"fields\":{\"Other\":{\"$local\":1}}}]},"
            + "{\"id\":6,\"name\":\"c\",\"components\":[{\"id\":5,\"type\":\"" + Fixture + "\",\"fields\":{\"Count\":3}},{\"id\":7,\"type\":\"" + Fixture + "\"}]}]}";
        // One object where the big scene had three: its component's type isn't loaded, and it refers to
        // ids the big scene had and it hasn't.
        const string small = "{\"objects\":[{\"id\":1,\"name\":\"lone\",\"components\":["
            + "{\"id\":2,\"type\":\"Game.Gone, Game.NotLoaded\",\"fields\":{\"Peer\":{\"$local\":5}}},"
            + "{\"id\":3,\"type\":\"" + Fixture + "\",\"fields\":{\"Peer\":{\"$local\":5},\"Other\":{\"$local\":6}}}]}]}";
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("big", "Big", Big("one"))));
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("small", "Small", small)));
        Assert.NotNull(Bundle.Open(ContentFixtures.SceneBundle("broken", "Broken", Records(new[] { "" }, Array.Empty<int[]>(), Array.Empty<(int, int)>(), Obj(1, parent: 9)))));

        static string Describe(Scene scene)
        {
            var text = new StringBuilder();
            foreach (var root in scene.GetRootObjects())
                foreach (var so in root.GetComponentsInChildren<Transform>(true).Select(x => x.SceneObject))
                {
                    text.Append(so.Name).Append(so.ActiveSelf ? "+" : "-").Append(so.Transform.Parent?.SceneObject.Name ?? "root").Append(':');
                    foreach (var c in so.Components.Skip(1))
                        text.Append(c is StoredFixture f ? "F(" + f.Count + "," + f.Label + "," + (f.Peer ? f.Peer!.Name + "/" + f.Peer.Count : "none") + "," + (f.Other ? f.Other!.Name : "none") + ")" : c.GetType().Name).Append(' ');
                    text.Append('\n');
                }
            return text.ToString();
        }

        var first = Describe(SceneManager.Load("Big")!);
        Assert.Equal("a+root:F(1,one,c/3,none) \nb-a:F(0,default,none,a) \nc+root:F(3,default,none,none) F(0,default,none,none) \n", first);
        var lone = SceneManager.Load("Small")!;
        Assert.Equal("lone+root:MissingScript F(0,default,none,none) \n", Describe(lone));
        Assert.Null(SceneManager.Load("Broken"));
        Assert.Equal(first, Describe(SceneManager.Load("Big")!));

        // Nothing of a scene that is gone stays reachable through what the engine keeps for the next load.
        var gone = Weakly(() => SceneManager.GetLoaded(0).GetRootObjects());
        SceneManager.Load("empty");
        t.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference[] Weakly(Func<SceneObject[]> objects) => objects().Select(o => new WeakReference(o)).ToArray();
}
