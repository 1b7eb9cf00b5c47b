/*
 * Checks that bundles written by BundleWriter come back unchanged through Bundle.Open, Load and
 * SceneManager, and that damaged ones are refused whole or fail entry by entry. Each test creates
 * its own TestEngine first and disposes it at the end; the log it collects is the evidence for
 * most failure cases. AssetsOnlyBundle supplies the shared good bundle, and several tests depend
 * on its contents and on the order they are added in. Damaged input comes either from patching one
 * entry of a good archive or from zipping a hand-written manifest. Open bundles are held by name,
 * so a test that opens the same bundle again must unload the first one before.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Content;

public class BundleTests
{
    /// <summary>
    /// Builds a bundle of seven assets, one per Add call; the load-all test counts them. The order
    /// of the calls matters: entries are numbered as they are added, so the texture gets assets/0
    /// and the sprite assets/1.rec, the entry the corrupt-asset test overwrites. The caller needs a
    /// different name only if it wants to tell two bundles apart.
    /// </summary>
    static byte[] AssetsOnlyBundle(string name = "shared-a")
    {
        var w = new BundleWriter(name);
        var tex = ContentFixtures.Checker();
        // The filter goes in through the settings, not through the texture, so finding Point after
        // loading shows that the settings were stored with the pixels.
        w.AddTexture("tex/checker", tex, new TextureSettings { Filter = FilterMode.Point });
        // Shares its name with the texture on purpose: a name has to be unique per asset type
        // only, and the sprite's reference must still lead to the texture.
        w.AddSprite("tex/checker", new Sprite(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0f), 50f));
        var shader = ContentFixtures.Shader("Test/Tinted", "TINT");
        w.AddShader("shader/test/tinted", shader);
        var mat = new Material(shader) { Color = new Color(0.5f, 0.25f, 1f, 1f), MainTexture = tex };
        mat.EnableKeyword("TINT");
        w.AddMaterial("mat/tinted", mat);
        // The ö takes two bytes in UTF-8, so a reader or writer that treated text as one byte per
        // character would show up here.
        w.AddText("text/hello", "hello wörld");
        // A lone 255 is not valid UTF-8, and 0 ends strings in some formats, so these four bytes
        // only survive if the blob is never passed through text.
        w.AddBinary("bin/blob", new byte[] { 0, 1, 2, 255 });
        var root = SceneObject.CreateTemplate("Crate");
        var child = SceneObject.CreateTemplate("Lid");
        child.Transform.SetParent(root.Transform, false);
        // Set after the parent, so the offset is relative to the crate; the round-trip test
        // expects it on the instantiated copy too.
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var f = root.AddComponent<StoredFixture>();
        f.Label = "from-bundle";
        f.Count = 42;
        // A reference inside the template itself. After loading it has to point at the loaded lid,
        // not at this object.
        f.Other = child;
        f.Picture = tex;
        w.AddTemplate("tpl/crate", root);
        return w.ToArray();
    }

    /// <summary>
    /// Loads one asset of each kind and compares it with what AssetsOnlyBundle put in. Most of the
    /// Assert.Same calls check identity, not equality: an asset that refers to another must receive
    /// the very instance Load returns for that name, or the same texture would exist twice.
    /// </summary>
    [Fact]
    public void Assets_round_trip_through_a_bundle_with_their_settings_and_references()
    {
        using var t = TestEngine.Create();
        var b = Bundle.Open(AssetsOnlyBundle())!;
        Assert.False(b.IsSceneBundle);
        Assert.Equal("shared-a", b.Name);

        var tex = b.Load<Texture2D>("tex/checker")!;
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(FilterMode.Point, tex.FilterMode);
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 1).ToColor32());
        Assert.Equal(128, tex.GetPixel(1, 1).ToColor32().A);
        // A second load returns the first instance. The sprite, material and template checks below
        // build on this.
        Assert.Same(tex, b.Load<Texture2D>("tex/checker"));

        // Same name, another type: each type has its own asset.
        var sprite = b.Load<Sprite>("tex/checker")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal((new Rect(0, 0, 2, 1), new Vector2(0.5f, 0f), 50f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));

        var mat = b.Load<Material>("mat/tinted")!;
        Assert.Equal("Test/Tinted", mat.Shader.Name);
        Assert.Same(mat.Shader, b.Load<Shader>("shader/test/tinted"));
        Assert.True(mat.IsKeywordEnabled("TINT"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), mat.Color);
        Assert.Same(tex, mat.MainTexture);

        Assert.Equal("hello wörld", b.Load<TextAsset>("text/hello")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.Load<TextAsset>("bin/blob")!.Bytes);

        var tpl = b.Load<SceneObject>("tpl/crate")!;
        Assert.True(tpl.IsTemplate);
        var fixture = tpl.GetComponent<StoredFixture>()!;
        Assert.Null(fixture.Created); // templates get no callbacks
        Assert.Same(tpl.Transform.GetChild(0).SceneObject, fixture.Other);
        Assert.Same(tex, fixture.Picture);

        var copy = EngineObject.Instantiate(tpl);
        // Created records the label and count seen by the created callback, so the single entry
        // "from-bundle:42" proves two things: the callback ran once, for the copy only, and the
        // stored values were already in the fields when it ran.
        Assert.Equal(new[] { "from-bundle:42" }, copy.GetComponent<StoredFixture>()!.Created);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.GetChild(0).LocalPosition);

        Assert.Null(b.Load<Texture2D>("tex/none"));
        // The name exists, but as a texture and a sprite. Asking for a type it doesn't have gives
        // null, the same as an unknown name, and doesn't throw.
        Assert.Null(b.Load<Shader>("tex/checker"));
        Assert.True(b.Contains("tpl/crate"));
        Assert.Equal(Bundle.OriginOf(tex), ("shared-a", "tex/checker"));
    }

    /// <summary>
    /// Writes a scene whose objects refer to each other and to assets of a second bundle, then
    /// loads it by name alone. The asset bundle has to stay open throughout: the picture and icon
    /// are stored as references into it, not as copies, and resolve to the instances already
    /// loaded.
    /// </summary>
    [Fact]
    public void A_scene_loads_by_name_from_an_open_bundle_with_its_objects_and_stored_values()
    {
        using var t = TestEngine.Create();
        var assets = Bundle.Open(AssetsOnlyBundle())!;
        // Taken from the open bundle, not made in code, so the writer can trace it to a bundle and
        // a name. A texture without such an origin is refused, as the last test shows.
        var tex = assets.Load<Texture2D>("tex/checker")!;
        var sprite = assets.Load<Sprite>("tex/checker")!;

        var hero = SceneObject.CreateTemplate("Hero");
        hero.Layer = 8;
        hero.Tag = "Player";
        hero.Transform.LocalPosition = new Vector3(1, 2, 3);
        var f = hero.AddComponent<StoredFixture>();
        f.Count = 5; f.Speed = 1.5f; f.Label = "hero"; f.Flag = true; f.Feeling = StoredFixture.Mood.Angry;
        // The turn is compared exactly later, without a tolerance, so the stored floats must come
        // back bit for bit.
        f.Offset = new Vector3(1, -2, 3); f.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        f.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); f.Area = new Rect(1, 2, 3, 4);
        f.Numbers = new[] { 3, 1, 4 }; f.Words = new List<string> { "a", "b" };
        f.Inner = new StoredFixture.Nested { Word = "deep", Weights = new List<float> { 0.5f } };
        // These two fields part ways: Hidden returns as the 99 set here, while NotStored returns
        // as 7 and not as this 1, which shows that its value was left out of the scene.
        f.Hidden = 99; f.NotStored = 1; f.Picture = tex; f.Icon = sprite;
        var renderer = hero.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = true;
        var sidekick = SceneObject.CreateTemplate("Sidekick");
        var peer = sidekick.AddComponent<StoredFixture>();
        // Disabled so that the component's own enabled state is tested as well as its fields.
        peer.Enabled = false;
        // Points at a component of an object that comes later in the scene. Loading the hero
        // therefore can't finish this reference until the sidekick exists, and the same holds for
        // Other below.
        f.Peer = peer;
        f.Other = sidekick;

        var w = new BundleWriter("forest");
        // The array order is the root order: the loaded scene must list Hero first, and the checks
        // index roots[0] and roots[1] by it.
        w.AddScene("Forest", new[] { hero, sidekick });
        var bytes = w.ToArray();
        Assert.Contains("\"shared-a\"", ContentFixtures.ManifestText(bytes)); // the reference made it a dependency
        var b = Bundle.Open(bytes)!;
        Assert.True(b.IsSceneBundle);
        Assert.Equal(new[] { "Forest" }, b.SceneNames);
        // The writer was given only the name "Forest"; the path is made from it.
        Assert.Equal(new[] { "scenes/Forest.scene" }, b.ScenePaths);

        var scene = SceneManager.Load("Forest")!;
        var roots = scene.GetRootObjects();
        Assert.Equal(new[] { "Hero", "Sidekick" }, roots.Select(r => r.Name));
        var h = roots[0];
        Assert.Equal((8, "Player", new Vector3(1, 2, 3)), (h.Layer, h.Tag, h.Transform.LocalPosition));
        var g = h.GetComponent<StoredFixture>()!;
        Assert.Equal(new[] { "hero:5" }, g.Created); // values were in place before the created callback
        Assert.Equal((1.5f, true, StoredFixture.Mood.Angry, new Vector3(1, -2, 3)), (g.Speed, g.Flag, g.Feeling, g.Offset));
        Assert.Equal(f.Turn, g.Turn);
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 0.4f), new Rect(1, 2, 3, 4)), (g.Tint, g.Area));
        Assert.Equal(new[] { 3, 1, 4 }, g.Numbers);
        Assert.Equal(new[] { "a", "b" }, g.Words);
        Assert.Equal(("deep", 0.5f), (g.Inner.Word, g.Inner.Weights.Single()));
        Assert.Equal((99, 7), (g.Hidden, g.NotStored));
        Assert.Same(tex, g.Picture);
        Assert.Same(sprite, g.Icon);
        Assert.Same(roots[1], g.Other);
        Assert.Same(roots[1].GetComponent<StoredFixture>(), g.Peer);
        Assert.False(g.Peer!.Enabled);
        var r = h.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, r.Sprite);
        Assert.True(r.FlipX);
    }

    /// <summary>
    /// Follows one cross-bundle reference through both situations. While shared-a is open it yields
    /// the loaded texture; once shared-a is unloaded the referring bundle still opens and its
    /// template still loads, with a null picture and a warning that names both the bundle and the
    /// asset it wanted.
    /// </summary>
    [Fact]
    public void References_to_another_bundle_resolve_only_while_it_is_open()
    {
        using var t = TestEngine.Create();
        var shared = Bundle.Open(AssetsOnlyBundle())!;
        var tex = shared.Load<Texture2D>("tex/checker")!;
        var tpl = SceneObject.CreateTemplate("Thing");
        tpl.AddComponent<StoredFixture>().Picture = tex;
        var w = new BundleWriter("things");
        w.AddTemplate("thing", tpl);
        var things = w.ToArray();

        var b = Bundle.Open(things)!;
        Assert.Equal(new[] { "shared-a" }, b.Dependencies);
        Assert.Same(tex, b.Load<SceneObject>("thing")!.GetComponent<StoredFixture>()!.Picture);
        // Frees the name "things", since the same bytes are opened again below and a second open
        // bundle of that name would be refused.
        b.Unload(true);

        shared.Unload(true);
        Assert.True(tex.IsDestroyed);
        // Drops what was logged so far, so the warning found below can only come from the reopened
        // bundle.
        t.ClearLog();
        var again = Bundle.Open(things)!;
        Assert.Null(again.Load<SceneObject>("thing")!.GetComponent<StoredFixture>()!.Picture);
        Assert.Contains(t.Log, e => e.Type == LogType.Warning && e.Message.Contains("bundle 'things'") && e.Message.Contains("tex/checker"));
    }

    /// <summary>
    /// Overwrites one record and checks that the damage stays with that asset. The replacement
    /// keeps the record's length because opening does compare each entry's size with the one
    /// declared in the manifest; a shorter record would be refused by Bundle.Open and never reach
    /// Load.
    /// </summary>
    [Fact]
    public void Opening_reads_only_the_index_so_a_corrupt_asset_fails_alone_when_it_is_loaded()
    {
        using var t = TestEngine.Create();
        // The sprite's record, overwritten with the same number of bytes that are not a record.
        var broken = ContentFixtures.Patch(AssetsOnlyBundle(), "assets/1.rec", record => record.Select(_ => (byte)'#').ToArray());
        var b = Bundle.Open(broken);
        Assert.NotNull(b);
        Assert.Contains("tex/checker", b!.AssetNames);
        // Opening must not report the damage, because it hasn't read the record. The error belongs
        // to the first Load of the sprite.
        Assert.DoesNotContain(t.Log, e => e.Type == LogType.Error);

        Assert.Null(b.Load<Sprite>("tex/checker"));
        var error = Assert.Single(t.Log, e => e.Type == LogType.Error);
        Assert.StartsWith("[Content] bundle 'shared-a' entry 'assets/1.rec'", error.Message);
        Assert.Null(b.Load<Sprite>("tex/checker")); // refused again without a second line
        // The texture has the same name but its own entry, so the broken sprite must not take it
        // down.
        Assert.NotNull(b.Load<Texture2D>("tex/checker"));
        Assert.Single(t.Log, e => e.Type == LogType.Error);
        Assert.Equal("hello wörld", b.Load<TextAsset>("text/hello")!.Text);
    }

    /// <summary>
    /// Covers the ways a texture gets into a bundle: raw pixels that compress, raw pixels that
    /// don't, and an encoded PNG. The manifest text shows which form was stored, and the loaded
    /// texels show that the form makes no difference to the result.
    /// </summary>
    [Fact]
    public void Textures_are_stored_as_their_pixels_packed_where_that_pays_and_load_texel_for_texel()
    {
        using var t = TestEngine.Create();
        var sky = new Texture2D(64, 64) { Name = "sky" };
        // The green value changes once per 256 texels, that is every four rows of 64, giving 16
        // flat bands. That is repetitive enough to pack well but not a single colour, so misplaced
        // rows would be noticed.
        var texels = new Color32[64 * 64];
        for (var i = 0; i < texels.Length; i++)
            texels[i] = new Color32(20, (byte)(i / 256), 220, 255);
        sky.SetPixels32(texels);
        var noise = new Texture2D(16, 16) { Name = "noise" };
        // A fixed seed gives the same noise on each run with a given runtime, so whether it packs
        // doesn't vary between runs.
        var rng = new Random(3);
        // ToArray matters: the query draws from rng each time it is enumerated, so without it the
        // texels compared later would not be the ones written.
        var noiseTexels = Enumerable.Range(0, 256).Select(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256))).ToArray();
        noise.SetPixels32(noiseTexels);
        var w = new BundleWriter("art");
        w.AddTexture("tex/sky", sky, new TextureSettings { Filter = FilterMode.Point, Wrap = WrapMode.Repeat });
        w.AddTexture("tex/noise", noise, new TextureSettings { Readable = false });
        w.AddTexture("tex/from-png", PngEncoder.Encode(2, 2, ContentFixtures.Checker().GetPixels32()));
        var bytes = w.ToArray();

        // The flat sky packs to a fraction of its 16 KB; the noise doesn't pack, so it is stored as it is.
        var manifest = ContentFixtures.ManifestText(bytes);
        // The size pattern allows two or three digits, so at most 999 bytes stand for the 64 x 64
        // x 4 = 16384 given as length. [^}]* can't run past a closing brace, which keeps the match
        // from picking up another asset's codec.
        Assert.Matches("\"name\":\"tex/sky\"[^}]*\"entry\":\"assets/0.rgba\",\"size\":[0-9]{2,3},\"codec\":\"lz4\",\"length\":16384", manifest);
        Assert.DoesNotMatch("\"name\":\"tex/noise\"[^}]*\"codec\"", manifest);

        var b = Bundle.Open(bytes)!;
        var loadedSky = b.Load<Texture2D>("tex/sky")!;
        Assert.Equal((64, 64, FilterMode.Point, WrapMode.Repeat, true), (loadedSky.Width, loadedSky.Height, loadedSky.FilterMode, loadedSky.WrapMode, loadedSky.IsReadable));
        Assert.Equal(texels, loadedSky.GetPixels32());
        // The check on the backend's last upload below compares texel 8 * 16 + 8 = 136, column 8
        // of row 8. No other texture may be loaded between this line and that check, or the last
        // upload would be a different one.
        var loadedNoise = b.Load<Texture2D>("tex/noise")!;
        Assert.Equal((16, 16, false), (loadedNoise.Width, loadedNoise.Height, loadedNoise.IsReadable));
        // Not readable: its texels went to the GPU (through a pooled buffer) and no CPU copy stays.
        Assert.Equal((loadedNoise.GpuHandle, noiseTexels[8 * 16 + 8]), t.Backend.LastUpload);
        Assert.Throws<InvalidOperationException>(() => loadedNoise.GetPixels32());
        Assert.Equal(ContentFixtures.Checker().GetPixels32(), b.Load<Texture2D>("tex/from-png")!.GetPixels32());
        // Nine bytes that are no PNG are turned down when they are added, not when the bundle is
        // written. Assert.Throws wants exactly ArgumentException; a derived type would fail the
        // test.
        Assert.Throws<ArgumentException>(() => w.AddTexture("tex/bad", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }

    /// <summary>
    /// The counterpart of the corrupt-record test for packed data. Only the first byte of the block
    /// changes, so the size still matches the manifest and the bundle opens; the fault appears when
    /// the block is decoded. In LZ4 that byte is a token whose upper four bits count the literals,
    /// and 0xF means that more length bytes follow, so the decoder reads the rest of the block out
    /// of step.
    /// </summary>
    [Fact]
    public void A_packed_entry_whose_block_is_broken_fails_alone_when_it_is_loaded()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("art");
        w.AddTexture("tex/flat", new Texture2D(32, 32) { Name = "flat" });
        w.AddText("text/ok", "fine");
        var broken = ContentFixtures.Patch(w.ToArray(), "assets/0.rgba", block => block.Select((x, i) => i == 0 ? (byte)0xF0 : x).ToArray());
        var b = Bundle.Open(broken)!;
        Assert.Null(b.Load<Texture2D>("tex/flat"));
        var error = Assert.Single(t.Log, e => e.Type == LogType.Error);
        Assert.StartsWith("[Content] bundle 'art' entry 'assets/0.rgba'", error.Message);
        Assert.Contains("the LZ4 block is broken", error.Message);
        // The text has its own entry and still loads after the texture's failure.
        Assert.Equal("fine", b.Load<TextAsset>("text/ok")!.Text);
    }

    /// <summary>
    /// Each row is a label, a factory for the bytes and a text the log line must contain. Factories
    /// are used so that AssetsOnlyBundle runs inside the test, after its engine exists. A .rec
    /// entry given as JSON text is stored as a record, while one given as bytes goes in untouched.
    /// Apart from the fault under test the rows are kept consistent: a size of 3 goes with the
    /// three bytes "abc", for instance. The small texture fails because 2 x 2 texels need 16 bytes
    /// and its entry has 12.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenBundles => new()
    {
        { "truncated archive", () => AssetsOnlyBundle()[..200], "not a bundle" },
        { "not an archive", () => Encoding.UTF8.GetBytes("just some text, certainly not a zip file"), "not a bundle" },
        { "no manifest", () => ContentFixtures.Zip(("readme.txt", "hi")), "entry 'manifest.rec': there is no manifest" },
        { "manifest not a record", () => ContentFixtures.Zip(("manifest.rec", "{nope"u8.ToArray())), "entry 'manifest.rec': not a record (it doesn't start with the record mark)" },
        { "manifest cut short", () => ContentFixtures.Zip(("manifest.rec", ValueRecords.FromJson("{\"format\":4,\"kind\":\"assets\"}")[..^3])), "entry 'manifest.rec': the record ends early" },
        { "manifest of the wrong shape", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":{}}")), "the manifest is malformed: assets is an object, not a list" },
        { "manifest that is not an object", () => ContentFixtures.Zip(("manifest.rec", "[4]")), "the manifest is malformed: the manifest is a list of 1, not an object" },
        { "manifest with bytes after its value", () => ContentFixtures.Zip(("manifest.rec", ValueRecords.FromJson("{\"format\":4,\"kind\":\"assets\"}").Append((byte)1).ToArray())), "the record has 1 bytes after its value" },
        { "a size that is not a number", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":\"3\"}]}"), ("a.txt", "abc")), "the manifest is malformed: size is a text, not a whole number" },
        { "entry that climbs out", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\"}"), ("../../evil.txt", "x")), "entry '../../evil.txt': the entry name leaves the bundle" },
        { "absolute entry", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\"}"), ("/etc/evil", "x")), "entry '/etc/evil'" },
        { "backslash entry", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\"}"), ("a\\..\\..\\evil", "x")), "entry 'a\\..\\..\\evil'" },
        { "manifest names a climbing entry", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"text\",\"entry\":\"a/../../x\",\"size\":1}]}")), "entry 'a/../../x'" },
        { "declared size differs", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":99}]}"), ("a.txt", "abc")), "entry 'a.txt': the entry holds 3 bytes, 99 were declared" },
        // A format 3 bundle's manifest is JSON; one from before the format was named has no number.
        { "an older format", () => ContentFixtures.Zip(("manifest.json", "{\"format\":3,\"kind\":\"assets\"}")), "entry 'manifest.json': bundle format 3 is older than this engine reads (4): install the game again" },
        { "an older format unnumbered", () => ContentFixtures.Zip(("manifest.json", "{\"kind\":\"assets\"}")), "entry 'manifest.json': the bundle's format is older than this engine reads (4): install the game again" },
        { "an older format in a record", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":3,\"kind\":\"assets\"}")), "entry 'manifest.rec': bundle format 3 is older than this engine reads (4): install the game again" },
        { "a newer format", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":5,\"kind\":\"assets\"}")), "bundle format 5 is newer than this engine reads (4)" },
        { "texture smaller than its size", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"t\",\"type\":\"texture\",\"entry\":\"t.rgba\",\"size\":12,\"settings\":{\"width\":2,\"height\":2}}]}"), ("t.rgba", "abcdefghijkl")), "texture 't' is 2x2 texels, which is not the 12 bytes of its entry" },
        { "texture with no size", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"t\",\"type\":\"texture\",\"entry\":\"t.rgba\",\"size\":4,\"settings\":{}}]}"), ("t.rgba", "abcd")), "texture 't' has no size between 1 and 16384" },
        { "packed length beyond what it can hold", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"binary\",\"entry\":\"x.bin\",\"size\":3,\"codec\":\"lz4\",\"length\":1000000000}]}"), ("x.bin", "abc")), "entry 'x.bin': the entry's length is more than its 3 bytes can decode to" },
        { "a packed sound", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"audio\",\"entry\":\"x.wav\",\"size\":3,\"codec\":\"lz4\",\"length\":9}]}"), ("x.wav", "abc")), "sound 'x' is packed; sounds are stored as they are" },
        { "unknown codec", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"binary\",\"entry\":\"x.bin\",\"size\":3,\"codec\":\"zstd\"}]}"), ("x.bin", "abc")), "the unknown codec 'zstd'" },
        { "unknown asset type", () => ContentFixtures.Zip(("manifest.rec", "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"x\",\"type\":\"program\",\"entry\":\"a.txt\",\"size\":3}]}"), ("a.txt", "abc")), "unknown type 'program'" },
    };

    /// <summary>
    /// Requires a refusal to be complete: null returned, one error line and no other, no engine
    /// object left behind, no bundle registered and no file written from an entry name that climbs.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_broken_bundle_is_refused_with_one_line_naming_it_and_nothing_is_created(string what, Func<byte[]> make, string expected)
    {
        using var t = TestEngine.Create();
        var outside = Path.Combine(t.Root, "evil.txt");
        var bytes = make();
        // Counted after make(), because that call may itself create engine objects for the bundle
        // it writes. Counting earlier would blame those on Bundle.Open.
        var before = EngineObject.FindAll<EngineObject>().Length;
        Assert.Null(Bundle.Open(bytes));
        var line = Assert.Single(t.Log);
        Assert.Equal(LogType.Error, line.Type);
        // A bundle opened from bytes has no path, so the line calls it '(memory)'.
        Assert.StartsWith("[Content] bundle '(memory)'", line.Message);
        Assert.Contains(expected, line.Message);
        Assert.Equal(before, EngineObject.FindAll<EngineObject>().Length);
        Assert.False(File.Exists(outside), what);
        Assert.Empty(Bundle.AllOpen);
    }

    // Manifests broken in more than one way: the refusal named is the same whatever order the record
    // lists its fields in: broken bytes, then the format and kind, then the first bad scene, then the
    // first bad asset (an asset's missing name concerns the entry named last before it).
    const string GoodScene = "{\"name\":\"S\",\"path\":\"scenes/S.scene\",\"entry\":\"s.scene\",\"size\":3}";
    /// <summary>
    /// Well formed, and its size of 3 fits a.txt, so the codec is its one fault. Any other
    /// complaint in the cases below must come from what surrounds it.
    /// </summary>
    const string BadCodec = "{\"name\":\"x\",\"type\":\"binary\",\"entry\":\"a.txt\",\"size\":3,\"codec\":\"zstd\"}";

    /// <summary>
    /// Each row is a label, a manifest and the start of the expected line after the bundle's name.
    /// Take the row with the bad asset listed before a bad scene: the scene's size is replaced by
    /// 99, and although the asset comes first in the record, the line reports s.scene, because
    /// scenes are judged before assets. A row of its own shows that two sound entries can still be
    /// wrong together: assets in a scene bundle are blamed on the manifest.
    /// </summary>
    public static TheoryData<string, string, string> ManifestsBrokenTwice => new()
    {
        { "a bad asset before a newer format", "{\"assets\":[" + BadCodec + "],\"format\":5,\"kind\":\"assets\"}", "entry 'manifest.rec': bundle format 5 is newer" },
        { "a bad asset before no format", "{\"kind\":\"assets\",\"assets\":[" + BadCodec + "]}", "entry 'manifest.rec': the manifest has no format number" },
        { "a bad asset before a bad kind", "{\"format\":4,\"assets\":[" + BadCodec + "],\"kind\":\"levels\"}", "entry 'manifest.rec': the manifest's kind is neither" },
        { "a bad asset before broken bytes", "{\"format\":4,\"kind\":\"assets\",\"assets\":[" + BadCodec + ",{\"name\":\"y\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":\"3\"}]}", "entry 'manifest.rec': the manifest is malformed: size is a text" },
        { "a bad asset listed before a bad scene", "{\"format\":4,\"kind\":\"scenes\",\"assets\":[" + BadCodec + "],\"scenes\":[" + GoodScene.Replace("\"size\":3", "\"size\":99") + "]}", "entry 's.scene': the entry holds 3 bytes, 99 were declared" },
        { "the first of two bad assets", "{\"format\":4,\"kind\":\"assets\",\"assets\":[" + BadCodec + ",{\"name\":\"y\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":99}]}", "entry 'a.txt': the unknown codec 'zstd'" },
        { "an unnamed asset after a scene", "{\"format\":4,\"kind\":\"scenes\",\"assets\":[{\"type\":\"text\",\"entry\":\"a.txt\",\"size\":3}],\"scenes\":[" + GoodScene + "]}", "entry 's.scene': \"name\" is missing or empty" },
        { "an unnamed scene after a good one", "{\"format\":4,\"kind\":\"scenes\",\"scenes\":[" + GoodScene + ",{\"path\":\"scenes/T.scene\",\"entry\":\"a.txt\",\"size\":3}]}", "entry 's.scene': \"name\" is missing or empty" },
        { "good entries of the wrong kind of bundle", "{\"format\":4,\"kind\":\"scenes\",\"scenes\":[" + GoodScene + "],\"assets\":[{\"name\":\"y\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":3}]}", "entry 'manifest.rec': a scene bundle holds no assets" },
    };

    /// <summary>
    /// The archive is the same for each row, with a.txt and s.scene of three bytes each, so the
    /// manifest alone decides the outcome. The message is compared from its start, not merely
    /// searched, since the point is which problem gets named; the label is added by hand because
    /// Assert.True would show neither text.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestsBrokenTwice))]
    public void A_manifest_broken_twice_is_refused_for_the_first_problem_in_a_fixed_order(string what, string manifest, string expected)
    {
        using var t = TestEngine.Create();
        Assert.Null(Bundle.Open(ContentFixtures.Zip(("manifest.rec", manifest), ("a.txt", "abc"), ("s.scene", "abc"))));
        var line = Assert.Single(t.Log);
        Assert.True(line.Message.StartsWith("[Content] bundle '(memory)' " + expected, StringComparison.Ordinal), what + ": " + line.Message);
        Assert.Empty(Bundle.AllOpen);
    }

    // The manifest as written, with 130 texts first under a key nobody reads: every text of the
    // manifest then has a string index of two bytes, which the reader takes the general way, not where
    // it lies in the record.
    static string Padded(string manifest) =>
        "{\"padding\":[" + string.Join(",", Enumerable.Range(0, 130).Select(i => "\"p" + i + "\"")) + "]," + manifest.TrimStart()[1..];

    /// <summary>
    /// Runs the same rows through the reader's other path and expects identical lines, so the two
    /// paths can't drift apart in what they report. Padded removes the opening brace and puts its
    /// own key in front, which works only for an object with at least one field; a new row has to
    /// respect that.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestsBrokenTwice))]
    public void A_manifest_whose_texts_are_read_the_general_way_is_refused_with_the_same_line(string what, string manifest, string expected)
    {
        using var t = TestEngine.Create();
        Assert.Null(Bundle.Open(ContentFixtures.Zip(("manifest.rec", Padded(manifest)), ("a.txt", "abc"), ("s.scene", "abc"))));
        var line = Assert.Single(t.Log);
        Assert.True(line.Message.StartsWith("[Content] bundle '(memory)' " + expected, StringComparison.Ordinal), what + ": " + line.Message);
    }

    /// <summary>
    /// Reads each manifest twice, once as written and once padded, and expects equal results.
    /// Comparing the two alone would miss a mistake both paths share, so a few entries are also
    /// compared with values written out here.
    /// </summary>
    [Fact]
    public void A_manifest_reads_the_same_whether_its_values_are_read_in_place_or_the_general_way()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("both-ways");
        var checker = ContentFixtures.Checker();
        w.AddTexture("tex/checker", checker, new TextureSettings { Filter = FilterMode.Point, Readable = false });
        // 1024 x 1024 texels: a length of four bytes, read the general way even in the record as written.
        var big = new Texture2D(1024, 1024) { Name = "big" };
        // Its settings differ from the checker's, so settings attached to the wrong texture would
        // show. The unpacked length is 1024 x 1024 x 4 = 4194304 bytes.
        w.AddTexture("tex/big", big, new TextureSettings { Wrap = WrapMode.Repeat, Mipmaps = true, Filter = FilterMode.Trilinear });
        w.AddSprite("tex/checker", new Sprite(checker, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0f), 50f));
        w.AddText("text/hello", "hello");
        w.AddAudio("tone", Engine.Tests.Audio.Tones.Wav(Engine.Tests.Audio.Tones.Sine(440, 0.05, 8000), 1, 8000, 16), Engine.Audio.AudioClipLoadType.Streaming, preload: false);
        // Added by hand, since no asset here refers to another bundle and the dependency list
        // would otherwise be empty.
        w.AddDependency("common");
        var written = w.ToArray();
        // Turns the manifest into text, pads it and encodes it again as a record. The other
        // entries stay as they are, so the sizes the manifest declares still hold.
        var padded = ContentFixtures.Patch(written, "manifest.rec", _ => ValueRecords.FromJson(Padded(ContentFixtures.ManifestText(written))));

        var (a, b) = (Read(written), Read(padded));
        // Assets keep the order they were added in: checker, big, sprite, text, sound. The indexes
        // 1 and 4 below rely on it.
        Assert.Equal(5, a.Assets.Count);
        Assert.Equal(a.Assets, b.Assets);
        Assert.Equal((a.Name, a.IsSceneBundle, a.Dependencies.Single()), (b.Name, b.IsSceneBundle, b.Dependencies.Single()));
        Assert.Equal(new TextureInfo(1024, 1024, TextureFormat.RGBA32, FilterMode.Trilinear, WrapMode.Repeat, true, true), a.Assets[1].Texture);
        Assert.Equal(new SoundInfo("Streaming", false), a.Assets[4].Sound);

        // Scenes need a bundle of their own, because a bundle can't hold both scenes and assets.
        var scene = ContentFixtures.SceneBundle("scenes/both", "Both", "{\"objects\":[]}");
        var paddedScene = ContentFixtures.Patch(scene, "manifest.rec", _ => ValueRecords.FromJson(Padded(ContentFixtures.ManifestText(scene))));
        Assert.Equal(Read(scene).Scenes, Read(paddedScene).Scenes);
        Assert.Empty(t.Log);

        static BundleManifest Read(byte[] bundle)
        {
            // The archive is closed on return, so the manifest is compared after its source is
            // gone and must not depend on it.
            using var zip = BundleArchive.Open(bundle);
            return BundleManifest.Read(zip, zip.Length, "x", out _);
        }
    }

    /// <summary>
    /// Gives the manifest reader more distinct field lists than it keeps. Each asset starts with a
    /// key of its own, x0 to x39, so no two share a list, and format, kind and name follow after
    /// all of them. If one list's codes overwrote another's, names or values would land in the
    /// wrong field.
    /// </summary>
    [Fact]
    public void A_manifest_of_more_field_tables_than_are_kept_reads_each_with_its_own_codes_at_every_open()
    {
        using var t = TestEngine.Create();
        // Forty assets of forty field tables (a key of each one's own, first), then the manifest's own
        // keys after them: every table's codes must stay its own through the whole parse, and the
        // next parse, which writes its codes into the room the first one left, reads them the same.
        var assets = string.Join(",", Enumerable.Range(0, 40).Select(i =>
            "{\"x" + i + "\":" + i + ",\"name\":\"t" + i + "\",\"type\":\"text\",\"entry\":\"a.txt\",\"size\":3}"));
        var bundle = ContentFixtures.Zip(("manifest.rec", "{\"assets\":[" + assets + "],\"format\":" + Bundle.FormatVersion + ",\"kind\":\"assets\",\"name\":\"many-tables\"}"), ("a.txt", "abc"));
        // Several rounds are needed because a later parse reuses room the previous one filled; the
        // first alone would not show leftovers.
        for (var open = 0; open < 3; open++)
        {
            var b = Bundle.Open(bundle)!;
            Assert.Equal(("many-tables", false), (b.Name, b.IsSceneBundle));
            Assert.Equal(Enumerable.Range(0, 40).Select(i => "t" + i), b.AssetNames);
            // The last asset is the one read after the most field lists have gone by.
            Assert.Equal("abc", b.Load<TextAsset>("t39")!.Text);
            // The next round opens a bundle of the same name, which is refused while this one is
            // open.
            b.Unload(true);
        }
        Assert.Empty(t.Log);
    }

    /// <summary>
    /// Separates two kinds of failure. A file that isn't there is a condition of the machine: it is
    /// logged and gives null. A null argument, or loading from a closed bundle, is an error in the
    /// calling code and throws.
    /// </summary>
    [Fact]
    public void A_missing_file_logs_and_a_caller_mistake_throws()
    {
        using var t = TestEngine.Create();
        Assert.Null(Bundle.Open(Path.Combine(t.Root, "nope.bundle")));
        Assert.Contains("[Content] bundle '", Assert.Single(t.Log).Message);
        // The cast selects the overload that takes bytes; a bare null could also mean the path.
        Assert.Throws<ArgumentNullException>(() => Bundle.Open((byte[])null!));
        var b = Bundle.Open(AssetsOnlyBundle())!;
        Assert.Throws<ArgumentNullException>(() => b.Load<Texture2D>(null!));
        // Even the gentler unload, which leaves loaded assets alone, closes the bundle itself for
        // good.
        b.Unload(false);
        Assert.True(b.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => b.Load<Texture2D>("tex/checker"));
    }

    /// <summary>
    /// Opens a FIFO, an endless device and a folder. The opens run on a pool thread so that the
    /// time-out can still end the test if one of them blocks. The test relies on a Unix system,
    /// where such files exist.
    /// </summary>
    [Fact]
    public async Task A_path_that_is_not_a_regular_file_is_refused_without_blocking()
    {
        using var t = TestEngine.Create();
        var fifo = OddFiles.MakeFifo(Path.Combine(t.Root, "fifo.bundle"));
        // A reader that opens the FIFO would wait for a writer forever: the time-out fails the test instead.
        var opened = await Task.Run(() => (Bundle.Open(fifo), Bundle.Open(OddFiles.EndlessDevice), Bundle.Open(t.Root))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((null, null, null), opened);
        // Compares the whole log in the order of the three calls, so an extra line would fail as
        // well as a wrong one.
        Assert.Equal(new[]
        {
            "[Content] bundle '" + fifo + "' can't be opened: not a regular file (a FIFO)",
            "[Content] bundle '/dev/zero' can't be opened: not a regular file (a character device)",
            "[Content] bundle '" + t.Root + "' can't be opened: not a regular file (a folder)",
        }, t.LogTexts);
    }

    /// <summary>
    /// Opens six paths a hundred times and compares the number of open descriptors before and
    /// after. One path is good; the others fail at different points, and each of those exits has to
    /// close what it opened. The count comes from /proc/self/fd, so this needs Linux.
    /// </summary>
    [Fact]
    public void Opening_bundles_leaves_no_file_open_whether_they_open_or_are_refused()
    {
        using var t = TestEngine.Create();
        var good = Path.Combine(t.Root, "good.bundle");
        var w = new BundleWriter("good");
        w.AddText("note", "hello");
        w.Write(good);
        var broken = Path.Combine(t.Root, "broken.bundle");
        // A zip archive ends with a closing record of at least 22 bytes that leads to its
        // directory. Cutting 30 bytes destroys it, so the file opens on disk but is no archive.
        File.WriteAllBytes(broken, File.ReadAllBytes(good)[..^30]);
        var fifo = OddFiles.MakeFifo(Path.Combine(t.Root, "fifo.bundle"));
        var paths = new[] { good, broken, fifo, OddFiles.EndlessDevice, t.Root, Path.Combine(t.Root, "missing.bundle") };
        int OpenFiles() => Directory.GetFiles("/proc/self/fd").Length;
        var before = OpenFiles();
        // The limit is static and thus shared with other tests; it is kept here and put back in
        // the finally block even if an assertion fails.
        var limit = Bundle.s_wholeReadLimit;
        try
        {
            for (var round = 0; round < 100; round++)
            {
                // Every other round reads the bundles entry by entry from their files, as a very large one is.
                Bundle.s_wholeReadLimit = round % 2 == 0 ? limit : 0;
                foreach (var p in paths)
                {
                    var b = Bundle.Open(p);
                    Assert.Equal(p == good, b is not null);
                    if (b is not null)
                    {
                        // Reads an entry, not just the index, so that in the rounds with a limit
                        // of 0 the path that goes back to the file is used too.
                        Assert.Equal("hello", b.Load<TextAsset>("note")!.Text);
                        b.Unload(true);
                    }
                }
            }
        }
        finally
        {
            Bundle.s_wholeReadLimit = limit;
        }
        // Each round opened six paths: a descriptor left open by any of them would show 50 or 100 times
        // over (the test host's own threads may open a file or two meanwhile).
        Assert.InRange(OpenFiles() - before, -10, 10);
        // Five refused paths times 100 rounds make 500 lines. The good bundle adds none, and
        // neither way of reading logs twice.
        Assert.Equal(500, t.Log.Count);
    }

    /// <summary>
    /// A component whose type can't be found is kept as a MissingScript holding the type name, the
    /// stored values and the enabled state, so that saving again loses nothing. The test makes two
    /// trips: the first checks the slot's contents, the second that writing a loaded slot gives the
    /// same text.
    /// </summary>
    [Fact]
    public void Unknown_component_types_become_missing_script_slots_that_write_back_unchanged()
    {
        using var t = TestEngine.Create();
        var tpl = SceneObject.CreateTemplate("Ghost");
        var slot = tpl.AddComponent<MissingScript>();
        slot.TypeName = "Game.Haunting, Game.NotLoaded";
        // Includes an object in the form of a reference, so the slot must carry nested values it
        // can't interpret, not just plain numbers.
        slot.StoredJson = "{\"Scare\":11,\"Target\":{\"$local\":1}}";
        slot.WasEnabled = false;
        var w = new BundleWriter("ghosts");
        w.AddTemplate("ghost", tpl);
        var b = Bundle.Open(w.ToArray())!;
        var loaded = b.Load<SceneObject>("ghost")!.GetComponent<MissingScript>()!;
        Assert.Equal(("Game.Haunting, Game.NotLoaded", false), (loaded.TypeName, loaded.WasEnabled));
        // Parsed, not compared as text: this checks the value without fixing how the JSON is laid
        // out after the first trip. The second trip is compared as exact text.
        Assert.Equal(11, System.Text.Json.Nodes.JsonNode.Parse(loaded.StoredJson)!["Scare"]!.GetValue<int>());

        // Written again, the slot stands for the same type and values.
        var w2 = new BundleWriter("ghosts-again");
        w2.AddTemplate("ghost", b.Load<SceneObject>("ghost")!);
        var rewritten = w2.ToArray();
        // The rewritten bytes have to stand on their own once the bundle they were made from is
        // gone. The strings of the destroyed slot can still be read for the comparison.
        b.Unload(true);
        var again = Bundle.Open(rewritten)!.Load<SceneObject>("ghost")!.GetComponent<MissingScript>()!;
        Assert.Equal(loaded.TypeName, again.TypeName);
        Assert.Equal(loaded.StoredJson, again.StoredJson);
    }

    /// <summary>
    /// Each name refers to a type that exists but that a document may not create as a component.
    /// This differs from a type that can't be found, which becomes a MissingScript slot: here the
    /// whole scene is refused.
    /// </summary>
    [Theory]
    [InlineData("System.IO.File, System.Runtime")]
    [InlineData("Engine.Graphics.Texture2D, Engine")]
    [InlineData("Engine.Objects.Transform, Engine")]
    [InlineData("Engine.Objects.Behaviour, Engine")]
    public void A_document_naming_a_type_that_is_not_a_creatable_component_is_refused_whole(string typeName)
    {
        using var t = TestEngine.Create();
        // Object A is faultless and comes before the bad component in B, so it would be left over
        // if loading built objects as it went and didn't clean up.
        var doc = "{\"objects\":[{\"id\":1,\"name\":\"A\"},{\"id\":2,\"name\":\"B\",\"components\":[{\"id\":3,\"type\":\"" + typeName + "\"}]}]}";
        // Opening succeeds because the scene's document isn't examined until the scene is loaded.
        var b = Bundle.Open(ContentFixtures.SceneBundle("bad", "Bad", doc))!;
        var before = EngineObject.FindAll<SceneObject>().Length;
        Assert.Null(SceneManager.Load("Bad"));
        Assert.Equal(before, EngineObject.FindAll<SceneObject>().Length);
        var line = Assert.Single(t.Log, e => e.Type == LogType.Error);
        Assert.Contains("bundle 'bad' entry 's.rec': type '" + typeName + "' is not a component", line.Message);
        // The failure concerns the scene only; the bundle stays open.
        Assert.False(b.IsDestroyed);
    }

    /// <summary>
    /// Shows that LoadAllAsync needs engine steps to make progress and offers no partial results,
    /// then compares the two ways to unload: false closes the bundle but leaves its assets alive,
    /// true destroys them as well.
    /// </summary>
    [Fact]
    public void Load_all_async_finishes_over_frames_and_unload_with_objects_destroys_them()
    {
        using var t = TestEngine.Create();
        var b = Bundle.Open(AssetsOnlyBundle())!;
        var op = b.LoadAllAsync();
        Assert.False(op.IsDone);
        Assert.Empty(op.AllAssets);
        // Fifty steps are the upper bound, so an operation that never finishes fails the test
        // instead of hanging it.
        t.StepUntil(() => op.IsDone, 50);
        var all = op.AllAssets;
        // One per Add call in AssetsOnlyBundle, with the texture and sprite of the same name
        // counted separately.
        Assert.Equal(7, all.Length);
        Assert.Contains(all, a => a is Shader { Name: "Test/Tinted" });
        b.Unload(false);
        Assert.All(all, a => Assert.False(a.IsDestroyed));

        var b2 = Bundle.Open(AssetsOnlyBundle("shared-b"))!;
        var loaded = b2.LoadAll();
        b2.Unload(true);
        Assert.All(loaded, a => Assert.True(a.IsDestroyed));
        Assert.Null(Bundle.Find("shared-b"));
    }

    /// <summary>
    /// The name decides, not the bytes or the place they came from. It becomes free as soon as the
    /// first bundle is unloaded, even when its assets are left alive.
    /// </summary>
    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_open()
    {
        using var t = TestEngine.Create();
        var bytes = AssetsOnlyBundle();
        var first = Bundle.Open(bytes)!;
        Assert.Null(Bundle.Open(bytes));
        Assert.Contains("is open already", Assert.Single(t.Log).Message);
        first.Unload(false);
        Assert.NotNull(Bundle.Open(bytes));
    }

    /// <summary>
    /// Writes twice to one path from the same writer, which stays usable after Write. The second
    /// bundle replaces the first.
    /// </summary>
    [Fact]
    public void A_bundle_file_is_written_atomically_and_opens_from_its_path()
    {
        using var t = TestEngine.Create();
        // Nothing here creates the folder "out", so Write has to.
        var path = Path.Combine(t.Root, "out", "shared-a.bundle");
        File.WriteAllText(Path.Combine(t.Root, "placeholder"), "");
        var w = new BundleWriter("shared-a");
        w.AddText("text/one", "1");
        w.Write(path);
        w.AddText("text/two", "2");
        w.Write(path); // replaces the old file
        // A single file in the folder means that no temporary file from either write was left
        // beside the bundle.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        var b = Bundle.Open(path)!;
        Assert.Equal(path, b.Path);
        Assert.Equal("2", b.Load<TextAsset>("text/two")!.Text);
    }

    /// <summary>
    /// Covers what BundleWriter turns down and when: an unstorable reference when the bundle is put
    /// together, a wrong mixture or a repeated name at the Add call.
    /// </summary>
    [Fact]
    public void A_writer_refuses_references_it_cannot_store_and_mixing_scenes_with_assets()
    {
        using var t = TestEngine.Create();
        var tpl = SceneObject.CreateTemplate("T");
        // This texture neither came from a bundle nor was added to the writer, so there is no name
        // under which a reference to it could be stored.
        tpl.AddComponent<StoredFixture>().Picture = ContentFixtures.Checker("made-in-code");
        var w = new BundleWriter("x");
        w.AddTemplate("t", tpl);
        // AddTemplate accepted the template; the reference is only judged here, when all assets
        // are known. The message has to name the texture so the author can find it.
        Assert.Contains("made-in-code", Assert.Throws<InvalidOperationException>(() => w.ToArray()).Message);
        // The writer already holds a template, which makes it an asset bundle; an empty scene is
        // enough to be refused.
        Assert.Throws<InvalidOperationException>(() => w.AddScene("S", Array.Empty<SceneObject>()));
        // Name and type are both taken. The same name with another type would be accepted, as for
        // the checker texture and its sprite.
        Assert.Throws<ArgumentException>(() => w.AddTemplate("t", tpl));
    }
}
