/*
 * Checks how a scene request is turned into open bundles and an engine load. GameFolder writes a
 * dependency list and small bundles to disk, Init reads the list and opens the resources bundle,
 * and the load calls then open what the scene's line names plus the scene's own bundle. Opened
 * bundles stay in a static table shared between calls, so the counts asserted in a test build on
 * its earlier requests.
 */
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

/// <summary>A game folder with converted bundles, as the launcher installs it.</summary>
internal sealed class GameFolder
{
    /// <summary>
    /// Makes the folders but no dependency list, so a test that needs Init to succeed must call
    /// Deps first.
    /// </summary>
    internal GameFolder(TestEngine t)
    {
        Dir = Path.Combine(t.PersistentData, "game");
        Directory.CreateDirectory(Path.Combine(Dir, "shared"));
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
    }

    internal string Dir { get; }

    internal void Deps(string text) => File.WriteAllText(Path.Combine(Dir, "shared", "scene-deps.txt"), text);

    /// <summary>
    /// Without a fill action the bundle gets one text asset named after its file, which keeps the
    /// contents of different bundles distinct.
    /// </summary>
    internal void Shared(string file, Action<BundleWriter>? fill = null)
    {
        var w = new BundleWriter(Path.GetFileNameWithoutExtension(file));
        if (fill is null)
            w.AddText("text/" + file, file);
        else
            fill(w);
        w.Write(Path.Combine(Dir, "shared", file));
    }

    internal void Scene(string name)
    {
        var w = new BundleWriter("scene-" + name);
        w.AddScene(name, new[] { SceneObject.CreateTemplate(name + "-root") });
        w.Write(Path.Combine(Dir, "scenes", name + ".bundle"));
    }

    /// <summary>
    /// The name is written into the source as well, so shaders with different names also differ in
    /// their text.
    /// </summary>
    internal static Shader Shader(string name, params string[] keywords)
        => new(name, "#version 330\nvoid main() {}\n// " + name + "\n", "#version 330\nvoid main() {}\n", keywords);
}

public class VeyPortScenesTests
{
    [Fact]
    public void The_dependency_list_is_parsed_line_by_line_as_the_launcher_writes_it()
    {
        var map = VeyPortScenes.Parse("Forest: a.bundle  b.bundle\r\nForest : c.bundle\rCave:\n:ignored\nno colon here\nTabs: x\ty\nRepeat: one\nrepeat: two");
        Assert.Equal(new[] { "a.bundle", "b.bundle" }, map["Forest"]);
        // The blank before the colon stays in the key, so this line doesn't replace the first
        // "Forest".
        Assert.Equal(new[] { "c.bundle" }, map["Forest "]);
        // Keys ignore letter case, and a name with nothing after the colon gets an empty list, not
        // null.
        Assert.Empty(map["cave"]);
        // Blanks separate bundle names but tabs don't.
        Assert.Equal(new[] { "x\ty" }, map["Tabs"]);
        // The later line replaces the earlier one, as the two names differ only in case.
        Assert.Equal(new[] { "two" }, map["Repeat"]);
        // Forest, "Forest ", Cave, Tabs and Repeat; the lines with no name or no colon are
        // dropped.
        Assert.Equal(5, map.Count);
    }

    [Fact]
    public void Init_opens_the_resources_bundle_after_its_shared_bundles_and_fails_without_the_list()
    {
        using var t = TestEngine.Create();
        var g = new GameFolder(t);
        Assert.False(VeyPortScenes.Init(g.Dir));
        Assert.False(VeyPortScenes.CanStreamedLevelBeLoaded("Forest"));

        g.Deps("Forest: a.bundle\n");
        Assert.Throws<KeyNotFoundException>(() => VeyPortScenes.Init(g.Dir));

        g.Deps("@resources: common.bundle\nForest: a.bundle\n");
        Assert.False(VeyPortScenes.Init(g.Dir)); // no resources bundle yet
        Assert.Contains("[VeyPort] could not open shared/resources.bundle", t.LogTexts);

        // Clears what the failed attempt left behind, so the count of 2 below is common.bundle and
        // resources.bundle.
        VeyPortScenes.Reset();
        g.Shared("common.bundle");
        g.Shared("resources.bundle");
        Assert.True(VeyPortScenes.Init(g.Dir));
        Assert.Equal(2, VeyPortScenes.OpenCount);
        Assert.Equal("resources", VeyPortResources.Bundle!.Name);
        // The answer comes from the list, ignoring case: neither a.bundle nor a Forest scene file
        // exists here.
        Assert.True(VeyPortScenes.CanStreamedLevelBeLoaded("forest"));
    }

    [Fact]
    public void A_scene_request_opens_its_bundles_once_reopens_its_own_and_logs_one_line()
    {
        using var t = TestEngine.Create();
        var g = new GameFolder(t);
        g.Deps("@resources:\nForest: a.bundle  b.bundle\nCave: b.bundle\nEmpty:\n");
        g.Shared("resources.bundle");
        g.Shared("a.bundle");
        g.Shared("b.bundle");
        g.Scene("Forest");
        g.Scene("Cave");
        Assert.True(VeyPortScenes.Init(g.Dir));
        t.ClearLog();

        VeyPortScenes.LoadLevel("Forest");
        Assert.Equal("Forest", SceneManager.GetLoaded(0).Name);
        Assert.Equal("Forest-root", SceneManager.GetLoaded(0).GetRootObjects().Single().Name);
        // Three are a.bundle, b.bundle and the scene's own; the resources bundle makes four.
        Assert.Matches(@"^\[VeyPort\] scene Forest: opened 3 bundles \(4 open\) in \d+ ms", Assert.Single(t.LogTexts));
        Assert.Equal(("Forest", "asking for Forest"), (VeyPortScenes.LastScene, VeyPortMark.What));

        t.ClearLog();
        var op = VeyPortScenes.LoadLevelAsync("Forest");
        // The shared bundles stay open and the scene's own is closed and opened again, so the
        // total remains 4.
        Assert.StartsWith("[VeyPort] scene Forest: opened 1 bundles (4 open)", Assert.Single(t.LogTexts));
        t.StepUntil(() => op!.IsDone);
        Assert.Equal("Forest", SceneManager.GetLoaded(0).Name);

        t.ClearLog();
        VeyPortScenes.LoadLevelAdditive("Cave"); // b.bundle is open already
        Assert.StartsWith("[VeyPort] scene Cave: opened 1 bundles (5 open)", Assert.Single(t.LogTexts));
        Assert.Equal(2, SceneManager.LoadedCount);

        // A request in another letter case finds the line but names its own file, which isn't there.
        t.ClearLog();
        VeyPortScenes.Ensure("forest");
        Assert.Contains("[VeyPort] could not open scenes/forest.bundle", t.LogTexts);
        // The count goes from 5 to 6 although the file could not be opened: the failed entry is
        // counted too.
        Assert.Equal(6, VeyPortScenes.OpenCount);
        Assert.True(VeyPortScenes.CanStreamedLevelBeLoaded("Empty")); // listed, though it has no bundle

        // A scene missing from the list goes to the engine alone.
        t.ClearLog();
        VeyPortScenes.Ensure("Nowhere");
        Assert.Empty(t.LogTexts);
        // An unlisted scene leaves the last listed request in place.
        Assert.Equal("forest", VeyPortScenes.LastScene);
    }

    [Fact]
    public void IntroLogos_lowers_a_high_loading_priority_once()
    {
        using var t = TestEngine.Create();
        _ = new GameFolder(t);
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        // Init has not run, so the priority change doesn't depend on a dependency list.
        VeyPortScenes.Ensure("introLogos");
        VeyPortScenes.Ensure("introLogos");
        Assert.Equal(LoadingPriority.BelowNormal, SceneManager.BackgroundLoadingPriority);
        Assert.Single(t.LogTexts, "[VeyPort] loading in the background at BelowNormal from now on, as on the PC");
        // Raised again to show that a later request logs no second line.
        SceneManager.BackgroundLoadingPriority = LoadingPriority.High;
        VeyPortScenes.Ensure("IntroLogos");
        Assert.Single(t.LogTexts);
    }

    [Fact]
    public void OpenShared_hands_out_table_bundles_untouched_and_opens_others_for_the_caller()
    {
        using var t = TestEngine.Create();
        var g = new GameFolder(t);
        g.Deps("@resources: a.bundle\n");
        g.Shared("resources.bundle");
        g.Shared("a.bundle");
        g.Shared("z.bundle");
        VeyPortScenes.Init(g.Dir);
        t.ClearLog();
        var a = VeyPortScenes.OpenShared(Path.Combine(g.Dir, "shared", "a.bundle"), out var openedA);
        // False tells the caller that the table owns this bundle, so it isn't the caller's to
        // unload.
        Assert.False(openedA);
        Assert.Same(VeyPortScenes.Open("shared/a.bundle"), a);
        var z = VeyPortScenes.OpenShared(Path.Combine(g.Dir, "shared", "z.bundle"), out var openedZ);
        Assert.True(openedZ);
        Assert.NotNull(z);
        // The table holds resources.bundle and a.bundle; z.bundle belongs to the caller and isn't
        // counted.
        Assert.Equal(2, VeyPortScenes.OpenCount);
        Assert.DoesNotContain(t.Log, e => e.Type == LogType.Error);
    }
}
