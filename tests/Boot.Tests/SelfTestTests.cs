/*
 * Drives GameDllTest on a simulated phone and judges it mainly by the text report it builds.
 * SelfTestTests lays out the self-test content, starts the app, steps frames until the behaviour's
 * task ends and compares the report by position or by prefix. BootTestTests does the same for boot
 * mode, but knows the end from a late report line instead of from the task. In both, the content
 * is laid out first, faults and marker files come next, and only then does the phone start.
 * ReportLog serves both classes by checking that the same lines reached the engine log in order.
 */
using System.Text;
using Engine.Audio;
using Engine.Log;
using Engine.Objects;
using Engine.Testing;
using Engine.Ui;
using VeyPort.Launcher;

namespace Boot.Tests;

/// <summary>
/// The spacing inside the expected strings is part of the check: "ok" with three spaces, "FAIL "
/// and a detail line's indent are all five characters wide, so a change in the report's padding
/// breaks nearly every test here.
/// </summary>
public sealed class SelfTestTests
{
    const string Game = "[GAME] ";

    /// <summary>
    /// A second build of the game's main assembly under the same file name, kept in its own
    /// subfolder. Tests read its bytes and put them over the sound assembly's package entry.
    /// </summary>
    static string FaultyGameMain => Path.Combine(AppContext.BaseDirectory, "faulty", "Game.Main.dll");

    /// <summary>A phone with the game installed and the self-test laid out by the launcher, as `install --self-test` does.</summary>
    static Phone SelfTestPhone(bool boot = false)
    {
        var phone = new Phone();
        SelfTestContent.Lay(phone.Root, boot);
        return phone;
    }

    /// <summary>
    /// Starts the phone and steps it until the self-test's task has ended, then returns the
    /// component with its finished report. The caller still owns the phone and must have made all
    /// its changes to files and package entries before this call.
    /// </summary>
    static GameDllTest Run(Phone phone, int maxFrames = 3000)
    {
        var start = phone.Start();
        // The scene object is fetched at once because the start component goes away when the
        // self-test takes over, while its scene object stays and carries GameDllTest.
        var holder = start.SceneObject;
        // The pattern is false while the component is not there yet and while its Task is null, so
        // the wait covers the time before the self-test is added as well as its run.
        phone.StepUntil(() => holder.GetComponent<GameDllTest>() is { Task.IsRunning: false }, maxFrames);
        return holder.GetComponent<GameDllTest>()!;
    }

    /// <summary>
    /// Dropping empty entries keeps the line break at the report's end from adding an empty last
    /// line, so lines[^1] is the last text written. Positions in the tests count non-empty lines
    /// only.
    /// </summary>
    static string[] Lines(GameDllTest test) => test.Report.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives -1 when no line has the prefix. Tests that index with the result directly then fail
    /// with an out-of-range error, not with an assertion message.
    /// </summary>
    static int IndexOf(string[] lines, string prefix) => Array.FindIndex(lines, l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_sound_game_passes_every_step_in_order_and_the_report_is_saved_and_logged()
    {
        using var phone = SelfTestPhone();
        var test = Run(phone);
        var lines = Lines(test);

        Assert.Equal("start: Android, Test Device", lines[0]);
        // The range 1..5 excludes its end, so these are the four lines at 1 to 4, compared whole
        // and in order.
        Assert.Equal(new[] { "mscorlib", "System", "System.Core", "Engine" }.Select(n => "ok   AOT metadata " + n + ": Ok"), lines[1..5]);
        for (var i = 0; i < 7; i++)
            Assert.Matches("^ok   loaded " + System.Text.RegularExpressions.Regex.Escape(GameDllTest.Order[i]) + @" \([0-9]+ KB\)$", lines[5 + i]);
        // Prefixes that must turn up in this order. Other lines may stand between them, and what
        // follows a prefix is free unless it is checked further down, which leaves room for
        // timings and counts that vary.
        var expectedInOrder = new[]
        {
            "ok   all game types load: ",
            "ok   OutputFolder.PlayerDataFolderPath -> VeyPortPaths.Saves: " + Path.Combine(phone.Files, "saves"),
            "ok   OutputFolder.AppData: " + phone.Files,
            "ok   OutputFolder.BuildOutputPath: " + Path.Combine(phone.Files, "output"),
            "ok   VeyPortPatched.ListGet (generic AOT List<bool>): True/False",
            "ok   XboxControllerInput.GetButton -> VeyPortVirtualPad: False",
            "ok   VeyPortVideoAdapter implements IVideoPlayer: yes",
            "ok   static constructors: ",
            "ok   Behaviours added: ",
            "ok   WindowManager runs (Update for 30 frames): added",
            "ok   errors logged while running: 0",
            "     SwingingPlank(Clone): TimelineSequence {\"Duration\":2,",
            "     SwingingPlank(Clone): Engine.Audio.AudioSource {\"Clip\":{\"$asset\":\"sfx/wind\",\"$bundle\":\"game/converted\"},",
            "     Plank: Game.Platform {\"Size\":[2,0.25],\"OneWay\":true,",
            "     Plank: Engine.Audio.AudioSource {\"Clip\":{\"$asset\":\"sfx/creak\",",
            "ok   converted template SwingingPlank: 4 game components, 0 missing scripts",
            "ok   TimelineSequence.AnimatorDriver.Restart(): started",
            "ok   Plank animated: moved 0.412, turned 12.0 deg",
            "ok   errors logged by the converted template: 0",
            "ok   shared bundles loaded: 2 of 2 in ",
            "     loading forest asynchronously (LoadLevelAdditiveAsync)",
            "ok   scene forest loaded in ",
            "ok   scene objects: ",
            // The converted template's two sounds (one loaded in memory, one streamed) and the game's
            // three (jump and landing in memory, the music streamed).
            "ok   audio clips: 5, 3 loaded, 0 failed",
            "ok   audio playback: 5 of 5 clips produced sound (2 streaming in total)",
            "     errors logged by the scene: 0 (0 distinct)",
            "done; errors logged during the whole test: 0",
        };
        // One start line, four metadata lines and seven assembly lines are already checked, so the
        // search begins at 1 + 4 + 7 = 12.
        var at = 12;
        foreach (var e in expectedInOrder)
        {
            // Searching from just after the last hit is what enforces the order: a line that
            // exists but came too early is not found, and the -1 then fails the next assertion.
            var found = Array.FindIndex(lines, at, l => l.StartsWith(e, StringComparison.Ordinal));
            Assert.True(found >= at, "'" + e + "' missing after line " + at + ":\n" + test.Report);
            at = found + 1;
        }
        // After the loop, at is one past the "done" line, so equality means that nothing was
        // written after it.
        Assert.Equal(lines.Length, at);
        Assert.Matches(@"^ok   static constructors: [0-9]+ ran, 0 failed$", lines[IndexOf(lines, "ok   static constructors: ")]);
        // The back-reference \1 demands that the count added equals the count tried, whatever the
        // number is.
        Assert.Matches(@"^ok   Behaviours added: ([0-9]+) of \1$", lines[IndexOf(lines, "ok   Behaviours added: ")]);
        Assert.Matches(@"^ok   scene objects: [0-9]+ SceneObjects, [0-9]+ game components, 0 missing scripts$", lines[IndexOf(lines, "ok   scene objects: ")]);
        Assert.Equal(0, test.Errors);
        // Detail lines are cut at 160 characters.
        Assert.EndsWith("...", lines[IndexOf(lines, "     Plank: Engine.Audio.AudioSource ")]);
        // The five are the indent, and 163 is 160 kept characters plus the three dots. The cut
        // therefore counts only the detail text, not the indent or the object and type names
        // before it.
        Assert.Equal(5 + "Plank: Engine.Audio.AudioSource ".Length + 163, lines[IndexOf(lines, "     Plank: Engine.Audio.AudioSource ")].Length);

        // Every line went to the engine log with the tag, and the whole report to the file, UTF-8 without a BOM.
        ReportLog.InOrder(lines, phone.T.LogTexts);
        var file = File.ReadAllBytes(Path.Combine(phone.Files, GameDllTest.ReportFile));
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, file[0]);
        // The second argument makes the decoder throw on invalid bytes, so a badly encoded file
        // fails here instead of being read with replacement characters.
        Assert.Equal(test.Report, new UTF8Encoding(false, true).GetString(file));

        // The objects the test made stay; the holder of the behaviour types is gone.
        Assert.NotNull(SceneObject.Find("live"));
        Assert.Null(SceneObject.Find("holder"));
        Assert.True(Phone.Loaded("forest"));
    }

    [Fact]
    public void Faults_put_in_on_purpose_show_their_fail_lines_and_the_test_goes_on_to_the_end()
    {
        using var phone = SelfTestPhone();
        // The faulty assembly takes the sound one's entry name, so the self-test loads it in the
        // usual place in the order.
        phone.PutInPackage("assets/game/Game.Main.dll.bytes", File.ReadAllBytes(FaultyGameMain));
        phone.DropFromPackage("assets/game/converted.bundle");
        // A shared bundle named in load-order.txt but missing; a scene bundle without scenes.
        File.Delete(Path.Combine(phone.Files, "shared", "level-art.bundle"));
        File.Copy(Path.Combine(phone.Game, "shared", "shaders.bundle"), Path.Combine(phone.Files, "scene.bundle"), true);

        var test = Run(phone);
        var lines = Lines(test);

        var types = IndexOf(lines, "FAIL all game types load: ");
        Assert.EndsWith(": 1 types failed", lines[types]);
        // The loader's detail comes before the summary line it belongs to, hence types - 1; for
        // the static constructors and Behaviours below, the details follow their summary.
        Assert.StartsWith("     loader: Could not load file or assembly 'FaultyBase, ", lines[types - 1]);
        Assert.Contains("FAIL VeyPortPatched.ListGet (generic AOT List<bool>): InvalidOperationException: got False/False, expected True/False", lines);
        // This step prints whatever folder the game code gives back and still says ok, so the
        // faulty assembly's different path shows only in the text.
        Assert.Contains("ok   OutputFolder.AppData: /data", lines);
        Assert.StartsWith("FAIL XboxControllerInput.GetButton -> VeyPortVirtualPad: TypeLoadException: ", lines[IndexOf(lines, "FAIL XboxControllerInput")]);
        var statics = IndexOf(lines, "FAIL static constructors: ");
        Assert.EndsWith(" ran, 1 failed", lines[statics]);
        Assert.StartsWith("     BrokenStatics: FormatException: ", lines[statics + 1]);
        var added = IndexOf(lines, "FAIL Behaviours added: ");
        // Unlike the sound run, the two numbers are captured apart and not tied together, since
        // some Behaviours fail here.
        Assert.Matches(@"^FAIL Behaviours added: ([0-9]+) of ([0-9]+)$", lines[added]);
        Assert.Equal("     Fragile: InvalidOperationException: made to fail", lines[added + 1]);
        // The second failing type is expected two lines below the first; the line between them is
        // left unchecked.
        Assert.Equal("     Fragile02: InvalidOperationException: made to fail", lines[added + 3]);
        Assert.Contains("ok   WindowManager runs (Update for 30 frames): added", lines);
        Assert.Contains("FAIL errors logged while running: 30", lines);
        // No converted bundle: that step leaves no line.
        Assert.DoesNotContain(lines, l => l.Contains("converted", StringComparison.Ordinal));
        Assert.Contains("FAIL shared bundle level-art.bundle did not load", lines);
        Assert.StartsWith("FAIL shared bundles loaded: 1 of 2 in ", lines[IndexOf(lines, "FAIL shared bundles loaded: ")]);
        var scene = IndexOf(lines, "FAIL scene bundle did not load");
        // Also guards the offsets below: with -1 they would point at the report's first lines and
        // give misleading failures.
        Assert.True(scene > 0);
        // The audio test and the scene's error lines all the same, then the end.
        Assert.Equal("     no audio clips loaded", lines[scene + 1]);
        // The missing shared bundle's own error line is the scene step's one error.
        Assert.Equal("     errors logged by the scene: 1 (1 distinct)", lines[scene + 2]);
        Assert.StartsWith("       1x [Content] bundle '" + Path.Combine(phone.Files, "shared", "level-art.bundle") + "' can't be opened", lines[scene + 3]);
        // The closing figure must be the component's own Errors count, which is compared instead
        // of a fixed number because several faults add to it.
        Assert.Equal("done; errors logged during the whole test: " + test.Errors, lines[^1]);
        // The 30 errors logged while the Behaviours ran are part of the total, so it cannot be
        // lower.
        Assert.True(test.Errors >= 30);
        Assert.True(File.Exists(Path.Combine(phone.Files, GameDllTest.ReportFile)));
    }

    [Fact]
    public void The_scene_sync_marker_loads_the_scene_synchronously_and_no_scene_bundle_skips_the_step()
    {
        // Each phone has its own block, so the first is disposed before the second is built.
        // Object and scene lookups are static, and two live phones would share them.
        using (var phone = SelfTestPhone())
        {
            // The file is empty because its presence alone is the signal.
            File.WriteAllText(Path.Combine(phone.Files, "scene-sync"), "");
            var lines = Lines(Run(phone));
            var loading = IndexOf(lines, "     loading forest ");
            Assert.Equal("     loading forest synchronously (LoadLevelAdditive)", lines[loading]);
            Assert.StartsWith("ok   scene forest loaded in ", lines[loading + 1]);
        }
        using (var phone = SelfTestPhone())
        {
            File.Delete(Path.Combine(phone.Files, "scene.bundle"));
            var lines = Lines(Run(phone));
            // Right after the converted template's lines: no shared bundles, no scene, no audio.
            Assert.StartsWith("ok   errors logged by the converted template: ", lines[^2]);
            Assert.Equal("done; errors logged during the whole test: 0", lines[^1]);
        }
    }

    [Fact]
    public void Without_the_game_code_the_test_stops_at_the_first_missing_assembly_and_writes_no_report()
    {
        using var phone = SelfTestPhone();
        // Two gaps with different weight: the missing metadata image costs a FAIL line and the
        // next image is still tried, whereas the missing game assembly ends the run.
        phone.DropFromPackage("assets/game/LibTessDotNet.dll.bytes");
        phone.DropFromPackage("assets/aot/System.dll.bytes");
        var test = Run(phone);

        // The whole report is compared, so this also proves that no further assembly was tried and
        // that no "done" line was written.
        Assert.Equal(new[]
        {
            "start: Android, Test Device", "ok   AOT metadata mscorlib: Ok", "FAIL missing aot/System", "ok   AOT metadata System.Core: Ok",
            "ok   AOT metadata Engine: Ok", "FAIL missing LibTessDotNet",
        }, Lines(test));
        Assert.False(File.Exists(Path.Combine(phone.Files, GameDllTest.ReportFile)));
    }

    [Fact]
    public void The_report_scrolls_in_a_screen_sized_view_with_the_label_style_a_50th_of_the_screen_high()
    {
        using var phone = SelfTestPhone();
        var test = Run(phone);
        // One more frame lets the report be drawn after the task has ended, which is when the
        // label style must have its size.
        phone.T.Step();
        // Integer division: 1080 / 50 gives 21, not 21.6.
        Assert.Equal(1080 / 50, Gui.Skin.Label.FontSize);
        // A report that fits the screen doesn't scroll.
        test.Scroll = new System.Numerics.Vector2(0, 10_000);
        // The far too large offset set above is only pulled back while the view is drawn, so
        // frames must pass before it is read.
        phone.T.Step(2);
        Assert.Equal(0, test.Scroll.Y);

        // A longer one scrolls as far as its last line, and no further.
        for (var i = 0; i < 40; i++)
            test.Log("     line " + i);
        test.Scroll = new System.Numerics.Vector2(0, 10_000);
        phone.T.Step(2);
        // The limit for the present number of lines, kept to compare with the limit after one more
        // line.
        var end = test.Scroll.Y;
        Assert.True(end > 0 && end < 10_000, "scrolled to " + end);
        test.Log("     one more");
        test.Scroll = new System.Numerics.Vector2(0, 10_000);
        phone.T.Step(2);
        // One added line must move the limit down. This tells a limit that follows the content
        // from one that is merely some fixed number below 10,000.
        Assert.True(test.Scroll.Y > end);
    }

    [Fact]
    public void The_audio_test_loads_every_clip_plays_a_sample_and_names_the_silent_ones()
    {
        using var t = TestEngine.Create(Engine.Platform.RuntimePlatform.Android);
        var test = new SceneObject("self-test").AddComponent<GameDllTest>();
        // With no game content laid out, the component's own task soon comes to its end. The clips
        // are made only after that, so that run cannot touch them, and its lines are skipped
        // through the count taken below.
        t.StepUntil(() => test.Task is { IsRunning: false }, 50);
        // 48,000 samples at 48,000 a second in one channel make one second of sound.
        var sine = AudioClip.Create("b-tone", 48_000, 1, 48_000, false);
        var wave = new float[48_000];
        for (var i = 0; i < wave.Length; i++)
            wave[i] = 0.5f * MathF.Sin(i * 0.05f);
        sine.SetData(wave, 0);
        // No samples are ever set on this clip, so it loads but plays nothing, which is the case
        // the report must name.
        AudioClip.Create("a-silence", 48_000, 1, 48_000, false);
        // A streamed clip whose callback fills each buffer with a constant level, so it gives
        // sound without having its samples in memory.
        AudioClip.Create("c-stream", 48_000, 2, 48_000, true, buffer => Array.Fill(buffer, 0.25f));
        var before = Lines(test).Length;

        // The audio step is started by itself as a second task on the same component, so its lines
        // are added to the same report.
        var audio = test.StartTask(test.AudioTest());
        t.StepUntil(() => !audio.IsRunning, 400);
        var lines = Lines(test)[before..];

        // The streamed clip is in the total of 3 but not among the 2 loaded. The comparison is of
        // the whole line, so the space at its end counts.
        Assert.Equal("ok   audio clips: 3, 2 loaded, 0 failed ", lines[0]);
        // The two that sound are the tone and the stream; the silent clip is listed with its
        // length and load type.
        Assert.Equal("FAIL audio playback: 2 of 3 clips produced sound (1 streaming in total); silent: a-silence (1.0 s, DecompressOnLoad)", lines[1]);
        // The object the step uses for playback must be gone once the step is over.
        Assert.Null(SceneObject.Find("audioTest"));
    }

    /// <summary>
    /// Up to twelve clips are all taken. With 24 the picks lie 24 / 12 = 2 apart, giving 0, 2, 4
    /// and so on up to 22, so the last clip is not among them.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(24, new[] { 0, 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22 })]
    public void Twelve_picks_spread_over_the_sorted_clips_never_twice(int count, int[] picked)
    {
        using var t = TestEngine.Create();
        // Two-digit numbers make the order by name the same as the order by index: without the
        // zero, clip10 would sort before clip2.
        var clips = Enumerable.Range(0, count).Select(i => AudioClip.Create("clip" + i.ToString("00"), 1000, 1, 8000, false)).ToArray();
        Assert.Equal(picked.Select(i => clips[i]), GameDllTest.Pick(clips));
    }

    [Fact]
    public void Inner_unwraps_reflection_and_type_initialisation_wrappers_only()
    {
        var inner = new FormatException("bad");
        // Two wrappers are nested here, so the unwrapping has to repeat until it meets an
        // exception of another kind.
        Assert.Equal("FormatException: bad", GameDllTest.Inner(new System.Reflection.TargetInvocationException(new TypeInitializationException("T", inner))));
        // An AggregateException is reported as itself; .NET puts the inner message in brackets
        // after its own.
        Assert.Equal("AggregateException: outer (bad)", GameDllTest.Inner(new AggregateException("outer", inner)));
        // A wrapper with nothing inside is the last exception there is, so it must be named itself
        // and not lead to a null.
        Assert.Equal("TargetInvocationException: none", GameDllTest.Inner(new System.Reflection.TargetInvocationException("none", null)));
    }
}

/// <summary>
/// These tests run the real game under the self-test component's boot mode, so exact counts of
/// errors or bundles are not fixed; they are matched by pattern or compared with what the component
/// and MemoryReport give.
/// </summary>
public sealed class BootTestTests
{
    static string[] Lines(GameDllTest test) => test.Report.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Lays out the boot test, applies the fault, starts and steps until boot mode has finished.
    /// The phone is handed back still running so that the game's state can be inspected, and the
    /// caller must dispose it.
    /// </summary>
    static (Phone Phone, GameDllTest Test) Boot(Action<Phone>? fault = null, bool newGame = false)
    {
        var phone = new Phone();
        SelfTestContent.Lay(phone.Root, bootTest: true);
        // The fault comes after the layout, which would otherwise put the files back, and before
        // the start, which reads them.
        fault?.Invoke(phone);
        var holder = phone.Start().SceneObject;
        // Waits for the report made after unloading and not for the "done" line, because memory
        // lines still follow "done" and the tests read them. It is false while the component is
        // missing.
        bool Done() => holder.GetComponent<GameDllTest>() is { } t && t.BootMode && t.Report.Contains("after unloading unused: ", StringComparison.Ordinal);
        if (newGame)
        {
            // The game boots to its logos; the player starts a game at once (the logos' length, which
            // waits on the intro video's decoding, never moves the level's load into the watch).
            phone.StepUntil(() => Phone.InMenu() || Done(), 6000);
            // Asked again because the wait above also ends when the boot test finishes first, and
            // then there is no menu to start from.
            if (Phone.InMenu())
                Phone.StartNewGame();
        }
        phone.StepUntil(Done, 6000);
        return (phone, holder.GetComponent<GameDllTest>()!);
    }

    [Fact]
    public void The_boot_test_watches_the_game_for_a_minute_and_tallies_the_errors_it_really_logged()
    {
        // The art the scenes share is missing: the level loads with errors. A new game is started as soon
        // as the game is up; the all-abilities aid runs beside.
        var (phone, test) = Boot(p =>
        {
            File.Delete(Path.Combine(p.Files, "shared", "level-art.bundle"));
            File.WriteAllText(Path.Combine(p.Files, "all-abilities"), "");
        }, newGame: true);
        // The phone came out of a tuple, so it needs this declaration to be disposed at the end of
        // the test.
        using var _ = phone;
        var lines = Lines(test);

        Assert.Matches(@"^     settings: gravity -?[0-9.]+, step 0\.[0-9]{4}, player layer 9, hits triggers (True|False), player/platform ignored (True|False)$", lines[12]);
        Assert.StartsWith("before bundles: memory: Plinth allocated ", lines[13]);
        Assert.Matches(@"^after bundles \([0-9]+\.[0-9] s\): memory: Plinth allocated [0-9]+ MB, reserved [0-9]+ MB; \.NET heap [0-9]+ of [0-9]+ MB$", lines[14]);
        Assert.Matches(@"^ok   boot: [0-9]+ bundles open$", lines[15]);

        // Keeps each watch line's index in the report beside its text, since the checks below look
        // at what stands between two of them. The time is three characters wide, padded with
        // spaces.
        var watch = lines.Select((l, i) => (l, i)).Where(x => System.Text.RegularExpressions.Regex.IsMatch(x.l, @"^     [ 0-9]{3} s: scenes ")).ToArray();
        // Thirty lines, two seconds apart, from "  2" to " 60". Substring skips the five-character
        // indent and takes the padded number.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (i * 2).ToString().PadLeft(3)), watch.Select(x => x.l.Substring(5, 3)));
        Assert.True(watch.Any(x => x.l.Contains(" s: scenes forest; state Playing; cameras 1; ", StringComparison.Ordinal)), test.Report);
        Assert.Matches(@"; [0-9]+ fps; errors [1-9][0-9]* \([1-9][0-9]* distinct\)$", watch[^1].l);
        // The whole memory report between the 16 and 18 second lines.
        var at16 = watch[7].i;
        // The memory report must fill the gap exactly: its line count now, plus one for the step
        // to the next watch line.
        Assert.Equal(watch[8].i, at16 + MemoryReport.Lines().Count + 1);
        Assert.StartsWith("memory: Plinth allocated ", lines[at16 + 1]);
        Assert.StartsWith("  materials ", lines[watch[8].i - 1]);

        var done = Array.FindIndex(lines, l => l.StartsWith("done; boot errors: ", StringComparison.Ordinal));
        var tally = test.Tally;
        // The tally maps an error key to how often it was logged, so the closing figure is the sum
        // of the counts and not the number of keys.
        Assert.Equal("done; boot errors: " + tally.Sum(kv => kv.Value), lines[done]);
        Assert.Contains(tally, kv => kv.Key.StartsWith("[VeyPort] could not open shared/level-art.bundle @ ", StringComparison.Ordinal));
        var errorLines = lines[watch[^1].i..done].Where(l => l.StartsWith("     error ", StringComparison.Ordinal)).ToArray();
        // At most 25 keys are listed, the most frequent first. The sort is stable, so keys with
        // equal counts stay in the tally's own order, and the report has to list them that way
        // too.
        Assert.Equal(tally.OrderByDescending(kv => kv.Value).Take(25).Select(kv => "     error " + kv.Value + "x " + kv.Key), errorLines);
        Assert.StartsWith("memory: Plinth allocated ", lines[done + 1]);
        Assert.Contains(lines[done..], l => l.StartsWith("  scene forest: ", StringComparison.Ordinal) && l.Contains(" roots: ", StringComparison.Ordinal));
        // Each line of the second memory report carries the prefix, so counting prefixed lines
        // shows that the report is complete.
        Assert.Equal(MemoryReport.Lines().Count, lines.Count(l => l.StartsWith("after unloading unused: ", StringComparison.Ordinal)));
        Assert.StartsWith("after unloading unused: memory: Plinth", lines.First(l => l.StartsWith("after unloading unused: ", StringComparison.Ordinal)));

        // Every 2 seconds the hero got every ability and full energy (the game's own start is 3).
        var hero = Engine.Code.CodeLoader.Find("Game.Main")!.GetType("Game.Characters")!.GetField("Vemi")!.GetValue(null)!;
        var energy = hero.GetType().GetField("Energy")!.GetValue(hero)!;
        Assert.Equal(9f, (float)energy.GetType().GetField("Max")!.GetValue(energy)!);
        var abilities = hero.GetType().GetField("PlayerAbilities")!.GetValue(hero)!;
        Assert.True((bool)abilities.GetType().GetField("Glide")!.GetValue(abilities)!);

        // Boot mode writes no report file and draws no report; its lines reach the log.
        Assert.False(File.Exists(Path.Combine(phone.Files, GameDllTest.ReportFile)));
        ReportLog.InOrder(lines, phone.T.LogTexts);
    }

    [Fact]
    public void A_game_whose_state_machine_shows_its_instance_as_a_field_is_observed_all_the_same()
    {
        var (phone, test) = Boot(p => p.PutInPackage("assets/game/Game.Main.dll.bytes", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "faulty", "Game.Main.dll"))));
        using var _ = phone;
        // Seven spaces are the five of the indent and the two that pad "2" to three characters.
        // The faulty build must already show its state in the first watch line.
        Assert.Contains(Lines(test), l => l.StartsWith("       2 s: ", StringComparison.Ordinal) && l.Contains("; state Observed; ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Line feeds in the message become spaces. Each stack line is cut at its bracket and trimmed,
    /// so "  at A.B (x.cs:1)" becomes "at A.B"; the blank line and the lone "E" add nothing. A null
    /// stack leaves nothing after the "@ ".
    /// </summary>
    [Theory]
    [InlineData("boom", null, "boom @ ")]
    [InlineData("a\nb", "  at A.B (x.cs:1)\n\n  at C.D(y)\nE\n  at F.G ()", "a b @ at A.B < at C.D < at F.G")]
    public void An_error_key_is_the_message_head_and_the_first_three_stack_lines(string message, string? stack, string key) =>
        Assert.Equal(key, GameDllTest.ErrorKey(message, stack));

    [Fact]
    public void A_long_message_is_cut_at_110_characters_with_its_line_feeds_as_spaces()
    {
        // The cut falls at 50 + 1 + 50 + 1 + 8 = 110, so only eight of the 98 z characters are
        // kept.
        var message = new string('x', 50) + "\n" + new string('y', 50) + "\n" + new string('z', 98);
        var stack = "s1 (a)\ns2 (b)\ns3 (c)\ns4\ns5";
        Assert.Equal(new string('x', 50) + " " + new string('y', 50) + " " + "zzzzzzzz @ s1 < s2 < s3", GameDllTest.ErrorKey(message, stack));
    }
}

/// <summary>Checks on the self-tests' lines in the engine log.</summary>
static class ReportLog
{
    const string Tag = "[GAME] ";

    // Every report line reached the engine log with the tag, in order; the game's own "[GAME] " lines
    // (its title screen, its level's map) may come between them.
    internal static void InOrder(string[] lines, IEnumerable<string> log)
    {
        // Index of the report line awaited next. It moves on only when that very line is seen, so
        // one log line can stand for one report line at most, and repeated report lines need as
        // many log lines.
        var reached = 0;
        // Only the tag is cut off; the indent after it stays, so lines are compared with their
        // leading spaces.
        foreach (var l in log.Where(l => l.StartsWith(Tag, StringComparison.Ordinal)).Select(l => l[Tag.Length..]))
            if (reached < lines.Length && l == lines[reached])
                reached++;
        // On failure, reached is the index of the first report line that was not found, and its
        // text is put in the message.
        Assert.True(reached == lines.Length, "report line " + reached + " never reached the log in order: " + (reached < lines.Length ? lines[reached] : ""));
    }
}
