/*
 * Checks the pass that loads shader bundles and compiles their variants ahead of play, one frame
 * at a time. Run returns an enumerator that Drive advances, stepping the engine between moves,
 * while a marker file records how far the work got. Needed compares that marker with a stamp of
 * the current device and installation, so a finished pass is skipped and an interrupted one
 * resumes. Bundles opened for the pass are closed again, but those already in the VeyPortScenes
 * table are left open.
 */
using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public class VeyPortShaderWarmupTests
{
    static GameFolder Game(TestEngine t, int files)
    {
        var g = new GameFolder(t);
        // The stamp depends on this file's write time, which stands for the installation.
        File.WriteAllText(Path.Combine(g.Dir, "installed.txt"), "");
        // Two-digit numbers make the order by name match the order by number, and each shader
        // declares two keywords.
        for (var i = 0; i < files; i++)
            g.Shared("s" + i.ToString("00") + ".bundle", w => w.AddShader("shader/" + i, GameFolder.Shader("Warm/" + i, "FOG", "TINT")));
        return g;
    }

    /// <summary>Runs the warm-up frame by frame; <paramref name="each"/> sees every frame. Returns the marker states written.</summary>
    static List<string> Drive(TestEngine t, string dir, Action? each = null)
    {
        var states = new List<string>();
        var e = VeyPortShaderWarmup.Run(dir);
        var more = true;
        while (more)
        {
            more = e.MoveNext();
            var m = VeyPortShaderWarmup.ReadMarker();
            // A complete marker has two lines, stamp and state. A state is recorded when it
            // changes, not once per frame.
            if (m.Count == 2 && (states.Count == 0 || states[^1] != m[1]))
                states.Add(m[1]);
            if (!more)
                break;
            each?.Invoke();
            t.Step();
        }
        return states;
    }

    [Fact]
    public void Needed_follows_the_platform_and_the_marker_stamp()
    {
        // The desktop engine is disposed at the end of this statement, before the Android one
        // starts.
        using (var desktop = TestEngine.Create())
            Assert.False(VeyPortShaderWarmup.Needed(Game(desktop, 0).Dir));
        using var t = TestEngine.Create(RuntimePlatform.Android);
        var g = Game(t, 0);
        Assert.True(VeyPortShaderWarmup.Needed(g.Dir));
        VeyPortShaderWarmup.WriteMarker(g.Dir, "done");
        Assert.Equal(VeyPortShaderWarmup.Stamp(g.Dir) + "\ndone\n", File.ReadAllText(VeyPortShaderWarmup.Marker));
        Assert.StartsWith("2|Null Device|NULL 1.0|", VeyPortShaderWarmup.Stamp(g.Dir));
        Assert.False(VeyPortShaderWarmup.Needed(g.Dir));
        // A new write time changes the stamp, so the "done" marker no longer counts.
        File.SetLastWriteTimeUtc(Path.Combine(g.Dir, "installed.txt"), DateTime.UtcNow.AddMinutes(5)); // reinstalled
        Assert.True(VeyPortShaderWarmup.Needed(g.Dir));
        // Without the file the stamp's last part is empty, and building it doesn't fail.
        File.Delete(Path.Combine(g.Dir, "installed.txt"));
        Assert.EndsWith("|", VeyPortShaderWarmup.Stamp(g.Dir));
    }

    [Fact]
    public void A_full_walk_compiles_one_variant_per_keyword_checkpoints_every_20_files_and_ends_done()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android);
        var g = Game(t, 45);
        var states = Drive(t, g.Dir);
        // 45 files give checkpoints after 20 and 40; the last five end in "done".
        Assert.Equal(new[] { "20", "40", "done" }, states);
        Assert.False(VeyPortShaderWarmup.Running);
        Assert.Equal(1f, VeyPortShaderWarmup.Progress);
        var line = t.LogTexts.Single(l => l.StartsWith("[VeyPort] shaders ready: ", StringComparison.Ordinal));
        // 45 shaders at three variants each make 135, one more per shader than its two keywords.
        Assert.Matches(@"^\[VeyPort\] shaders ready: 45 shaders, 135 variants in \d+ s \(loading \d+ s\), shader cache \d+\.\d MB \(", line);
        Assert.DoesNotContain(EngineObjectsOf<Shader>(), s => Bundle.OriginOf(s) is not null); // each bundle went with its objects
        Assert.Empty(Bundle.AllOpen);
        Assert.False(VeyPortShaderWarmup.Needed(g.Dir));
    }

    [Fact]
    public void A_touch_after_three_seconds_stops_after_that_bundle_and_the_next_start_resumes()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android);
        var g = Game(t, 10);
        t.SetTouch(new Vector2(10, 10)); // held from the start: too early to count
        var skipped = false;
        var states = Drive(t, g.Dir, () =>
        {
            // Progress 0.6 means 6 of 10 bundles are finished. The clock then jumps 4 seconds,
            // once, so the held touch takes effect and the walk stops after the seventh.
            if (!skipped && VeyPortShaderWarmup.Progress >= 0.6f)
            {
                skipped = true;
                t.Clock.Advance(4);
            }
        });
        // Ten bundles never reach the checkpoint at 20, so this state was written by the stop
        // itself.
        Assert.Equal(new[] { "7" }, states);
        Assert.Contains(t.LogTexts, l => l.StartsWith("[VeyPort] shader warm-up stopped at bundle 7 of 10 after 4 s (7 shaders), carries on next start", StringComparison.Ordinal));
        Assert.False(VeyPortShaderWarmup.Running);
        Assert.True(VeyPortShaderWarmup.Needed(g.Dir));

        t.SetTouch(null);
        t.ClearLog();
        // The first "7" is the marker left by the stopped run, still there after the first move.
        Assert.Equal(new[] { "7", "done" }, Drive(t, g.Dir));
        var line = t.LogTexts.Single(l => l.StartsWith("[VeyPort] shaders ready: ", StringComparison.Ordinal));
        // Bundles 8 to 10 remain: 3 shaders at 3 variants each.
        Assert.Contains("3 shaders, 9 variants", line);
        Assert.Contains(", from bundle 7, shader cache ", line);
    }

    [Fact]
    public void Bundles_already_open_scene_bundles_and_a_shrunk_list_finish_in_the_first_frame()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android);
        var g = Game(t, 2);
        // Init opens both shader bundles through this line, which leaves the warm-up none of them
        // to load.
        g.Deps("@resources: s00.bundle s01.bundle\n");
        g.Shared("resources.bundle");
        var sceneBundle = new BundleWriter("scene-bundle");
        sceneBundle.AddScene("S", Array.Empty<Engine.Objects.SceneObject>());
        sceneBundle.Write(Path.Combine(g.Dir, "shared", "scene.bundle"));
        Assert.True(VeyPortScenes.Init(g.Dir));
        var e = VeyPortShaderWarmup.Run(g.Dir);
        // The first move already returns false, so no frame is spent on the warm-up.
        Assert.False(e.MoveNext());
        Assert.Equal("done", VeyPortShaderWarmup.ReadMarker()[1]);
        Assert.Equal(3, Bundle.AllOpen.Length); // the table's bundles stay open; the scene bundle was closed

        // 99 lies beyond the four bundles in the folder, as when the list has shrunk since the
        // marker was written.
        VeyPortShaderWarmup.WriteMarker(g.Dir, "99");
        Assert.False(VeyPortShaderWarmup.Run(g.Dir).MoveNext());
        Assert.Equal("done", VeyPortShaderWarmup.ReadMarker()[1]);
    }

    [Fact]
    public void Add_counts_a_refused_variant_as_zero()
    {
        using var t = TestEngine.Create();
        var s = GameFolder.Shader("Add/One", "FOG");
        var set = new ShaderVariantCollection();
        Assert.Equal(1, VeyPortShaderWarmup.Add(set, s, new List<string> { "FOG" }));
        // The shader doesn't declare RAIN, so the variant is refused: the result is 0 with no
        // exception, and the collection keeps its one entry.
        Assert.Equal(0, VeyPortShaderWarmup.Add(set, s, new List<string> { "RAIN" }));
        Assert.Equal(1, set.VariantCount);
    }

    [Fact]
    public void CacheSize_reports_the_engines_shader_cache_folder_or_its_absence()
    {
        using var t = TestEngine.Create();
        Assert.Equal(", no shader cache folder found", VeyPortShaderWarmup.CacheSize());
        // Placed two levels down to show that the folder is searched for, not expected at a fixed
        // path.
        var folder = Path.Combine(t.Root, "cache", "deep", Shader.CacheFolderName);
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // 1153434 bytes / 1048576 is about 1.1 MB; the file sits in a subfolder, so the sum must
        // include nested files.
        File.WriteAllBytes(Path.Combine(folder, "sub", "a.txt"), new byte[1048576 + 104858]);
        Assert.Equal(", shader cache 1.1 MB (" + folder + ")", VeyPortShaderWarmup.CacheSize());
    }

    static T[] EngineObjectsOf<T>() where T : Engine.Objects.EngineObject => Engine.Objects.EngineObject.FindAll<T>();
}
