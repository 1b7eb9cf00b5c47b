/*
 * Checks the text a user hands to the host: the command line and the input scripts. Argument
 * arrays go through CommandLine.Parse in-process, where the quick and the full reader must agree,
 * and through the built app in a child process, where exit codes and standard error are compared
 * as well. The child-process tests run VeyPort.dll from the test output folder, so it has to be
 * built there first, and the package test changes files in that same folder. Script tests parse
 * text, apply it frame by frame to fresh input states, and load files from disk that must be
 * refused.
 */
using Engine.Testing;
using Engine.Devices;
using VeyPort.Host;

namespace Host.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Splits on single spaces, so a test line can't hold an argument with a space in it; those
    /// tests pass an array instead. The token '' becomes an empty argument. An empty line has its
    /// own branch because "".Split(' ') gives one empty string, which is not the same as no
    /// arguments at all.
    /// </summary>
    static CommandLine Parse(string line) => CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' ').Select(a => a == "''" ? "" : a).ToArray());

    [Fact]
    public void Options_parse_into_their_fields_and_the_rest_keep_their_defaults()
    {
        // The expected options are built by hand and compared as a whole by value, so a field that
        // changes without being asked for fails the test as surely as one that is not set.
        var cl = CommandLine.Parse(new[] { "play", "--phone", "p", "--platform", "desktop", "--display", "1920x1080", "--hz", "90", "--headless", "--frames", "300", "--screenshot", "s.png", "--input", "i.txt" });
        Assert.Null(cl.Error);
        Assert.Equal(new PlayOptions { Phone = "p", Android = false, DisplayWidth = 1920, DisplayHeight = 1080, Hz = 90, Headless = true, Frames = 300, Screenshot = "s.png", InputFile = "i.txt" }, cl.Play);
        Assert.Equal(("demo", new PlayOptions { Seconds = 2.5, Hz = 59.94f }), (Parse("demo --seconds 2.5 --hz=59.94").Command, Parse("demo --seconds 2.5 --hz=59.94").Play));
        var install = Parse("install --force --phone q");
        Assert.Equal(("install", true, "q"), (install.Command, install.Force, install.Play.Phone));
        // The settings words may stand on both sides of an option. The value q belongs to --phone
        // and must not end up among the KEY=VALUE words, which keep their order.
        var settings = Parse("settings a=1 --phone q b=2");
        Assert.Equal(new[] { "a=1", "b=2" }, settings.Settings);
        Assert.Equal("q", settings.Play.Phone);
        Assert.Equal(new PlayOptions(), Parse("play").Play);
        Assert.True(Parse("play --smoke-test --headless").Play.SmokeTest);
        Assert.Equal((0.004, 25.0), (Parse("play --fixed-step 0.004 --slow 25").Play.FixedStep, Parse("play --fixed-step 0.004 --slow 25").Play.SlowMs));
        Assert.Equal("mix.wav", Parse("play --headless --audio-out mix.wav").Play.AudioOut);
        // Both flags are read in each case, which shows that one of them doesn't switch the other
        // on in the parsed result.
        Assert.Equal((true, false), (Parse("install --self-test").SelfTest, Parse("install --self-test").BootTest));
        Assert.Equal((false, true), (Parse("install --boot-test").SelfTest, Parse("install --boot-test").BootTest));
    }

    /// <summary>
    /// One visible character is enough, and the blanks around it are kept: " \tx " comes back
    /// unchanged. A no-break space counts as blank. A line break or NUL refuses the name even
    /// beside good characters, as in "a\nb".
    /// </summary>
    [Theory]
    [InlineData("p", true)]
    [InlineData("my phone", true)]
    [InlineData(" \tx ", true)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("\t \u00a0", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\rb", false)]
    [InlineData("a\0", false)]
    [InlineData(" \n", false)]
    public void A_name_is_taken_when_it_is_not_blank_and_holds_no_nul_or_line_break(string name, bool taken)
    {
        // The name goes in once with the quick reader allowed and once without it, so both routes
        // must hold to the same rule. The array form is needed because the names contain spaces.
        foreach (var quick in new[] { true, false })
        {
            var cl = CommandLine.Parse(new[] { "play", "--phone", name }, quick);
            Assert.Equal(taken, cl.Error is null);
            if (taken)
                Assert.Equal(name, cl.Play.Phone);
        }
    }

    /// <summary>
    /// The messages are compared whole, so changing a range or a wording in the parser means
    /// changing it here too. Several rows sit at the edge of number parsing: NaN and Infinity parse
    /// as floating-point numbers and have to be turned down by the range check, and '0,5' must not
    /// be read with a decimal comma.
    /// </summary>
    [Theory]
    [InlineData("", "no command given")]
    [InlineData("bogus", "unknown command 'bogus'")]
    [InlineData("--phone x play", "no command given before '--phone'")]
    [InlineData("play --frames 0", "--frames is a whole number of at least 1, not '0'")]
    [InlineData("play --frames 10 --seconds 2", "--frames and --seconds don't go together")]
    [InlineData("play --seconds NaN", "--seconds is a positive number of seconds up to 86400, not 'NaN'")]
    [InlineData("play --display 12x", "--display is WIDTHxHEIGHT between 64 and 8192, not '12x'")]
    [InlineData("play --platform ios", "--platform is android or desktop, not 'ios'")]
    [InlineData("play --phone ''", "--phone is a folder, not ''")]
    [InlineData("settings --phone '' a=1", "--phone is a folder, not ''")]
    [InlineData("play --screenshot ''", "--screenshot is a file name, not ''")]
    [InlineData("play --audio-out ''", "--audio-out is a file name, not ''")]
    [InlineData("install --audio-out a.wav", "install has no option '--audio-out'")]
    [InlineData("play --hz NaN", "--hz is a refresh rate from 1 to 500, not 'NaN'")]
    [InlineData("play --hz Infinity", "--hz is a refresh rate from 1 to 500, not 'Infinity'")]
    [InlineData("play --hz 0", "--hz is a refresh rate from 1 to 500, not '0'")]
    [InlineData("play --hz -60", "--hz is a refresh rate from 1 to 500, not '-60'")]
    [InlineData("play --hz 0,5", "--hz is a refresh rate from 1 to 500, not '0,5'")]
    [InlineData("play --hz", "--hz needs a value")]
    [InlineData("play --hz 50 --hz 60", "--hz is given more than once")]
    [InlineData("play --bogus", "play has no option '--bogus'")]
    [InlineData("play --headless false", "play takes no word 'false'")]
    [InlineData("play --fixed-step 0", "--fixed-step is a number of seconds from 0.0001 to 1, not '0'")]
    [InlineData("play --fixed-step NaN", "--fixed-step is a number of seconds from 0.0001 to 1, not 'NaN'")]
    [InlineData("play --slow -5", "--slow is a number of milliseconds from 0 to 1000, not '-5'")]
    [InlineData("play --slow 1e9", "--slow is a number of milliseconds from 0 to 1000, not '1e9'")]
    [InlineData("install --frames 5", "install has no option '--frames'")]
    [InlineData("install --headless", "install has no option '--headless'")]
    [InlineData("settings --bogus a=1", "settings has no option '--bogus'")]
    [InlineData("install --self-test --boot-test", "--self-test and --boot-test don't go together (--boot-test lays the self-test out too)")]
    [InlineData("install --smoke-test", "install has no option '--smoke-test'")]
    [InlineData("play --self-test", "play has no option '--self-test'")]
    public void Bad_command_lines_are_refused_in_one_line_naming_the_option_with_the_commands_usage(string line, string error)
    {
        var cl = Parse(line);
        Assert.Equal(error, cl.Error);
        Assert.Null(cl.Help);
        // The first word decides which usage is expected. "play --hz" must show the usage of play,
        // while "bogus", "--phone x play" and the empty line, whose first word is an empty string,
        // get the general one with COMMAND in it.
        var command = line.Split(' ')[0];
        Assert.StartsWith("usage: veyport " + (command is "play" or "install" or "settings" ? command : "COMMAND"), cl.Usage);
    }

    [Fact]
    public void Usage_and_help_come_from_the_same_options()
    {
        // The exact text pins the order of the options and the indent of the second line. An
        // unknown option is used to reach it, since Usage is read here from a refused line.
        var usage = Parse("install --bogus").Usage;
        Assert.Equal("usage: veyport install [--phone DIR] [--force] [--self-test] [--boot-test]\n       (veyport install --help describes each option)", usage);
        // With no command the usage has to list the commands, each on its own line indented by two
        // spaces, hence the line break in the searched text.
        var all = Parse("").Usage;
        foreach (var c in new[] { "install", "play", "settings", "demo", "test" })
            Assert.Contains("\n  veyport " + c, all);
        Assert.Contains("--input FILE", Parse("play --hz x").Usage);

        // Help is reached in three ways: an option after the command, the word help before it, and
        // -h. The first two must give the same text for play, and help alone must mention the
        // commands.
        var help = Parse("play --help").Help;
        Assert.NotNull(help);
        Assert.Contains("--hz <N>", help);
        Assert.Contains("[default: 2400x1080]", help);
        Assert.Contains("--seconds <S>", help);
        Assert.Equal(help, Parse("help play").Help);
        Assert.Contains("settings", Parse("help").Help);
        Assert.Contains("KEY=VALUE", Parse("settings -h").Help);
    }
}

/// <summary>The quick reader against the full one, on lines made of the contract's words.</summary>
public class QuickCommandLineTests
{
    /// <summary>
    /// The order matters: the random lines in Lines draw from the first five entries, so help and
    /// bogus appear there just as one-word lines. A new command that should get random options
    /// belongs before help.
    /// </summary>
    static readonly string[] s_commands = { "play", "demo", "install", "settings", "test", "help", "bogus" };
    /// <summary>
    /// An option without an entry in s_values is treated as a flag by Lines and gets no value.
    /// Adding an option that takes one means adding its values below as well.
    /// </summary>
    static readonly string[] s_options =
    {
        "--phone", "--platform", "--display", "--hz", "--headless", "--frames", "--seconds", "--screenshot", "--input",
        "--audio-out", "--fixed-step", "--slow", "--smoke-test", "--force", "--self-test", "--boot-test",
    };
    /// <summary>
    /// Good values are mixed with ones at or past a limit, such as 64x64 beside 63x64 and 500
    /// beside 500.5, because the two readers must agree on refusals too. Some phone names look like
    /// other syntax: a leading dash, a command word, @ or square brackets.
    /// </summary>
    static readonly Dictionary<string, string[]> s_values = new()
    {
        ["--phone"] = new[] { "p", "/tmp/a b", "", " ", "-p", "play", "@list", "[x]" },
        ["--platform"] = new[] { "android", "desktop", "ios", "Desktop" },
        ["--display"] = new[] { "1920x1080", "64x64", "63x64", "8192X8192", "12x", "x" },
        ["--hz"] = new[] { "60", "59.94", "0", "500", "500.5", "-60", "NaN", "1e2", "0,5" },
        ["--frames"] = new[] { "1", "0", "300", "-1", "1.5", "99999999999999999999" },
        ["--seconds"] = new[] { "2.5", "0", "86400", "86401", "1e-9" },
        ["--screenshot"] = new[] { "s.png", "" },
        ["--input"] = new[] { "i.txt", "\n" },
        ["--audio-out"] = new[] { "a.wav" },
        ["--fixed-step"] = new[] { "0.004", "0", "1", "0.0001" },
        ["--slow"] = new[] { "25", "0", "1000", "-5", "1e9" },
    };
    /// <summary>
    /// Words put in where an option could stand: help requests, joined forms such as --hz=50,
    /// settings pairs, an unknown option and stray words. They push the random lines off the plain
    /// form that the quick reader takes.
    /// </summary>
    static readonly string[] s_odd = { "--help", "-h", "-?", "--", "--hz=50", "--phone:q", "a=1", "b=2", "--bogus", "false", "[diagram]", "@file", "x", "" };

    /// <summary>
    /// Yields 3236 lines: the empty one, 7 single commands, 228 with one option (52 option values
    /// and 5 flags, each under 4 commands) and 3000 random ones. The share checked in the test
    /// below is reckoned from this total.
    /// </summary>
    static IEnumerable<string[]> Lines()
    {
        // A fixed seed gives the same lines on each run, so a line that reads differently can be
        // met again. Adding or removing a draw, or resizing a list that is drawn from, changes the
        // lines that follow.
        var rng = new Random(20261223);
        yield return Array.Empty<string>();
        foreach (var c in s_commands)
            yield return new[] { c };
        // A flag has no values, so a list of one empty string makes the middle loop run once; the
        // empty string itself is not put on the line.
        foreach (var o in s_options)
            foreach (var v in s_values.GetValueOrDefault(o, new[] { "" }))
                foreach (var c in new[] { "play", "demo", "install", "settings" })
                    yield return s_values.ContainsKey(o) ? new[] { c, o, v } : new[] { c, o };
        for (var n = 0; n < 3000; n++)
        {
            var line = new List<string> { s_commands[rng.Next(5)] };
            // Takes 0 to 6 turns, each adding one or two words, so a line has at most 13 words
            // with its command.
            for (var k = rng.Next(7); k > 0; k--)
            {
                if (rng.NextDouble() < 0.35)
                {
                    line.Add(s_odd[rng.Next(s_odd.Length)]);
                    continue;
                }
                var o = s_options[rng.Next(s_options.Length)];
                line.Add(o);
                // About 7 in 100 options that need a value go without it, so the next word, or the
                // end of the line, stands where the value should be. For a flag the lookup fails
                // first and no random number is drawn.
                if (s_values.TryGetValue(o, out var values) && rng.NextDouble() < 0.93)
                    line.Add(values[rng.Next(values.Length)]);
            }
            yield return line.ToArray();
        }
    }

    /// <summary>
    /// Flattens a result into one string so that two results can be compared in one step. Null and
    /// empty text look alike in it, and Play counts by what its ToString prints. A new field on
    /// CommandLine has to be added here or the two readers could differ in it unseen.
    /// </summary>
    static string Outcome(CommandLine cl) => string.Join(" | ", cl.Command, cl.Play, cl.Force, string.Join(",", cl.Settings), cl.Error, cl.Usage,
        cl.SelfTest, cl.BootTest, cl.Help);

    [Fact]
    public void The_quick_reader_takes_the_plain_lines_and_reads_them_as_the_full_reader_does()
    {
        var quick = 0;
        var lines = 0;
        foreach (var line in Lines())
        {
            lines++;
            // Read gives null for a line it leaves to the full reader. It is called directly here
            // just to count, as the outcomes compared below don't tell which reader made them.
            if (QuickCommandLine.Read(line) is not null)
                quick++;
            // The comparison is made inside Assert.True so that the failure message can name the
            // line.
            Assert.True(Outcome(CommandLine.Parse(line, quick: false)) == Outcome(CommandLine.Parse(line)), "'" + string.Join(' ', line) + "' reads differently");
        }
        // Both readers really ran: the quick one took a share of the lines, and declined the rest.
        Assert.InRange(quick, lines / 20, lines / 2);
        // These lines must be taken by the quick reader itself. Without them it could decline
        // ordinary starts and the comparison above would still pass, since the full reader would
        // answer for it.
        foreach (var plain in new[]
        {
            "play --headless --frames 1 --phone p", "demo --display 1920x1080 --hz 90 --seconds 2.5", "play --input i.txt --screenshot s.png --smoke-test",
            "install --phone q --force --boot-test", "settings a=1 --phone q b=2", "test", "play --fixed-step 0.004 --slow 25 --audio-out mix.wav --platform desktop",
        })
            Assert.NotNull(QuickCommandLine.Read(plain.Split(' ')));
        // Null means declined, not wrong: help and --hz=50 are good input that the full reader
        // handles. Repeated options, pairs that don't go together and values starting with a dash
        // or @ are left to it as well.
        foreach (var other in new[] { "help", "play --help", "play --hz=50", "play --phone @list", "play --phone -p", "play --frames 2 --seconds 1", "play --hz 60 --hz 60", "settings -x" })
            Assert.Null(QuickCommandLine.Read(other.Split(' ')));
    }
}

/// <summary>The built app, run as a person runs it.</summary>
public class AppCommandLineTests
{
    [Theory]
    [InlineData("play --hz NaN", "veyport: --hz is a refresh rate from 1 to 500, not 'NaN'")]
    [InlineData("play --phone ''", "veyport: --phone is a folder, not ''")]
    [InlineData("install --frames 5", "veyport: install has no option '--frames'")]
    public async Task A_refusal_is_one_line_then_the_usage_and_exit_2(string line, string first)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VeyPort.dll");
        // Standard output is redirected as well so the test can show that a refusal writes nothing
        // there. The temp folder as working directory keeps the run from leaning on files beside
        // the tests.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(dll);
        // ArgumentList hands over each argument separately, so an empty one arrives as an empty
        // argument without any quoting.
        foreach (var a in line.Split(' '))
            start.ArgumentList.Add(a == "''" ? "" : a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Reading standard output begins before standard error is awaited. Read one after the
        // other, a child that filled the second pipe would wait for a reader while the test waited
        // for the first pipe to close.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(new CancellationTokenSource(30_000).Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", await output);
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal(first, lines[0]);
        Assert.StartsWith("usage: veyport " + line.Split(' ')[0] + " [--phone DIR]", lines[1]);
        // A .NET stack trace line begins with this text, so finding it would mean that an
        // exception escaped instead of a plain refusal.
        Assert.DoesNotContain("   at ", error);
    }
}

/// <summary>The start's install check, made beside the set-up, heard where the app always said it.</summary>
public class StartChecksTests
{
    /// <summary>
    /// Gives the exit code and the lines of standard error; standard output is drained and dropped.
    /// With nothing written to standard error the array still has one entry, an empty string, so
    /// its length can't be used to tell silence.
    /// </summary>
    static async Task<(int Code, string[] Error)> Run(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VeyPort.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(new CancellationTokenSource(60_000).Token);
        await output;
        return (p.ExitCode, error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task A_phone_that_lacks_a_listed_file_is_said_once_before_the_start_or_before_the_error_that_stops_it()
    {
        var phone = Directory.CreateTempSubdirectory("veyport-checks-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(phone, "files", "game"));
            // The list names a bundle that is not created, which makes the install incomplete.
            File.WriteAllText(Path.Combine(phone, "files", "game", "installed.txt"), "bundles 3\nfile - files/game/gone.bundle\n");
            var bad = Path.Combine(phone, "bad.input");
            File.WriteAllText(bad, "frame 1 jump\n");
            var lacking = "veyport play: the install on " + phone + " is incomplete: missing files/game/gone.bundle; run ./veyport install to set it up again";

            // Here the script is bad as well, so the start fails with code 1. The install message
            // must still come first, and exactly two lines may be written.
            var (code, error) = await Run("play", "--headless", "--frames", "2", "--phone", phone, "--input", bad);
            Assert.Equal(1, code);
            Assert.Equal(lacking, error[0]);
            Assert.StartsWith("veyport: " + bad + ": input script line 1: unknown event", error[1]);
            Assert.Equal(2, error.Length);

            (code, error) = await Run("play", "--headless", "--frames", "2", "--phone", phone);
            Assert.Equal(0, code);
            Assert.Equal(lacking, error[0]);
            // Says that the message occurs once among the lines; other lines may follow it, unlike
            // in the run above.
            Assert.Single(error, lacking);
        }
        finally
        {
            Directory.Delete(phone, true);
        }
    }

    [Fact]
    public async Task A_stale_app_package_is_made_again_at_the_start_and_a_current_one_is_left_alone()
    {
        var phone = Directory.CreateTempSubdirectory("veyport-package-").FullName;
        try
        {
            // The package and its stamp lie in the build output, not in the temporary phone
            // folder, so an earlier run may have left them in any state. The first run below
            // brings them up to date before their times are noted.
            var zip = Path.Combine(AppContext.BaseDirectory, "veyport.apk");
            var stamp = Path.Combine(AppContext.BaseDirectory, "assets", ".from-package");
            string[] play = { "play", "--headless", "--frames", "1", "--platform", "desktop", "--phone", phone };
            Assert.Equal(0, (await Run(play)).Code);
            var made = File.GetLastWriteTimeUtc(zip);
            var laid = File.GetLastWriteTimeUtc(stamp);
            Assert.True(laid >= made, "the desktop's assets folder is laid out from the package as it stands");

            // A second start with nothing changed must leave both write times exactly as they
            // were.
            Assert.Equal(0, (await Run(play)).Code);
            Assert.Equal(made, File.GetLastWriteTimeUtc(zip));
            Assert.Equal(laid, File.GetLastWriteTimeUtc(stamp));

            // Older than what it is made from: made again, and the folder laid out again from it.
            var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(zip, old);
            Assert.Equal(0, (await Run(play)).Code);
            Assert.True(File.GetLastWriteTimeUtc(zip) > old);
            Assert.True(File.GetLastWriteTimeUtc(stamp) >= File.GetLastWriteTimeUtc(zip));
        }
        finally
        {
            Directory.Delete(phone, true);
        }
    }
}

public class InputScriptTests
{
    [Fact]
    public void Events_happen_at_their_frame_and_held_input_lasts_until_released()
    {
        // The lines are deliberately out of frame order, with frame 3 after frame 5, since the
        // frame number and not the place in the text decides when an event happens.
        var script = InputScript.Parse("""
            # walk right, then jump
            frame 2 key RightArrow down
            frame 4 key space down   # names ignore letter case
            frame 5 key Space up
            frame 3 touch 0 0.5 0.25
            frame 4 touch 0 up
            frame 6 quit
            """);
        var held = new List<string>();
        for (var f = 1; f <= 6; f++)
        {
            // A fresh state each frame shows that held keys and touches are put back by the
            // script, not left over from the frame before.
            var s = new InputState();
            script.Apply(s, f, 0, 200, 100);
            // Writes a frame as text: R and J for the two keys, the touch count, then the first
            // letter of the phase and the position. Frame 3 gives R-1B@100,75: x is 0.5 of 200,
            // and y is 100 less 0.25 of 100, as the script measures y from the opposite edge.
            held.Add((s.Keys[(int)KeyCode.RightArrow] ? "R" : "-") + (s.Keys[(int)KeyCode.Space] ? "J" : "-") + s.TouchCount
                     + (s.TouchCount > 0 ? s.Touches[0].Phase.ToString()[0] + "@" + s.Touches[0].Position.X + "," + s.Touches[0].Position.Y : ""));
        }
        // The touch released in frame 4 is still reported in that frame, with an end phase at its
        // last place, and is gone in frame 5.
        Assert.Equal(new[] { "--0", "R-0", "R-1B@100,75", "RJ1E@100,75", "R-0", "R-0" }, held);
        Assert.True(script.QuitRequested);
    }

    [Theory]
    [InlineData("key A down", "starts with")]
    [InlineData("frame 1 key Nope down", "unknown key")]
    [InlineData("frame 1 touch 0 1.5 0", "screen position")]
    [InlineData("frame 1 key A sideways", "down or up")]
    [InlineData("frame 1 jump", "unknown event")]
    [InlineData("frame 1 touch", "missing words: expected touch ID X Y or touch ID up")]
    [InlineData("frame", "missing words: expected frame N EVENT")]
    [InlineData("frame 1 key A down now", "extra words after 'key A down': expected key NAME down|up")]
    [InlineData("frame 1 touch 0 up 0.5", "extra words after 'touch 0 up': expected touch ID X Y or touch ID up")]
    [InlineData("frame 1 pad axis 0 0.5 1", "extra words after 'pad axis 0 0.5'")]
    [InlineData("frame 1 quit please", "extra words after 'quit': expected quit")]
    [InlineData("at NaN quit", "seconds must be a number from 0 to 1000000, not 'NaN'")]
    [InlineData("frame 1 pad axis 0 NaN", "axis value must be a number from -1 to 1, not 'NaN'")]
    [InlineData("frame 1 mouse NaN 0.5", "a screen position must be a number from 0 to 1, not 'NaN'")]
    [InlineData("frame 1 key -1 down", "unknown key '-1'")]
    [InlineData("frame 1 key 32 down", "unknown key '32'")]
    [InlineData("frame 1 hz 0", "a refresh rate must be a number from 1 to 500, not '0'")]
    [InlineData("frame 1 hz", "missing words: expected hz N")]
    [InlineData("frame 1 lowmemory now", "extra words after 'lowmemory': expected lowmemory")]
    [InlineData("frame 1 rotate sideways", "expected portrait or landscape, not 'sideways'")]
    [InlineData("frame 1 slow NaN", "milliseconds must be a number from 0 to 1000, not 'NaN'")]
    public void A_bad_line_is_refused_naming_the_line(string line, string reason)
    {
        // The comment line in front makes the bad line the second one, which shows that skipped
        // lines count in the reported number.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# fine\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

public class InputScriptFileTests
{
    [Fact]
    public async Task A_fifo_a_device_or_a_huge_file_is_refused_naming_it_without_blocking()
    {
        var dir = Path.Combine(Path.GetTempPath(), "scripts-" + Guid.NewGuid().ToString("N")[..10]);
        // The FIFO has to be made before the files below are written, as nothing else here creates
        // the folder.
        var fifo = OddFiles.MakeFifo(Path.Combine(dir, "fifo.input"));
        var big = Path.Combine(dir, "big.input");
        // The repeated line is 13 bytes long, so this many copies just pass the limit: for 4194304
        // bytes (4096 KB) it is 322639 copies, or 4194307 bytes.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("frame 1 quit\n", InputScript.MaxBytes / 13 + 1)));
        var bad = Path.Combine(dir, "bad.input");
        File.WriteAllText(bad, "frame 1 quit\nframe 2 key A down up\n");
        // Loading runs on another thread because opening a FIFO that has no writer can block, and
        // a blocked test thread could not time out.
        var load = Task.Run(() => new[] { fifo, OddFiles.EndlessDevice, big }
            .Select(f => Assert.Throws<IOException>(() => InputScript.Load(f)).Message).ToArray());
        // A reader that blocks on the FIFO fails here with a time-out rather than hanging the run.
        var refusals = await load.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("input script " + fifo + ": not a regular file (a FIFO)", refusals[0]);
        Assert.Equal("input script /dev/zero: not a regular file (a character device)", refusals[1]);
        Assert.StartsWith("input script " + big + ": the file is larger than the 4096 KB allowed", refusals[2]);
        // A file that can be read but holds a bad line gives a FormatException with the path in
        // front of the line number, where the odd files above give an IOException.
        Assert.Equal(bad + ": input script line 2: extra words after 'key A down': expected key NAME down|up",
            Assert.Throws<FormatException>(() => InputScript.Load(bad)).Message);
        Directory.Delete(dir, true);
    }
}
