using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Testing;

namespace Engine.Tests.Content;

/// <summary>Value records: the manifest's and the sprite, material and shader entries' stored form.</summary>
public class ValueRecordTests
{
    public static TheoryData<string> Values => new()
    {
        "{\"format\":4,\"name\":\"shared-a\",\"kind\":\"assets\",\"dependencies\":[\"common\"],\"scenes\":[],\"assets\":[{\"name\":\"tex/sky\",\"type\":\"texture\",\"entry\":\"assets/0.rgba\",\"size\":310,\"codec\":\"lz4\",\"length\":16384,\"settings\":{\"width\":64,\"height\":64,\"format\":\"RGBA32\",\"mipmaps\":false,\"readable\":true}}]}",
        "{\"texture\":{\"$asset\":\"tex/sky\",\"$bundle\":\"shared-a\"},\"rect\":[0,0.5,64,-64.25],\"pivot\":[0.5,0.5],\"ppu\":100}",
        "{\"shader\":{\"$asset\":\"sh\"},\"colors\":{\"_Color\":[1,0.25,0,1]},\"floats\":{\"_Glow\":1.5},\"textures\":{\"_MainTex\":null},\"keywords\":[]}",
        "{\"name\":\"Sprites/Lit\",\"vertex\":\"#version 330\\nvoid main() {}\\n\",\"fragment\":\"é \\u0000 \\\"x\\\"\",\"passes\":[\"Normal\"]}",
        // Numbers of every kind: whole, a float's, a double's, one no double holds; lists of mixed values.
        "{\"n\":[-9223372036854775808,0.1,3.141592653589793,1.00000000000000000000001,true,null,\"x\",{\"$local\":7},[[]]]}",
        "[1,2,3]",
        "\"just a text\"",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_from_its_record_as_the_same_json(string json)
    {
        var record = ValueRecords.FromJson(json);
        Assert.Equal(JsonNode.Parse(json)!.ToJsonString(), ValueRecords.ToJson(record)!.ToJsonString());
    }

    // A setting is named by a member's exact name: found among the names (members declared out of value
    // order included), or through the parse for what the parse alone accepts; never by a number.
    public static TheoryData<string, bool, TextureFormat> FormatNames => new()
    {
        { "RGBA32", true, TextureFormat.RGBA32 },
        { "RGBAHalf", true, TextureFormat.RGBAHalf },
        { "R8", true, TextureFormat.R8 },
        { "Alpha8", true, TextureFormat.Alpha8 },
        { " RGB24", true, TextureFormat.RGB24 },
        { "rgba32", false, default },
        { "4", false, default },
        { "63", false, default },
        { "", false, default },
        { "Nothing", false, default },
    };

    [Theory]
    [MemberData(nameof(FormatNames))]
    public void A_settings_name_reads_as_its_member_by_its_exact_name_never_by_a_number(string text, bool known, TextureFormat expected)
    {
        Assert.Equal(known, ValueReader.TryName<TextureFormat>(text, out var format));
        Assert.Equal(expected, format);
        Assert.True(ValueReader.TryName<FilterMode>("Trilinear", out var filter) && filter == FilterMode.Trilinear);
    }

    [Fact]
    public void The_sprite_record_docs_bundles_md_spells_out_is_what_the_writer_writes()
    {
        var expected = Convert.FromHexString(
            "56535201" + "04" + "07" + Hex("tex/sky") + "07" + Hex("texture") + "04" + Hex("rect") + "03" + Hex("ppu")
            + "0103010203" + "00" + "0A00" + "0C0000" + "0D04" + "00000000" + "00000000" + "00008042" + "00008042" + "04C801");
        var record = ValueRecords.FromJson("{\"texture\": {\"$asset\": \"tex/sky\"}, \"rect\": [0, 0, 64, 64], \"ppu\": 100}");
        Assert.Equal(62, record.Length);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(record));
    }

    static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Each_text_and_each_field_table_is_stored_once_whatever_repeats_it()
    {
        var assets = string.Join(",", Enumerable.Range(0, 200).Select(i => "{\"name\":\"a" + i + "\",\"type\":\"sprite\",\"entry\":\"assets/" + i + ".rec\",\"size\":40}"));
        var json = "{\"format\":4,\"kind\":\"assets\",\"assets\":[" + assets + "]}";
        var record = ValueRecords.FromJson(json);
        // The keys and "sprite" once, a table of four keys once; each asset is then its two names and a
        // size, about 22 bytes against about 70 of JSON.
        Assert.Equal(1, Count(record, "type"));
        Assert.Equal(1, Count(record, "sprite"));
        Assert.True(record.Length < json.Length / 2, record.Length + " bytes of " + json.Length);
    }

    [Fact]
    public void Keys_a_later_writer_adds_are_skipped_and_a_key_twice_refuses_the_record_naming_it()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("base");
        w.AddTexture("tex", ContentFixtures.Checker());
        w.AddShader("sh", ContentFixtures.Shader());
        Assert.NotNull(Bundle.Open(w.ToArray()));
        var extra = ",\"later\":{\"deep\":[1,{\"x\":\"y\"}],\"on\":true}";
        var records = new (string Name, string Type, string Json)[]
        {
            ("s", "sprite", "{\"texture\":{\"$asset\":\"tex\"},\"rect\":[0,0,2,2]" + extra + "}"),
            ("m", "material", "{\"shader\":{\"$asset\":\"sh\"},\"colors\":{\"_Tint\":[1,0,0,1]}" + extra + "}"),
            ("twice", "sprite", "{\"texture\":{\"$asset\":\"tex\"},\"rect\":[0,0,2,2],\"rect\":[0,0,1,1]}"),
        };
        var manifest = "{\"format\":4,\"kind\":\"assets\"" + extra + ",\"assets\":[" + string.Join(",", records.Select(r =>
            "{\"name\":\"" + r.Name + "\",\"type\":\"" + r.Type + "\",\"entry\":\"" + r.Name + ".rec\",\"size\":" + ValueRecords.FromJson(r.Json).Length + extra + "}")) + "]}";
        var b = Bundle.Open(ContentFixtures.Zip(records.Select(r => (r.Name + ".rec", r.Json)).Prepend(("manifest.rec", manifest)).ToArray()))!;
        Assert.NotNull(b);

        var sprite = b.Load<Sprite>("s")!;
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal("tex", sprite.Texture.Name);
        var material = b.Load<Material>("m")!;
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_Tint"));
        Assert.Empty(t.Log);

        Assert.Null(b.Load<Sprite>("twice"));
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Equal("[Content] bundle 'memory' entry 'twice.rec': field table 0 has the key \"rect\" twice", line.Message);
    }

    [Fact]
    public void A_records_tables_read_into_the_threads_room_are_checked_and_refused_as_the_scene_records_own()
    {
        // Every cut and every byte changed to three others, in the tables and past them: the reader's
        // refusal (or none) is the scene records' layout's, text for text.
        var records = ((IEnumerable<object[]>)Values).Select(v => ValueRecords.FromJson((string)v[0])).Append(ValueRecords.FromJson(
            "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => "\"k" + i + "\":" + i)) + "}")).ToArray();
        var trials = 0;
        foreach (var record in records)
        {
            var variants = Enumerable.Range(0, record.Length).Select(n => record[..n]).ToList();
            for (var i = 0; i < record.Length; i++)
                foreach (var b in new byte[] { 0, 0x7F, 0xFF })
                {
                    var changed = (byte[])record.Clone();
                    changed[i] ^= b == 0 ? (byte)1 : b;
                    variants.Add(changed);
                }
            foreach (var bytes in variants)
            {
                Assert.Equal(Refusal(() => ValueReader.Layout(bytes, out _)), Refusal(() => new ValueReader(bytes)));
                trials++;
            }
        }
        Assert.True(trials > 2000);

        static string? Refusal(Action read)
        {
            try
            {
                read();
                return null;
            }
            catch (InvalidDataException e)
            {
                return e.Message;
            }
        }
    }

    [Fact]
    public void Each_record_reads_its_own_tables_after_a_larger_one_and_while_another_is_read()
    {
        var large = ValueRecords.FromJson("{" + string.Join(",", Enumerable.Range(0, 50).Select(i => "\"key" + i + "\":\"text" + i + "\"")) + "}");
        var small = ValueRecords.FromJson("{\"a\":\"x\"}");
        // The small record with its string index raised past its own one-string table and value: a
        // reader that kept the large record's strings would read "key1" here instead of refusing it.
        var past = (byte[])small.Clone();
        var at = Array.LastIndexOf(past, (byte)RecordKind.Text) + 1;
        past[at] = 5;

        var v = new ValueReader(large);
        var keys = v.Object("the large").ToArray();
        Assert.Equal(50, keys.Length);
        // A record read while the large one is: its own tables, and the large one's still stand.
        var inner = new ValueReader(small);
        var innerKeys = inner.Object("the small");
        Assert.Equal("a", inner.Key(innerKeys[0]));
        Assert.Equal("x", inner.Text("a"));
        inner.End();
        for (var k = 0; k < keys.Length; k++)
        {
            Assert.Equal("key" + k, v.Key(keys[k]));
            Assert.Equal("text" + k, v.Text("key" + k));
        }
        v.End();

        // Then the small record, and the broken one, in the room the large one left.
        var again = new ValueReader(small);
        var one = again.Object("the small");
        Assert.Equal(1, one.Length);
        Assert.Equal("x", again.Text("a"));
        again.End();
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            var broken = new ValueReader(past);
            broken.Object("the broken");
            broken.Text("a");
        });
        Assert.Equal("a string index 5 is outside its table of 2", e.Message);

        // A record larger than the room kept leaves no arrays of its size behind it.
        var huge = ValueRecords.FromJson("[" + string.Join(",", Enumerable.Range(0, ValueTables.LargestKept + 1).Select(i => "{\"k" + i + "\":0}")) + "]");
        var room = ValueTables.Take();
        room.GiveBack();
        var h = new ValueReader(huge);
        Assert.Equal(ValueTables.LargestKept + 1, h.List("the huge"));
        for (var i = 0; i <= ValueTables.LargestKept; i++)
        {
            h.Object("item");
            h.Integer("k" + i);
        }
        h.End();
        Assert.Same(room, ValueTables.Take());
        Assert.True(room.Strings.Length <= ValueTables.LargestKept);
        room.GiveBack();
    }

    static int Count(byte[] haystack, string needle)
    {
        var n = Encoding.UTF8.GetBytes(needle);
        var count = 0;
        for (var i = haystack.AsSpan().IndexOf(n); i >= 0; i = haystack.AsSpan(i + 1).IndexOf(n) is var j and >= 0 ? i + 1 + j : -1)
            count++;
        return count;
    }
}
