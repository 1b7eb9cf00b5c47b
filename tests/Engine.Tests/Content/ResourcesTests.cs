/*
 * Checks how registered assets are looked up by path and type, and which assets an unload sweep
 * destroys. Each test runs inside its own TestEngine, disposed when the test ends. The unload test
 * ties every bundle texture but one to a different kind of holder, then steps the engine and looks
 * at what survived.
 */
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Content;

public class ResourcesTests
{
    [Fact]
    public void Resources_are_found_by_path_and_type()
    {
        using var t = TestEngine.Create();
        var tex = ContentFixtures.Checker();
        var text = new TextAsset("title", "Title");
        Resources.Register("Sprites/Title", tex);
        // The same path again with another type: both stay, and the type asked for picks between
        // them.
        Resources.Register("Sprites/Title", text);
        Assert.Same(tex, Resources.Load<Texture2D>("Sprites/Title"));
        Assert.Same(tex, Resources.Load<Texture>("Sprites/Title"));
        Assert.Same(text, Resources.Load<TextAsset>("Sprites/Title"));
        Assert.Null(Resources.Load<Sprite>("Sprites/Title"));
        // Paths match by exact case.
        Assert.Null(Resources.Load<Texture2D>("sprites/title"));
        Assert.NotNull(Resources.Load("Sprites/Title"));
    }

    [Fact]
    public void Unloading_unused_assets_keeps_what_scenes_templates_and_resources_reach()
    {
        using var t = TestEngine.Create();
        var w = new BundleWriter("pool");
        var shader = ContentFixtures.Shader("Test/Pool");
        w.AddShader("shader", shader);
        foreach (var n in new[] { "used", "sprite-only", "material-only", "template-only", "registered", "unused" })
            w.AddTexture(n, ContentFixtures.Checker(n));
        var b = Bundle.Open(w.ToArray())!;
        // Keyed by the object's own name, so the shader is found as "Test/Pool", not by its entry
        // name "shader". This dictionary's references don't keep an asset from being unloaded.
        var all = b.LoadAll().ToDictionary(o => o.Name);

        new SceneObject("holder").AddComponent<StoredFixture>().Picture = (Texture2D)all["used"];
        var sprite = Sprite.Of((Texture2D)all["sprite-only"]);  // made in code: kept, keeps its texture
        var mat = new Material((Shader)all["Test/Pool"]) { MainTexture = (Texture2D)all["material-only"] };
        var tpl = SceneObject.CreateTemplate("tpl");
        tpl.AddComponent<StoredFixture>().Picture = (Texture2D)all["template-only"];
        Resources.Register("Keep/Me", all["registered"]);

        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        // The sweep finishes within this step, so destruction can only be checked after it.
        t.Step();
        Assert.True(op.IsDone);
        Assert.True(all["unused"].IsDestroyed);
        foreach (var kept in new[] { "used", "sprite-only", "material-only", "template-only", "registered", "Test/Pool" })
            Assert.False(all[kept].IsDestroyed, kept);
        Assert.False(sprite.IsDestroyed || mat.IsDestroyed);
        // The bundle reloads what was unloaded.
        Assert.NotNull(b.Load<Texture2D>("unused"));
    }
}
