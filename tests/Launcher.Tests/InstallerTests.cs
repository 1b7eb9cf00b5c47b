/*
 * Drives the installer against a temporary phone folder and checks what it leaves on disk after a
 * fresh, repeated, forced, interrupted or failing install. A new game is staged in files/game.new,
 * the old one is moved aside to files/game.old and the staged one takes its place; installed.txt
 * in the game folder then lists what belongs to the install. Several tests build on that order:
 * they recreate by hand the state a killed run would leave, or make a step throw, and then install
 * again. The bundles are written by ZipEmitter, whose index can be read back.
 */
using VeyPort.Launcher;

namespace Launcher.Tests;

public sealed class InstallerTests : IDisposable
{
    /// <summary>
    /// Not created here. One test relies on that to show that a refused install makes no folder at
    /// all, and Dispose checks for the folder before deleting it.
    /// </summary>
    readonly string m_phone = Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the progress of all installs in a test, so the checks on step numbers and positions
    /// belong in tests that have installed just once.
    /// </summary>
    readonly List<InstallProgress> m_progress = new();

    public void Dispose()
    {
        if (Directory.Exists(m_phone))
            Directory.Delete(m_phone, true);
    }

    string Game => Path.Combine(m_phone, "files", "game");

    /// <summary>
    /// With no icon writer given, the installer's own one runs, as the icon count after a fresh
    /// install shows. A test passes an emitter or a writer of its own to make that step fail.
    /// </summary>
    InstallResult Install(bool force = false, IBundleEmitter? emitter = null, Action<string, IReadOnlyList<string>>? icons = null) =>
        Installer.Install(new InstallOptions { PhoneDir = m_phone, Force = force, Emitter = emitter ?? new ZipEmitter(), PromptIconWriter = icons }, m_progress.Add);

    [Fact]
    public void Fresh_install_lays_out_the_game_and_the_phone_folders()
    {
        Assert.Equal(InstallResult.Installed, Install());

        Assert.True(Installer.IsInstalled(m_phone));
        foreach (var n in Installer.GameDlls)
            Assert.True(File.Exists(Path.Combine(Game, "dlls", n + ".dll")), n);
        Assert.False(File.Exists(Path.Combine(Game, "dlls", "VeyPort.Glue.dll")));
        // Compares the whole text: the resources line first, then the scenes in ordinal order,
        // with the shared art ahead of a scene's own. Scenes that need no bundle keep an empty
        // entry.
        Assert.Equal(
            "@resources:\ncanopy: level-art.bundle art-canopy.bundle\ncanopySky: level-art.bundle art-canopySky.bundle\n"
            + "cave: level-art.bundle art-cave.bundle\ncredits: level-art.bundle\nforest: level-art.bundle\nintroLogos:\nloadBootstrap:\n"
            + "title: level-art.bundle\n",
            File.ReadAllText(Path.Combine(Game, "shared", "scene-deps.txt")));
        foreach (var s in new[] { "loadBootstrap", "introLogos", "title", "forest", "cave", "canopy", "canopySky", "credits" })
            Assert.True(File.Exists(Path.Combine(Game, "scenes", s + ".bundle")), s);

        var res = ZipEmitter.Index(Path.Combine(Game, "shared", "resources.bundle"));
        Assert.Contains("Texture res/sprites/hero", res);
        Assert.Contains("Shader shader/hidden/glow", res);
        Assert.Contains("Material res/materials/door", res);
        // Art that several scenes draw is shared; art only one scene draws stays in its own bundle.
        var art = ZipEmitter.Index(Path.Combine(Game, "shared", "level-art.bundle"));
        Assert.Contains("Sprite sprite/sprites/hero", art);
        Assert.Contains("Sprite sprite/sprites/ground", art);
        Assert.DoesNotContain("Sprite sprite/sprites/hillsdark", art);
        Assert.Contains("Sprite sprite/sprites/hillsdark", ZipEmitter.Index(Path.Combine(Game, "shared", "art-cave.bundle")));
        // Forest draws only art that other scenes draw too, so no bundle of its own is written, in
        // line with its entry in scene-deps.txt.
        Assert.False(File.Exists(Path.Combine(Game, "shared", "art-forest.bundle")));
        Assert.Equal(new[] { "Scene forest" }, ZipEmitter.Index(Path.Combine(Game, "scenes", "forest.bundle")));

        Assert.Equal(Installer.DefaultGraphics, File.ReadAllText(Path.Combine(m_phone, "config", "graphics.ini")));
        Assert.Equal(Installer.DefaultControls, File.ReadAllText(Path.Combine(m_phone, "config", "controls.ini")));
        Assert.Equal(Installer.PromptIcons.Length, Directory.GetFiles(Path.Combine(m_phone, "icons", "prompts"), "*.png").Length);
        Assert.False(Directory.Exists(Path.Combine(m_phone, "files", "game.new")));
        // Nine steps, reported once and in order; a step added to the installer changes this
        // count.
        Assert.Equal(Enumerable.Range(1, 9), m_progress.Select(p => p.Step));
    }

    [Fact]
    public void Second_install_is_a_no_op_and_a_forced_one_replaces_the_game_whole()
    {
        Install();
        File.WriteAllText(Path.Combine(m_phone, "config", "controls.ini"), "vibration = off\n");
        var stray = Path.Combine(Game, "scenes", "old-level.bundle");
        // A file the installer doesn't know shows whether the game folder was swapped: it outlives
        // an install that does nothing and is gone after a real one.
        File.WriteAllText(stray, "left from an older game");

        Assert.Equal(InstallResult.AlreadyInstalled, Install());
        Assert.True(File.Exists(stray));

        Assert.Equal(InstallResult.Installed, Install(force: true));
        Assert.False(File.Exists(stray));
        Assert.True(Installer.IsInstalled(m_phone));
        // The settings lie outside the game folder, so the user's edit survives even a forced
        // install.
        Assert.Equal("vibration = off\n", File.ReadAllText(Path.Combine(m_phone, "config", "controls.ini")));
        Assert.False(Directory.Exists(Path.Combine(m_phone, "files", "game.old")));
    }

    [Fact]
    public void An_install_converted_to_an_older_bundle_format_is_replaced_by_the_next_install()
    {
        Install();
        var marker = Path.Combine(Game, "installed.txt");
        // The line breaks on both sides make this match a whole line, not part of a longer one.
        Assert.Contains("\n" + Installer.BundleFormatLine + "\n", File.ReadAllText(marker));
        // The marker an older launcher wrote: the same game, no format line, format 1 bundles.
        var older = File.ReadAllText(marker).Replace(Installer.BundleFormatLine + "\n", "");
        File.WriteAllText(marker, older);
        var stray = Path.Combine(Game, "scenes", "old-level.bundle");
        File.WriteAllText(stray, "left from an older game");

        // Not forced: the missing format line alone is enough to have the game replaced.
        Assert.Equal(InstallResult.Installed, Install());
        Assert.False(File.Exists(stray));
        Assert.Contains("\n" + Installer.BundleFormatLine + "\n", File.ReadAllText(marker));
        // The new marker has the format line again, so the replacement doesn't repeat itself on
        // the next run.
        Assert.Equal(InstallResult.AlreadyInstalled, Install());
    }

    [Fact]
    public void An_install_cut_short_leaves_the_old_game_intact_and_the_next_one_completes()
    {
        Install();
        var before = File.ReadAllBytes(Path.Combine(Game, "shared", "scene-deps.txt"));
        var marker = File.ReadAllText(Path.Combine(Game, "installed.txt"));

        // The emitter throws at the forest scene's bundle, while the new game is still being
        // staged and before the old one is moved.
        Assert.Throws<IOException>(() => Install(force: true, emitter: new ZipEmitter { FailAt = "scenes/forest.bundle" }));
        Assert.Equal(marker, File.ReadAllText(Path.Combine(Game, "installed.txt")));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Game, "shared", "scene-deps.txt")));
        // Staging must hold no marker, or a half-written game could pass for a complete one. This
        // also holds if the folder is gone altogether.
        Assert.False(File.Exists(Path.Combine(m_phone, "files", "game.new", "installed.txt")));

        Assert.Equal(InstallResult.Installed, Install(force: true));
        Assert.False(Directory.Exists(Path.Combine(m_phone, "files", "game.new")));
    }

    [Fact]
    public void A_swap_cut_between_its_two_moves_is_finished_by_the_next_install()
    {
        Install();
        // As if the app died after moving the old game aside and before moving the new one in.
        var files = Path.Combine(m_phone, "files");
        // Leaves only game.old, with neither a game nor a staged one in place.
        Directory.Move(Game, Path.Combine(files, "game.old"));
        Assert.False(Installer.IsInstalled(m_phone));

        // AlreadyInstalled rather than Installed: the old game is moved back and found complete,
        // so nothing is converted again.
        Assert.Equal(InstallResult.AlreadyInstalled, Install());
        Assert.True(Installer.IsInstalled(m_phone));
        Assert.False(Directory.Exists(Path.Combine(files, "game.old")));
    }

    [Fact]
    public void The_marker_comes_last_and_lists_every_file_so_a_missing_one_is_named_and_put_back()
    {
        Install();
        var marker = File.ReadAllLines(Path.Combine(Game, "installed.txt"));
        Assert.StartsWith("game ", marker[0]);
        Assert.Equal(Installer.BundleFormatLine, marker[1]);
        var dll = new FileInfo(Path.Combine(Game, "dlls", "Game.Main.dll"));
        // A game file is listed with its size, so a truncated one is noticed. Files outside the
        // game folder have '-' in place of the size and need only exist; a user can edit
        // graphics.ini without breaking the install.
        Assert.Contains("file " + dll.Length + " files/game/dlls/Game.Main.dll", marker);
        Assert.Contains("file - icons/prompts/JUMP.png", marker);
        Assert.Contains("file - config/graphics.ini", marker);
        // The films the launcher made, in the data root's StreamingAssets, listed as well.
        foreach (var video in Installer.Videos)
        {
            // The size limit rules out an empty or barely started film; FilmTests looks at the
            // content.
            Assert.True(new FileInfo(Installer.VideoPath(m_phone, video)).Length > 10_000, video);
            Assert.Contains("file - media/StreamingAssets/" + video + ".mp4", marker);
        }
        // FindIndex gives the first match, so the check must be reported once, as the very last
        // step.
        Assert.Equal(m_progress.Count - 1, m_progress.FindIndex(p => p.What == "checking what was installed"));

        File.Delete(Path.Combine(m_phone, "icons", "prompts", "JUMP.png"));
        // The file still exists, but its length no longer agrees with the marker, which counts as
        // missing just like the deleted icon.
        File.WriteAllText(Path.Combine(Game, "scenes", "forest.bundle"), "cut short");
        Assert.False(Installer.IsInstalled(m_phone));
        var missing = Installer.Check(m_phone)!;
        Assert.Equal(new[] { "files/game/scenes/forest.bundle", "icons/prompts/JUMP.png" }, missing);
        Assert.Equal("missing files/game/scenes/forest.bundle, icons/prompts/JUMP.png", Installer.Describe(missing));
        // Names the first three and counts the rest: 5 - 3 = 2.
        Assert.Equal("missing a, b, c and 2 more", Installer.Describe(new[] { "a", "b", "c", "d", "e" }));

        // No force is needed: a missing file is reason enough to install again.
        Assert.Equal(InstallResult.Installed, Install());
        Assert.Empty(Installer.Check(m_phone)!);
    }

    [Fact]
    public void What_a_killed_install_left_is_cleared_before_the_next_one_even_when_the_game_is_unchanged()
    {
        Install();
        var files = Path.Combine(m_phone, "files");
        // A staging folder half written, and temp files of writes that never got to their move.
        Directory.CreateDirectory(Path.Combine(files, "game.new", "shared"));
        File.WriteAllText(Path.Combine(files, "game.new", "shared", "resources.bundle"), "half");
        // Temp files carry the target's name, eight hex digits and .tmp, and lie beside the
        // target, so the cleanup has to cover the config, icon and film folders too.
        File.WriteAllText(Path.Combine(m_phone, "config", "graphics.ini.0123abcd.tmp"), "half");
        File.WriteAllText(Path.Combine(m_phone, "icons", "prompts", "JUMP.png.89abcdef.tmp"), "half");
        // A film cut off while ffmpeg wrote it, and its track.
        File.WriteAllText(Installer.VideoPath(m_phone, Installer.EndingVideo) + ".4567cdef.tmp", "half");
        File.WriteAllText(Installer.VideoPath(m_phone, Installer.EndingVideo) + ".wav.89ab0123.tmp", "half");

        // The finished files are untouched, so the game counts as installed; the cleanup must run
        // before that early return.
        Assert.Equal(InstallResult.AlreadyInstalled, Install());
        Assert.False(Directory.Exists(Path.Combine(files, "game.new")));
        Assert.Empty(Directory.GetFiles(m_phone, "*.tmp", SearchOption.AllDirectories));
        Assert.True(Installer.IsInstalled(m_phone));
    }

    [Fact]
    public void A_disk_that_fills_up_before_the_icons_leaves_no_marker_and_no_staging_and_the_next_install_succeeds()
    {
        // Gives the phone a valid marker first. The forced install below swaps that game out, and
        // the old marker goes with it.
        Install();
        // The new game is in place when the disk fills: no marker, so the phone is not taken for set up.
        var e = Assert.Throws<IOException>(() => Install(force: true, icons: (_, _) => throw new IOException("No space left on device")));
        Assert.Equal("No space left on device", e.Message);
        // Null means there is no marker to check against; an empty list would mean that all the
        // listed files are there.
        Assert.Null(Installer.Check(m_phone));
        Assert.False(Installer.IsInstalled(m_phone));
        Assert.False(File.Exists(Path.Combine(Game, "installed.txt")));

        // Full while the bundles are written: the staging folder goes with the error.
        Assert.Throws<IOException>(() => Install(emitter: new ZipEmitter { FailAt = "scenes/forest.bundle" }));
        Assert.False(Directory.Exists(Path.Combine(m_phone, "files", "game.new")));
        Assert.False(Installer.IsInstalled(m_phone));

        Assert.Equal(InstallResult.Installed, Install());
        Assert.True(Installer.IsInstalled(m_phone));
    }

    [Fact]
    public void Broken_sources_stop_the_install_before_the_phone_is_touched()
    {
        // A sibling of the phone folder, not a child, because the phone folder must not exist at
        // the end. Dispose doesn't reach it, so the finally block deletes it.
        var content = Path.Combine(m_phone + "-content");
        CopyDir(GameContent.DefaultFolder, content);
        try
        {
            // Valid JSON, but it uses a texture the content doesn't have, so it is the check of
            // references that has to catch it.
            File.WriteAllText(Path.Combine(content, "scenes", "forest.json"), "{ \"name\": \"forest\", \"uses\": [\"Sprites/Nope\"], \"objects\": [] }");
            var e = Assert.Throws<InvalidDataException>(() =>
                Installer.Install(new InstallOptions { PhoneDir = m_phone, ContentFolder = content, Emitter = new ZipEmitter() }));
            Assert.Contains("Sprites/Nope", e.Message);
            // Not even the phone's root folder was made: the sources are checked before the first
            // write.
            Assert.False(Directory.Exists(m_phone));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    static void CopyDir(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            // File.Copy doesn't create folders, so the target's folder is made first. Empty source
            // folders are not copied, as only files are walked.
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
