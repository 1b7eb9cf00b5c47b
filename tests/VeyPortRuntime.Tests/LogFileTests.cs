/*
 * Checks VeyPortLog, which writes engine log messages to Player.log in the persistent data folder
 * on Android. Init moves older logs along and opens the file, messages then wait in a queue, a
 * writer thread puts them in the file, and Close, called directly or through the engine's quitting
 * event, ends it with a closing line. The log is static, so it is reset before and after each
 * test, and a test that needs another limit sets s_maxBytes before Init. Until Close returns the
 * writer may still have entries to write, so tests usually read the file after it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Log;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class LogFileTests : IDisposable
{
    readonly TestEngine m_engine;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts from a reset log and a new engine.
    /// Android is the platform on which Init opens a file.
    /// </summary>
    public LogFileTests()
    {
        VeyPortLog.Reset();
        m_engine = TestEngine.Create(RuntimePlatform.Android);
    }

    public void Dispose()
    {
        VeyPortLog.Reset();
        m_engine.Dispose();
    }

    string Dir => m_engine.PersistentData;
    string LogPath => Path.Combine(Dir, "Player.log");

    string[] Lines()
    {
        // The writer may still hold the file open, so the reader has to share writing and
        // deletion; a narrower share can fail while the log is live.
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        // The file must end in a newline. Cutting it off keeps Split from adding an empty entry at
        // the end.
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n');
    }

    // The lines after the header, without the time column: "I text", "E text", repeat lines as they are.
    string[] Body() => Lines().Skip(1).Select(l => Regex.Replace(l, @"^ *\d+\.\d\d ", "")).ToArray();

    // Waits for the writer thread to take everything queued and put it in the file.
    string[] WaitForLines(Func<string[], bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // The lines are read before Pending is checked, so an empty queue alone does not prove
            // that they are complete; the condition on the lines themselves does.
            var lines = Body();
            if (VeyPortLog.Pending == 0 && until(lines))
                return lines;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("log file holds: " + string.Join(" / ", lines));
            Thread.Sleep(10);
        }
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(2026, 12, 23, 23, 59, 59)]
    [InlineData(999, 2, 28, 9, 5, 7)]
    [InlineData(9999, 12, 31, 23, 59, 59)]
    public void The_headers_start_time_reads_as_the_date_format_writes_it(int y, int mo, int d, int h, int mi, int s)
    {
        // The 999 ms must be cut off, not rounded up to the next second, and short years are
        // padded: 1 gives 0001 and 999 gives 0999.
        var t = new DateTime(y, mo, d, h, mi, s, 999);
        Assert.Equal(t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), VeyPortLog.Stamp(t));
    }

    [Fact]
    public void First_run_writes_the_header_then_every_message_and_the_closing_line()
    {
        var before = DateTime.Now;
        VeyPortLog.Init();
        Assert.Equal(LogPath, VeyPortLog.FilePath);
        Assert.Equal(new[] { "Player.log" }, Directory.GetFiles(Dir).Select(Path.GetFileName));
        var header = Lines()[0];
        Assert.Matches(@"^VeyPort game log, started \d{4}-\d\d-\d\d \d\d:\d\d:\d\d, test, " + Regex.Escape(App.EngineName + " " + App.EngineVersion) + ", Test Device, Test OS 1.0$", header);
        // The text before the time is 26 characters long and the time itself 19. The stamp has
        // whole seconds, so it can lie a little before the time taken above; the range allows a
        // minute.
        var started = DateTime.ParseExact(header.Substring(26, 19), "yyyy-MM-dd HH:mm:ss", null);
        Assert.InRange(started, before.AddSeconds(-60), DateTime.Now);

        EngineLog.Info("hello");
        EngineLog.Warning("careful");
        var fromThread = new Thread(() => EngineLog.Info("from a worker"));
        fromThread.Start();
        // Joining the worker before quitting fixes the place of its message in the file.
        fromThread.Join();
        m_engine.Engine.Quit(); // the quitting event closes the file
        // The engine says it is quitting just before the quitting event closes the file.
        Assert.Equal(new[] { "I hello", "W careful", "I from a worker", "I [Engine] quitting after 0 frames", "(game closed)" }, Body());

        // Messages after closing are never written; a second Init on the next start writes a new file.
        EngineLog.Info("too late");
        Assert.Equal("(game closed)", Body()[^1]);
    }

    [Fact]
    public void Sixth_run_keeps_the_four_previous_logs()
    {
        File.WriteAllText(LogPath, "run 5");
        File.WriteAllText(Path.Combine(Dir, "Player-prev.log"), "run 4");
        // Number n holds run 5 - n, so prev2 to prev4 hold runs 3, 2 and 1. Init moves each one
        // place on and run 1 drops out, which leaves four old logs and the new one.
        for (var n = 2; n <= 4; n++)
            File.WriteAllText(Path.Combine(Dir, "Player-prev" + n + ".log"), "run " + (5 - n));
        VeyPortLog.Init();
        Assert.Equal("run 5", File.ReadAllText(Path.Combine(Dir, "Player-prev.log")));
        Assert.Equal("run 4", File.ReadAllText(Path.Combine(Dir, "Player-prev2.log")));
        Assert.Equal("run 3", File.ReadAllText(Path.Combine(Dir, "Player-prev3.log")));
        Assert.Equal("run 2", File.ReadAllText(Path.Combine(Dir, "Player-prev4.log")));
        Assert.Equal(5, Directory.GetFiles(Dir).Length);
        Assert.StartsWith("VeyPort game log, started ", Lines()[0]);
    }

    [Fact]
    public void A_gap_in_the_old_logs_moves_only_what_is_there()
    {
        File.WriteAllText(LogPath, "run 3");
        File.WriteAllText(Path.Combine(Dir, "Player-prev2.log"), "run 1");
        // Player.log moves to prev and prev2 moves to prev3. There was no prev to move, so no
        // prev2 remains.
        VeyPortLog.Init();
        Assert.Equal("run 3", File.ReadAllText(Path.Combine(Dir, "Player-prev.log")));
        Assert.Equal("run 1", File.ReadAllText(Path.Combine(Dir, "Player-prev3.log")));
        Assert.False(File.Exists(Path.Combine(Dir, "Player-prev2.log")));
        Assert.False(File.Exists(Path.Combine(Dir, "Player-prev4.log")));
    }

    [Fact]
    public void Repeats_collapse_into_one_line_when_the_log_goes_idle()
    {
        VeyPortLog.Init();
        for (var i = 0; i < 5; i++)
            EngineLog.Info("tick");
        // The writer wakes by itself after two idle seconds and writes the repeat line.
        var lines = WaitForLines(l => l.Length >= 2);
        Assert.Equal(new[] { "I tick", "         (previous message repeated 4 more times)" }, lines);
        // Writing the repeat line ends the run: the same text is then written out in full again,
        // not counted as a fifth repeat.
        EngineLog.Info("tick");
        lines = WaitForLines(l => l.Length >= 3);
        Assert.Equal("I tick", lines[2]);
        VeyPortLog.Close();
        Assert.Equal(new[] { "I tick", "         (previous message repeated 4 more times)", "I tick", "(game closed)" }, Body());
    }

    [Fact]
    public void Repeats_are_counted_per_type_and_text_and_flushed_before_the_next_entry()
    {
        VeyPortLog.Init();
        EngineLog.Info("same");
        EngineLog.Info("same");
        EngineLog.Info("same");
        EngineLog.Info("other");
        // The text stays the same while the type changes, so this and the first warning each start
        // a new entry. The repeat of the last warning is still pending at Close, which writes it
        // before the closing line.
        EngineLog.Write(LogType.Error, "other", "");
        EngineLog.Warning("other");
        EngineLog.Warning("other");
        VeyPortLog.Close();
        Assert.Equal(new[]
        {
            "I same",
            "         (previous message repeated 2 more times)",
            "I other",
            "E other",
            "W other",
            "         (previous message repeated 1 more times)",
            "(game closed)",
        }, Body());
    }

    [Fact]
    public void Stack_traces_follow_errors_assertions_and_exceptions_without_trailing_blank_lines()
    {
        VeyPortLog.Init();
        // OnLog is called directly so that the test chooses the stack text. Blank lines at its end
        // are dropped, the indent of "  at" is kept, and a stack of blanks only adds no line.
        // Warnings and information lose their stack, and the unknown type 42 is treated as
        // information.
        VeyPortLog.OnLog("boom", "Game.Hero:Jump()\nGame.Level:Update()\n\n \t\n", LogType.Error);
        VeyPortLog.OnLog("bad state", "Game.Check:Run()\n", LogType.Assertion);
        VeyPortLog.OnLog("System.Exception: x", "  at Game.Load()\n", LogType.Exception);
        VeyPortLog.OnLog("only blanks", "\n\n", LogType.Error);
        VeyPortLog.OnLog("warned", "Game.Hero:Jump()\n", LogType.Warning);
        VeyPortLog.OnLog("told", "Game.Hero:Jump()\n", LogType.Information);
        VeyPortLog.OnLog("odd type", "", (LogType)42);
        VeyPortLog.Close();
        Assert.Equal(new[]
        {
            "E boom", "Game.Hero:Jump()", "Game.Level:Update()",
            "A bad state", "Game.Check:Run()",
            "X System.Exception: x", "  at Game.Load()",
            "E only blanks",
            "W warned",
            "I told",
            "I odd type",
            "(game closed)",
        }, Body());
    }

    [Fact]
    public void Text_beyond_ascii_and_beyond_the_write_buffer_is_written_as_utf8_whole()
    {
        // Emoji are surrogate pairs; the long texts put pairs across the 65,536-byte buffer's edges
        // (each emoji is 4 bytes, the buffer fills at different offsets of them), and lone
        // surrogates become U+FFFD as the file's encoding writes them.
        var messages = new[]
        {
            "plain",
            "café, naïve, 日本語, \U0001F600",
            string.Concat(Enumerable.Repeat("\U0001F600é", 40_000)),
            "x" + string.Concat(Enumerable.Repeat("ab\U0001F680", 30_000)),
            "lone \uD800 high and \uDC00 low",
        };
        // The long texts take about 240,000 and 180,000 bytes, so the limit is lifted to keep it
        // out of the test.
        VeyPortLog.s_maxBytes = long.MaxValue;
        VeyPortLog.Init();
        foreach (var m in messages)
            EngineLog.Info(m);
        VeyPortLog.Close();
        // StreamReader skips a byte-order mark without a sign of it, so its absence has to be
        // checked on the raw bytes.
        var bytes = File.ReadAllBytes(LogPath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        // The emoji here are made of the halves D83D with DE00 or DE80, so replacing D800 and DC00
        // touches only the lone ones.
        var expected = messages.Select(m => "I " + m.Replace("\uD800", "\uFFFD").Replace("\uDC00", "\uFFFD")).Append("(game closed)");
        Assert.Equal(expected, Body());
    }

    // The entry as a pure function of its time and text: "{0,8:0.00} " as the invariant culture
    // formats it (1.005 is 1.01, as "0.00" rounds), the letter, the text, a trimmed stack trace.
    public static TheoryData<double, string, string, LogType, string> Entries => new()
    {
        { 3.5, "text", "", LogType.Information, "    3.50 I text" },
        { 3.498, "at", "", LogType.Information, "    3.50 I at" },
        { 0.001, "at", "", LogType.Warning, "    0.00 W at" },
        { 1.005, "at", "", LogType.Information, "    1.01 I at" },
        { 2.675, "at", "", LogType.Information, "    2.68 I at" },
        { 0.125, "at", "", LogType.Information, "    0.13 I at" },
        { 12345.678, "at", "", LogType.Information, "12345.68 I at" },
        { 123456.781, "at", "", LogType.Information, "123456.78 I at" },
        { 99999.995, "at", "", LogType.Information, "100000.00 I at" },
        { 0, "", "", LogType.Error, "    0.00 E " },
        { 1, "boom", "Game.Hero:Jump()\n\n \t\n", LogType.Error, "    1.00 E boom" + Environment.NewLine + "Game.Hero:Jump()" },
        { 1, "told", "Game.Hero:Jump()\n", LogType.Information, "    1.00 I told" },
        { 1, "odd", "", (LogType)42, "    1.00 I odd" },
        { double.NaN, "lost clock", "", LogType.Information, "######## I lost clock" },
        { 1e30, "far future", "", LogType.Information, "######## I far future" },
        { 1e11 + 0.125, "long run", "", LogType.Information, "100000000000.13 I long run" },
        { -0.004, "clock stepped back", "", LogType.Information, "   -0.00 I clock stepped back" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_is_its_time_column_letter_text_and_trimmed_stack(double seconds, string message, string stack, LogType type, string expected)
    {
        // NaN and 1e30 are left out of the second check: their column is eight # marks, which the
        // number format would not give.
        Assert.Equal(expected, VeyPortLog.Format(seconds, message, stack, type));
        // The column is exactly what "{0,8:0.00}" makes of the same double.
        if (double.IsFinite(seconds) && Math.Abs(seconds) < 1e15)
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,8:0.00} ", seconds), expected);
    }

    [Fact]
    public void The_time_column_matches_the_format_over_many_times()
    {
        // A fixed seed makes a failure repeat with the same numbers. Even rounds take times up to
        // 400,000 s in whole nanoseconds, odd ones steps of a millisecond with 0.005 added.
        var rng = new Random(11);
        for (var i = 0; i < 20_000; i++)
        {
            // Times as a run's clock makes them (whole nanoseconds) and at every .xx5 edge.
            var seconds = i % 2 == 0 ? rng.NextInt64(0, 400_000_000_000_000) / 1e9 : rng.Next(0, 10_000_000) / 1000.0 + 0.005;
            var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,8:0.00} I x", seconds);
            Assert.Equal(expected, VeyPortLog.Format(seconds, "x", "", LogType.Information));
        }
        // The logging thread's own path: timer ticks since the start, never through a double.
        Span<char> column = stackalloc char[32];
        for (var i = 0; i < 20_000; i++)
        {
            // Odd rounds land midway between two hundredths: 123 gives 123 x 10 + 5 = 1235 ms, or
            // 1.235 s, where the ticks and the formatted double must round alike.
            var ticks = i % 2 == 0 ? rng.NextInt64(0, Stopwatch.Frequency * 2_000_000) : (rng.Next(0, 1_000_000) * 10L + 5) * Stopwatch.Frequency / 1000;
            var seconds = ticks / (double)Stopwatch.Frequency;
            var n = VeyPortLog.FormatPrefix(ticks, LogType.Information, column);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,8:0.00} I ", seconds), column[..n].ToString());
        }
    }

    [Fact]
    public void Entry_times_count_from_the_start()
    {
        VeyPortLog.Init();
        // Putting the start 3.5 s back makes the next entry read about 3.5 s; the pattern leaves
        // the last digit open for the time the test itself takes, just under 0.1 s. Lines is used
        // below because Body cuts the time off.
        VeyPortLog.StartAt(DateTime.Now.AddSeconds(-3.5));
        VeyPortLog.OnLog("at", "", LogType.Information);
        VeyPortLog.Close();
        Assert.Matches(@"^    3\.5\d I at$", Lines()[1]);
    }

    [Fact]
    public void Passing_the_limit_mid_batch_writes_that_entry_then_the_limit_line_and_nothing_more()
    {
        // 9 x 101 = 909 is still below this limit and 10 x 101 = 1010 is past it, so messages 0 to
        // 9 are written and the other twenty are dropped.
        VeyPortLog.s_maxBytes = 1000;
        VeyPortLog.Init();
        // Each entry is "    0.00 I " (11 characters) + 89 = 100 characters and counts 101:
        // the tenth passes 1000.
        string Message(int i) => "m" + i.ToString("00") + new string('x', 86);
        // Holding the file lock keeps the writer thread away until all thirty are in the ring: one batch.
        lock (VeyPortLog.s_fileLock)
        {
            for (var i = 0; i < 30; i++)
                EngineLog.Info(Message(i));
        }
        var lines = WaitForLines(l => l.Any(x => x.StartsWith("(log full", StringComparison.Ordinal)));
        EngineLog.Info("after the limit");
        VeyPortLog.Close();
        // The limit line names 16 MB even though the limit here is 1000, and the closing line is
        // still written after it.
        var expected = Enumerable.Range(0, 10).Select(i => "I " + Message(i))
            .Append("(log full: 16 MB; later messages are not written)")
            .Append("(game closed)");
        Assert.Equal(expected, Body());
        Assert.Equal(100, Lines()[1].Length);
    }

    [Fact]
    public void Close_while_sixteen_threads_flood_keeps_every_message_queued_before_it()
    {
        VeyPortLog.s_maxBytes = long.MaxValue;
        VeyPortLog.Init();
        const int Threads = 16, Most = 100_000;
        var logged = new int[Threads];
        var stop = false;
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < Most && !Volatile.Read(ref stop); i++)
            {
                EngineLog.Info("t" + t + " #" + i);
                // The count is stored after Info has returned, so it only includes messages that
                // were already handed over.
                Volatile.Write(ref logged[t], i + 1);
            }
        })).ToArray();
        foreach (var th in threads)
            th.Start();
        var before = new int[Threads];
        // Close should meet a real flood, so the test waits until every thread has logged 500
        // messages.
        for (var t = 0; t < Threads; t++)
        {
            while (Volatile.Read(ref logged[t]) < 500)
                Thread.Yield();
        }
        // The counts are taken before Close starts: these messages must be in the file, later ones
        // may be.
        for (var t = 0; t < Threads; t++)
            before[t] = Volatile.Read(ref logged[t]);
        // Close runs on its own thread so that a hang shows as a failed join after 20 s. The
        // result is asserted only once the flooding threads have been told to stop and joined, or
        // they would run on after a failure.
        var close = new Thread(VeyPortLog.Close);
        close.Start();
        var closed = close.Join(TimeSpan.FromSeconds(20));
        Volatile.Write(ref stop, true);
        foreach (var th in threads)
            Assert.True(th.Join(TimeSpan.FromSeconds(20)));
        Assert.True(closed, "Close did not finish while the threads flooded the log");

        var body = Body();
        Assert.Equal("(game closed)", body[^1]);
        var seen = new List<int>[Threads];
        for (var t = 0; t < Threads; t++)
            seen[t] = new List<int>();
        foreach (var line in body[..^1])
        {
            var m = Regex.Match(line, @"^I t(\d+) #(\d+)$");
            Assert.True(m.Success, "unexpected line: " + line);
            seen[int.Parse(m.Groups[1].Value)].Add(int.Parse(m.Groups[2].Value));
        }
        for (var t = 0; t < Threads; t++)
        {
            // Each thread's messages are in the file in order, without a gap, at least up to the moment Close began.
            Assert.Equal(Enumerable.Range(0, seen[t].Count), seen[t]);
            Assert.True(seen[t].Count >= before[t], "thread " + t + " lost messages: " + seen[t].Count + " < " + before[t]);
        }
    }

    [Fact]
    public void A_message_logged_after_seeing_another_threads_message_is_written_after_it()
    {
        // Four threads pass a token round: each logs when it holds the token, then hands it on, so
        // every message happens after the one before it; a fifth thread floods meanwhile. However
        // the threads' entries are kept apart, the file must hold the token's messages in its order.
        VeyPortLog.s_maxBytes = long.MaxValue;
        VeyPortLog.Init();
        const int Players = 4, Rounds = 1500;
        var token = 0;
        var stop = false;
        var flood = new Thread(() =>
        {
            for (var i = 0; !Volatile.Read(ref stop); i++)
                EngineLog.Info("flood " + i);
        });
        flood.Start();
        var players = Enumerable.Range(0, Players).Select(p => new Thread(() =>
        {
            // Player p takes turns p, p + 4, p + 8 and so on, which makes 6000 turns in all.
            for (var turn = p; turn < Players * Rounds; turn += Players)
            {
                var spin = new SpinWait();
                // The -1 turns off the one-millisecond sleep in SpinWait, which could slow down
                // 6000 hand-overs.
                while (Volatile.Read(ref token) != turn)
                    spin.SpinOnce(sleep1Threshold: -1);
                EngineLog.Info("turn " + turn);
                // The token moves on only after Info has returned. That order is what makes each
                // message happen after the one before it.
                Volatile.Write(ref token, turn + 1);
            }
        })).ToArray();
        foreach (var t in players)
            t.Start();
        foreach (var t in players)
            Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        Volatile.Write(ref stop, true);
        flood.Join();
        VeyPortLog.Close();
        // Flood lines are filtered out; what is left must be 0 to 5999 in order.
        var turns = Body().Where(l => l.StartsWith("I turn ", StringComparison.Ordinal)).Select(l => int.Parse(l[7..])).ToArray();
        Assert.Equal(Enumerable.Range(0, Players * Rounds), turns);
    }

    [Fact]
    public void A_persistent_folder_that_cannot_be_written_leaves_the_game_without_a_log_file()
    {
        // A "folder" whose parent is a regular file can't be created or written, even by root.
        Directory.Delete(Dir, true);
        File.WriteAllText(Dir, "not a folder");
        VeyPortLog.Init();
        var warning = Assert.Single(m_engine.Log, e => e.Type == LogType.Warning);
        Assert.StartsWith("[VeyPort] no log file: ", warning.Message);
        Assert.True(warning.Message.Length > "[VeyPort] no log file: ".Length);
        // No handler was registered, so nothing is queued: the game logs and steps on.
        EngineLog.Info("still running");
        Assert.Equal(0, VeyPortLog.Pending);
        m_engine.Step(3);
        m_engine.Engine.Quit();
        // Quitting must neither fail nor touch the file that stands where the folder was.
        Assert.True(File.Exists(Dir) && File.ReadAllText(Dir) == "not a folder");
    }

    [Fact]
    public void Does_nothing_off_android_or_a_second_time()
    {
        using (var desktop = TestEngine.Create(RuntimePlatform.LinuxPlayer))
        {
            VeyPortLog.Init();
            Assert.Null(VeyPortLog.FilePath);
            Assert.False(File.Exists(Path.Combine(desktop.PersistentData, "Player.log")));
        }
        VeyPortLog.Reset();
        using var phone = TestEngine.Create(RuntimePlatform.Android);
        VeyPortLog.Init();
        EngineLog.Info("once");
        // Had this call started the log again, it would have moved Player.log to Player-prev.log
        // and begun a new file. The three lines are the header, the message and the closing line.
        VeyPortLog.Init();
        VeyPortLog.Close();
        Assert.False(File.Exists(Path.Combine(phone.PersistentData, "Player-prev.log")));
        var path = Path.Combine(phone.PersistentData, "Player.log");
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" I once", lines[1]);
    }

    [Fact]
    public void A_second_init_after_close_starts_clean()
    {
        // The first file ends full, with a repeat pending and entries claimed after its close.
        VeyPortLog.s_maxBytes = 200;
        // An entry below is 11 + 49 characters and a line end, 61 in all. Three make 183 and the
        // fourth 244, past 200, so the file is full well before the loop ends.
        VeyPortLog.Init();
        for (var i = 0; i < 10; i++)
            EngineLog.Info("first file, entry " + i + new string('.', 30));
        EngineLog.Info("again");
        EngineLog.Info("again");
        VeyPortLog.Close();
        EngineLog.Info("after the close");
        var first = Body();
        Assert.Contains("(log full: 16 MB; later messages are not written)", first);
        Assert.Equal("(game closed)", first[^1]);

        // The next start in the same process: a new file, nothing carried over, the limit counts afresh.
        VeyPortLog.Init();
        Assert.Equal(0, VeyPortLog.Pending);
        // The limit is still 200 and "again" was also the repeated text at the first close, so a
        // byte count or a repeat carried over would lose this entry.
        EngineLog.Info("again");
        EngineLog.Info("second file");
        VeyPortLog.Close();
        Assert.Equal(new[] { "I again", "I second file", "(game closed)" }, Body());
        Assert.Contains("first file, entry 0", File.ReadAllText(Path.Combine(Dir, "Player-prev.log")));
    }

    /// <summary>
    /// A value outside the enum, such as 9, gets the letter of information.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, "E")]
    [InlineData(LogType.Assertion, "A")]
    [InlineData(LogType.Warning, "W")]
    [InlineData(LogType.Information, "I")]
    [InlineData(LogType.Exception, "X")]
    [InlineData((LogType)9, "I")]
    public void Type_letters(LogType type, string letter) => Assert.Equal(letter, VeyPortLog.Tag(type));
}
