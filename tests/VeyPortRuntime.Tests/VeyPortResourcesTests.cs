/*
 * Checks which source answers resource and shader lookups before the resources bundle opens, while
 * it is open and after it is unloaded. GameFolder writes the bundle, VeyPortScenes.Init opens it,
 * and VeyPortResources then searches it. The engine log is part of the result, since a miss in an
 * open bundle must leave a warning.
 */
using Engine.Content;
using Engine.Graphics;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public class VeyPortResourcesTests
{
    [Fact]
    public void Before_the_bundle_is_open_loads_are_answered_by_the_apps_resources()
    {
        using var t = TestEngine.Create();
        _ = new GameFolder(t);
        var own = new TextAsset("title", "built in");
        Resources.Register("Sprites/Title", own);
        Assert.Same(own, VeyPortResources.Load<TextAsset>("Sprites/Title"));
        Assert.Null(VeyPortResources.Load("Sprites/None"));
        Assert.Empty(t.LogTexts);
    }

    [Fact]
    public void Once_open_resources_come_from_the_bundle_only_and_misses_are_warned()
    {
        using var t = TestEngine.Create();
        var g = new GameFolder(t);
        // Created before the bundle's shader of the same name, so that the lookup below can show
        // which of the two wins.
        var builtIn = GameFolder.Shader("UI/Default");
        // The entry may be empty, but Init throws if it is absent.
        g.Deps("@resources:\n");
        g.Shared("resources.bundle", w =>
        {
            // Bundle names are lower case under res/, so a request for "Sprites/Title" has to be
            // converted to find this.
            w.AddText("res/sprites/title", "converted");
            w.AddShader("shader/hidden/blur", GameFolder.Shader("Hidden/Blur"));
            w.AddShader("shader/ui/default", GameFolder.Shader("UI/Default"));
        });
        // Exists in the app alone; the null below proves that an open bundle has no fallback to
        // it.
        Resources.Register("Sprites/Other", new TextAsset("other", "built in"));
        Assert.True(VeyPortScenes.Init(g.Dir));

        Assert.Equal("converted", VeyPortResources.Load<TextAsset>("Sprites/Title")!.Text);
        Assert.Null(VeyPortResources.Load<TextAsset>("Sprites/Other"));
        // The name exists but holds text, and a wrong type counts as a miss.
        Assert.Null(VeyPortResources.Load<Texture2D>("Sprites/Title"));
        Assert.Equal(new[]
        {
            "[VeyPort] Resources.Load: no converted asset \"Sprites/Other\" (TextAsset)",
            "[VeyPort] Resources.Load: no converted asset \"Sprites/Title\" (Texture2D)",
        }, t.LogTexts);

        t.ClearLog();
        Assert.Same(builtIn, VeyPortResources.FindShader("UI/Default"));
        var blur = VeyPortResources.FindShader("Hidden/Blur");
        Assert.Equal("Hidden/Blur", blur!.Name);
        Assert.Null(VeyPortResources.FindShader("Hidden/None"));
        Assert.Equal(new[] { "[VeyPort] Shader.Find: no shader \"Hidden/None\"" }, t.LogTexts);

        VeyPortResources.Bundle!.Unload(false);
        t.ClearLog();
        Assert.Null(VeyPortResources.Load("Sprites/Title")); // a destroyed bundle counts as not open
        Assert.Empty(t.LogTexts);
    }
}
