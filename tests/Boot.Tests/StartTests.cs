/*
 * Checks the app's start behaviour, VeyPortStart, on a simulated phone, from a sound install
 * through to the playable level and through the ways in which it can stop early. A test arranges
 * the install, the package entries and the marker files first, then starts the phone and steps it
 * until the level is up or the start sequence ends. The results are read from the engine log, from
 * the start component and from static engine state such as the loaded scenes, assemblies and
 * screen settings. Game types are reached by name through reflection, since the game code is
 * loaded at run time.
 */
using System.Numerics;
using Engine.Code;
using Engine.Content;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using VeyPort.Launcher;

namespace Boot.Tests;

public sealed class StartTests
{
    [Fact]
    public void The_launcher_installs_the_game_assemblies_the_start_loads_in_the_order_it_loads_them()
    {
        // The launcher (desktop side) and the start behaviour (phone side) can't share code: this keeps
        // their lists one.
        Assert.Equal(VeyPortStart.GameDlls, Installer.GameDlls);
        // Both sides are sorted because a directory listing has no promised order; the load order
        // itself is covered by the assertion before this.
        var folder = Directory.GetFiles(Installer.DefaultDllFolder, "*.dll").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(VeyPortStart.GameDlls.Append("VeyPort.Glue").Order(), folder);
    }

    const string Start = "[VeyPort] start: ";

    /// <summary>
    /// Counts by prefix, so a line with a different text after the tag is still counted.
    /// </summary>
    static int Count(IEnumerable<string> lines, string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_real_install_starts_through_the_warm_up_and_the_bootstrap_into_the_level_with_the_hero()
    {
        using var phone = new Phone();
        var start = phone.Start();
        var t = phone.T;

        phone.PlayFirstLevel();
        t.Step(3);

        Assert.Null(start.Problem);
        Assert.Empty(phone.Errors);
        Assert.Empty(phone.Exceptions);
        var texts = t.LogTexts;
        // Only the resources bundle opens at start: the shaders bundle is left for the warm-up to walk.
        Assert.Contains(texts, l => l.StartsWith(Start + "1 bundles open after ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal));
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] warming up shaders, ", StringComparison.Ordinal));
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] shaders ready: 2 shaders, 5 variants in ", StringComparison.Ordinal));
        // This file is left behind by a finished warm-up, and a later start on the same phone does
        // without one.
        Assert.True(File.Exists(Path.Combine(phone.Files, "shaders-ready.txt")));
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] scene loadBootstrap: opened 1 bundles", StringComparison.Ordinal));
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] scene introLogos: opened 1 bundles", StringComparison.Ordinal));
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] scene title: opened 2 bundles", StringComparison.Ordinal));
        // The level's shared art is open already from the title: only its own bundle opens.
        Assert.Contains(texts, l => l.StartsWith("[VeyPort] scene forest: opened 1 bundles", StringComparison.Ordinal));

        // The six game assemblies came from bytes, in order, and the last is where the hero lives.
        var loaded = CodeLoader.LoadedAssemblies.Select(a => a.GetName().Name).ToList();
        // The filter drops other assemblies but keeps the loaded order, so the comparison checks
        // both that all are there and in which order they came.
        Assert.Equal(VeyPortStart.GameDlls, loaded.Where(n => VeyPortStart.GameDlls.Contains(n!)));
        Assert.Contains("VeyPort.Glue", loaded);
        var vemi = CodeLoader.Find("Game.Main")!.GetType("Game.Characters")!.GetField("Vemi")!.GetValue(null) as Component;
        // Goes through the component's conversion to bool, which is false for a destroyed
        // component as well as for null.
        Assert.True(vemi);
        Assert.Equal("Hero", vemi!.SceneObject.Name);

        // The start object outlives the first scene; the settings it owns are in force.
        Assert.False(Phone.Loaded(VeyPortStart.FirstSceneName));
        // Objects that outlive a scene change are kept in the Survivors scene. The first scene is
        // already gone here, so the start object can only still exist by having moved there.
        Assert.Same(SceneManager.Survivors, start.SceneObject.Scene);
        Assert.Equal(2, PhysicsSettings.DefaultSolverIterations);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);

        // Sprites come from the bundles and draw with the resources bundle's materials and keyword shaders.
        var map = SceneObject.Find("Map")!.Components.Single(c => c.GetType().Name == "TileMap");
        var grass = (Sprite)map.GetType().GetField("Grass")!.GetValue(map)!;
        // OriginOf gives the bundle and the asset name as a pair, which proves that the sprite was
        // read from the shared art and not from a copy in the level's own bundle.
        Assert.Equal(("shared/level-art", "sprite/sprites/ground"), Bundle.OriginOf(grass));
        var ground = SceneObject.Find("Ground 1")!.GetComponentsInChildren<SpriteRenderer>()[0];
        // The textures are compared and not the sprites: the ground may draw its own piece, but it
        // must share the one loaded texture.
        Assert.Same(grass.Texture, ground.Sprite!.Texture);
        Assert.Equal("res/materials/ground", ground.Material!.Name);
        Assert.Equal(new[] { "TINT_ON" }, ground.Material.Variant.Keywords);
        Assert.Equal(("shared/resources", "shader/sprites/lit"), Bundle.OriginOf(ground.Material.Shader));
        // The hero draws frames cut from his sheet, the shared art bundle's sprite.
        var hero = vemi.SceneObject.GetComponent<SpriteRenderer>()!;
        var view = vemi.SceneObject.Components.Single(c => c.GetType().Name == "SpriteView");
        var sheet = (Sprite)view.GetType().GetField("Sprite")!.GetValue(view)!;
        Assert.Equal(("shared/level-art", "sprite/sprites/hero"), Bundle.OriginOf(sheet));
        Assert.Same(sheet.Texture, hero.Sprite!.Texture);
        // A frame narrower than the sheet shows that the hero draws a cut piece and not the whole
        // image.
        Assert.True(hero.Sprite.Rect.Width < sheet.Rect.Width);
        Assert.Equal("Sprites/Lit", hero.Material!.Shader.Name);
        Assert.True(hero.Material.IsKeywordEnabled("TINT_ON"));
        // Counts quads whose draw command names a shader; a shader of 0 means that the quad was
        // drawn without a material's program.
        var shaded = 0;
        foreach (var c in t.Engine.LastDrawList.Commands)
            if (c.Kind == DrawKind.Quad && c.Shader != 0)
                shaded++;
        Assert.True(shaded >= 4, "quads drawn with a compiled material program: " + shaded);
    }

    [Fact]
    public void A_second_start_skips_the_warm_up_and_the_all_abilities_marker_powers_the_hero_up()
    {
        using var phone = new Phone();
        phone.Start();
        phone.PlayFirstLevel();
        // Only the running engine is disposed. The phone keeps its files, so the next Start sees
        // what the first run left, just as after closing and reopening the app.
        phone.T.Dispose();

        // Written after the first run so that only the second one finds it; the file's presence is
        // what counts, not its content.
        File.WriteAllText(Path.Combine(phone.Files, "all-abilities"), "");
        var start = phone.Start();
        var t = phone.T;
        phone.PlayFirstLevel();
        Assert.DoesNotContain(t.LogTexts, l => l.StartsWith("[VeyPort] warming up shaders", StringComparison.Ordinal));
        Assert.NotNull(start.AllAbilitiesTask);

        var game = CodeLoader.Find("Game.Main")!;
        var hero = (Component)game.GetType("Game.Characters")!.GetField("Vemi")!.GetValue(null)!;
        // Reads a public field by name from an object of the game's own types. A missing field or
        // a null value makes the test fail with an exception.
        object Member(object o, string name) => o.GetType().GetField(name)!.GetValue(o)!;
        // The routine's first pass may already have run while the level came up (it ticks every 2 s of
        // real time from the start, and how long the intro takes to reach the title varies), so the
        // hero is made plain again here: the next pass, at most 2 s away, must power him up again.
        var abilities = Member(hero, "PlayerAbilities");
        abilities.GetType().GetMethod("SetAllAbilitys")!.Invoke(abilities, new object[] { false });
        // Confirms that the reset took effect; without it the check after the wait could pass on
        // abilities left from an earlier pass.
        Assert.False((bool)Member(abilities, "Dash"));
        // At 60 frames a second this is 2.5 s, enough for one pass of the two-second routine
        // wherever in its interval it stands.
        t.Step(150);
        Assert.True((bool)Member(Member(hero, "PlayerAbilities"), "Dash"));
        Assert.Equal(9f, (float)Member(Member(hero, "Energy"), "Max"));
        // The routine must go on after a pass, not end once the hero has been powered up.
        Assert.True(start.AllAbilitiesTask!.IsRunning);
        Assert.Empty(phone.Exceptions);
    }

    /// <summary>
    /// Pairs the name of a fault with the text it must end on. The names are also the keys of the
    /// switch in the test, so a new row needs a case there or its fault is never put in. An install
    /// without a bundle format line counts as format 1.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "not installed", VeyPortStart.NotInstalledText },
        { "no glue", VeyPortStart.CodeText },
        { "corrupt assembly", VeyPortStart.CodeText },
        { "no dependency list", VeyPortStart.DataText },
        { "no resources bundle", VeyPortStart.DataText },
        { "an older install", VeyPortStart.OlderInstallText(1) },
        { "a newer install", VeyPortStart.OlderInstallText(Bundle.FormatVersion + 1) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_start_failure_stops_on_its_problem_text_with_one_error_line(string what, string problem)
    {
        // "not installed" is arranged here and so has no case in the switch below; the other
        // faults begin from a complete install and damage one thing.
        using var phone = new Phone(install: what != "not installed");
        switch (what)
        {
            case "no glue": phone.DropFromPackage("assets/game/VeyPort.Glue.dll.bytes"); break;
            // Four bytes are too few for an assembly, so the file is found and read but fails to
            // load.
            case "corrupt assembly": File.WriteAllBytes(Path.Combine(phone.Game, "dlls", "SteamworksManaged.dll"), new byte[] { 1, 2, 3, 4 }); break;
            case "no dependency list": File.Delete(Path.Combine(phone.Game, "shared", "scene-deps.txt")); break;
            case "no resources bundle": File.Delete(Path.Combine(phone.Game, "shared", "resources.bundle")); break;
            // An install from before installed.txt named the bundle format, and one from a later app.
            case "an older install": File.WriteAllText(Path.Combine(phone.Game, "installed.txt"), "game 0123\n"); break;
            case "a newer install": File.WriteAllText(Path.Combine(phone.Game, "installed.txt"), "game 0123\nbundles " + (Bundle.FormatVersion + 1) + "\n"); break;
        }
        var start = phone.Start();
        // The pattern stays false while Sequence is null, so the wait does not end before the
        // sequence has begun.
        phone.StepUntil(() => start.Sequence is { IsRunning: false });
        phone.T.Step(3);

        Assert.Equal(problem, start.Problem);
        Assert.False(start.Sequence!.IsRunning);
        // The count and the check below belong together: one line with this tag exists, and it is
        // the one with the expected text.
        Assert.Equal(1, Count(phone.Errors, Start));
        Assert.Contains(Start + problem, phone.Errors);
        var texts = phone.T.LogTexts;
        Assert.DoesNotContain(texts, l => l.Contains("bundles open after", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, l => l.StartsWith("[VeyPort] scene loadBootstrap", StringComparison.Ordinal));
        Assert.False(Phone.Loaded(VeyPortStart.BootstrapScene));
        // The start object survives scene loads even when the sequence stops early.
        Assert.Same(SceneManager.Survivors, start.SceneObject.Scene);
        // The cause is logged as an exception apart from the single error line. Faults found by
        // the start's own checks have none, while those thrown by loading code have exactly one.
        var exceptions = phone.Exceptions.Select(e => e.Message).ToList();
        switch (what)
        {
            case "not installed":
                Assert.Equal(0, Count(phone.Errors, "[VeyPort] missing aot/"));
                Assert.Empty(exceptions);
                break;
            case "no glue":
                Assert.StartsWith("System.ArgumentNullException: ", Assert.Single(exceptions));
                break;
            case "corrupt assembly":
                Assert.StartsWith("System.BadImageFormatException: ", Assert.Single(exceptions));
                break;
            case "no dependency list":
                Assert.Empty(exceptions);
                break;
            case "no resources bundle":
                // The bundle loader adds its own error line, which has another prefix and so does
                // not disturb the count of one above.
                Assert.Contains("[VeyPort] could not open shared/resources.bundle", phone.Errors);
                break;
        }
    }

    [Fact]
    public void A_missing_metadata_image_costs_one_error_line_and_the_game_still_loads()
    {
        using var phone = new Phone();
        phone.DropFromPackage("assets/aot/System.dll.bytes");
        var start = phone.Start();
        phone.PlayFirstLevel();

        Assert.Null(start.Problem);
        // Comparing the whole filtered list shows both that the line was logged once and that no
        // other image was reported missing.
        Assert.Equal(new[] { "[VeyPort] missing aot/System" }, phone.Errors.Where(l => l.StartsWith("[VeyPort] missing aot/", StringComparison.Ordinal)));
        // System.Core comes after System in the order, so its presence shows that the gap did not
        // end the loading of the images.
        Assert.Contains("System.Core", CodeLoader.MetadataAssemblies);
    }

    [Fact]
    public void With_both_markers_only_the_self_test_starts_and_nothing_else_changes()
    {
        using var phone = new Phone();
        File.WriteAllText(Path.Combine(phone.Files, "dll-test"), "");
        File.WriteAllText(Path.Combine(phone.Files, "all-abilities"), "");
        var start = phone.Start();
        var holder = start.SceneObject;
        // The start component turns false once it has been destroyed, which is the sign that it
        // has handed over to the self-test.
        phone.StepUntil(() => !start);
        phone.T.Step(3);

        Assert.False(start);
        Assert.NotNull(holder.GetComponent<GameDllTest>());
        Assert.Null(start.AllAbilitiesTask);
        // The sound start changes orientation, autorotation and the object's scene; these three
        // checks show that none of that has happened here.
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.True(Screen.AutorotateToPortrait);
        Assert.NotSame(SceneManager.Survivors, holder.Scene);
        Assert.DoesNotContain(phone.T.LogTexts, l => l.StartsWith("[VeyPort]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The size is an integer division by 24: 1080 gives exactly 45, and 1079 gives 44.96, cut to
    /// 44. The second row tells cutting from rounding.
    /// </summary>
    [Theory]
    [InlineData(1080, 45)]
    [InlineData(1079, 44)]
    public void The_problem_text_is_a_centred_wrapped_white_label_a_24th_of_the_screen_high(int height, int fontSize)
    {
        using var phone = new Phone(install: false);
        var start = phone.Start(new DisplayInfo(2400, height, 60f));
        phone.StepUntil(() => start.Problem is not null);
        phone.T.Step(2);

        var style = start.Style();
        Assert.Equal(fontSize, style.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, style.Alignment);
        Assert.True(style.WordWrap);
        Assert.Equal(Color.White, style.Normal.TextColor);
        // The style must be an object of its own, because changing the skin's label would resize
        // the text of every other label drawn with it.
        Assert.NotSame(Gui.Skin.Label, style);
        Assert.NotEqual(fontSize, Gui.Skin.Label.FontSize);

        // The label is drawn in white inside the middle eight tenths of the screen.
        var glyphs = 0;
        foreach (var c in phone.T.Engine.LastDrawList.Commands)
        {
            // Quads without a texture are not glyphs and would spoil the colour and position
            // checks.
            if (c.Kind != DrawKind.Quad || c.Texture == 0)
                continue;
            glyphs++;
            Assert.Equal(new Color32(255, 255, 255, 255), c.Color);
            // The middle eight tenths of 2400 run from 240 to 2160; one pixel either way is
            // allowed for glyph edges.
            Assert.InRange(c.P0.X, 0.1f * 2400 - 1, 0.9f * 2400 + 1);
            Assert.InRange(c.P2.Y, 0, height);
        }
        // Without a minimum, the checks in the loop would also pass if no text had been drawn at
        // all.
        Assert.True(glyphs > 20, "glyph quads: " + glyphs);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 goes up to 38, each to the even neighbour. Both fractions are
    /// exact in binary, so the halves are true halves.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12")]
    [InlineData(0.375f, "38")]
    [InlineData(1f, "100")]
    public void The_warm_up_progress_shows_a_percentage_rounded_half_to_even(float progress, string shown)
    {
        using var phone = new Phone(install: false);
        phone.Start();
        var idle = new SceneObject("idle");
        // Switched off before the component is added, so Text is read from a start that has only
        // the state set in this test.
        idle.SetActive(false);
        var start = idle.AddComponent<VeyPortStart>();

        // With no problem and no warm-up running there is nothing to show, which is null and not
        // an empty text.
        Assert.Null(start.Text());
        VeyPortShaderWarmup.Running = true;
        VeyPortShaderWarmup.Progress = progress;
        Assert.Equal("Getting the graphics ready, only the first time (a minute or two): " + shown + "%\n\nTap to skip for now", start.Text());

        // A problem text wins over the progress.
        start.Fail("broken", null);
        Assert.Equal("broken", start.Text());
        // The first failure is kept: a later one, even with an exception, must not replace the
        // text already on screen.
        start.Fail("later", new InvalidOperationException("x"));
        Assert.Equal("broken", start.Problem);
    }
}
