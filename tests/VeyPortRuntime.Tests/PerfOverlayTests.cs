/*
 * Checks the performance overlay from its settings file through to its rows, graph and draw order.
 * The constructor starts a test engine, points ConfigDir at a folder inside it and creates the
 * overlay; each test then usually writes graphics.ini, steps frames and reads the overlay's
 * internal state. The overlay picks up a changed file only after a while, so tests that rewrite it
 * step 61 or 70 frames, a little over a second at 60 a second. PhoneStats is a static hook, which
 * some tests replace with text of their own.
 */
using Engine.Display;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;
using Engine.Testing;
using Stat = VeyPortPerfOverlay.Stat;

namespace VeyPortRuntime.Tests;

public sealed class PerfOverlayTests : IDisposable
{
    readonly TestEngine m_engine;
    readonly VeyPortPerfOverlay m_overlay;

    public PerfOverlayTests()
    {
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        // Has to be the folder that IniPath names, or the overlay would not find what Ini writes.
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        m_overlay = VeyPortPerfOverlay.Create();
        // Paced frames of 1/60 s: the pacing wait fills each frame, so frames have a main-thread time.
        m_engine.Clock.FrameSeconds = 0;
        App.TargetFrameRate = 60;
    }

    // Frames of exactly the lengths a test asks for, without pacing.
    void Unpaced() => App.TargetFrameRate = -1;

    public void Dispose()
    {
        m_engine.Dispose();
    }

    string IniPath => Path.Combine(m_engine.Root, "config", "graphics.ini");

    // Writes graphics.ini with a last-write time of its own, so the overlay sees every write as new.
    void Ini(string text)
    {
        // File.WriteAllText creates no folders, so the config folder has to exist by now.
        File.WriteAllText(IniPath, text);
        File.SetLastWriteTimeUtc(IniPath, DateTime.UtcNow.AddSeconds(s_writes++));
    }

    /// <summary>
    /// Static, because xUnit makes a new object for each test: the first write of a run is stamped
    /// at the current time, the third two seconds ahead.
    /// </summary>
    static int s_writes;

    /// <summary>
    /// One flag for each Stat in number order, so a place in an expected string such as 0110000000
    /// is the number of a Stat. Those strings have ten places and must grow or shrink with
    /// Stat.Count.
    /// </summary>
    bool[] Shown => Enumerable.Range(0, (int)Stat.Count).Select(i => m_overlay.Has((Stat)i)).ToArray();

    /// <summary>
    /// The mode chooses a starting set and the single switches then override it: full with perf_cpu
    /// = 0 loses just the seventh place. An unknown word such as yes leaves the overlay off, as an
    /// empty file does.
    /// </summary>
    [Theory]
    [InlineData("perf_overlay = FULL", true, "1111111111")]
    [InlineData("perf_overlay = yes", false, "1100000000")]
    [InlineData("", false, "1100000000")]
    [InlineData("perf_overlay = on", true, "1100000000")]
    [InlineData("perf_overlay = fps\nperf_low = on\nperf_fps = off", true, "0110000000")]
    [InlineData("perf_overlay = full\nperf_graph = off", true, "1111111110")]
    [InlineData("perf_overlay = full\nperf_temp = TRUE\nperf_cpu = 0", true, "1111110111")]
    public void The_mode_and_the_switches_pick_what_shows(string ini, bool on, string shown)
    {
        Ini(ini);
        m_engine.Step();
        // On and shown are separate: with an empty file the overlay is off, yet Has still reports
        // the first two figures.
        Assert.Equal(on, m_overlay.m_On);
        Assert.Equal(shown.Select(c => c == '1').ToArray(), Shown);
    }

    /// <summary>
    /// Position needs two numbers, each limited to 0 to 1, so -2 7 becomes 0 1. The optional third
    /// is the size, limited to 0.5 to 2.5, and 1 when it is missing or unreadable. One number
    /// alone, or words, leaves the box unplaced.
    /// </summary>
    [Theory]
    [InlineData("1 0", true, 1f, 0f, 1f)]
    [InlineData("0.5 0.5 3", true, 0.5f, 0.5f, 2.5f)]
    [InlineData("0.5\t 0.25   0.2", true, 0.5f, 0.25f, 0.5f)]
    [InlineData("0.5", false, 0f, 0f, 1f)]
    [InlineData("left top", false, 0f, 0f, 1f)]
    [InlineData("-2 7 x", true, 0f, 1f, 1f)]
    public void Perf_pos_places_and_sizes_the_box(string pos, bool placed, float x, float y, float size)
    {
        Ini("perf_overlay = on\nperf_pos = " + pos);
        m_engine.Step();
        Assert.Equal(placed, m_overlay.m_Placed);
        // The zeros in the unplaced rows are only fillers and are not compared.
        if (placed)
            Assert.Equal((x, y), (m_overlay.m_X, m_overlay.m_Y));
        Assert.Equal(size, m_overlay.m_Size);
    }

    [Fact]
    public void A_box_placed_at_1_0_touches_the_top_right_corner_and_one_not_placed_sits_top_left()
    {
        Ini("perf_overlay = full\nperf_pos = 1 0");
        m_engine.Step(40);
        var box = m_overlay.Layout(1920, 1080, out _, out _, out _, out _, out _, out _);
        // Position 1 puts the right edge of the box at the screen edge, not its left edge, so the
        // box stays wholly visible.
        Assert.Equal(1920f, box.X + box.Width, 3);
        Assert.Equal(0f, box.Y);

        Ini("perf_overlay = full\nperf_pos = 0.5 0.5 3");
        m_engine.Step(70);
        box = m_overlay.Layout(1920, 1080, out var a, out _, out _, out _, out _, out _);
        // The unit is a hundredth of the screen height times the size: 1080 / 100 = 10.8, and the
        // size 3 is cut to 2.5, which gives 27 pixels.
        Assert.Equal(2.5f * 10.8f, a, 3);
        // Position 0.5 centres the box itself, at half of 1920 and half of 1080.
        Assert.Equal(960f, box.X + box.Width / 2, 3);
        Assert.Equal(540f, box.Y + box.Height / 2, 3);

        Ini("perf_overlay = full");
        m_engine.Step(70);
        box = m_overlay.Layout(1920, 1080, out _, out _, out _, out _, out _, out _);
        // Without perf_pos both the place and the size return to their defaults: 20 units from the
        // left is 216 pixels and 0.9 units from the top is 9.72.
        Assert.Equal((20 * 10.8f, 0.9f * 10.8f), (box.X, box.Y));
    }

    [Fact]
    public void Every_figure_reads_as_the_phone_shows_it()
    {
        // Five parts split by bars: memory used, memory free, temperature, a heat word and CPU
        // use. The heat word is empty here, so the last row ends at 39 C without a comma.
        VeyPortPerfOverlay.PhoneStats = () => "2210|1630|39||41";
        VeyPortFrameRate.Hz = 120f;
        Ini("perf_overlay = full");
        m_engine.Step(61);
        Assert.Equal(new[]
        {
            "60 fps   16.7 ms slowest",
            "1% low 60 fps   game code 16.7 ms",
            "1920 x 1080   screen 120 Hz   CPU use 41%",
            "Memory 2210 MB (free 1630)   39 C",
        }, m_overlay.m_Rows);

        VeyPortPerfOverlay.PhoneStats = () => "2210|1630|71.5|hot|97";
        // 150 frames are 2.5 seconds, which gives the overlay time to ask for the statistics again
        // and rebuild its rows.
        m_engine.Step(150);
        Assert.Equal("Memory 2210 MB (free 1630)   71.5 C, hot", m_overlay.m_Rows[3]);
    }

    /// <summary>
    /// Too few parts, no text and an exception all end the same way: the figures are left out and
    /// the exception does not reach Step.
    /// </summary>
    [Theory]
    [InlineData("12|34")]
    [InlineData(null)]
    [InlineData("throw")]
    public void Without_phone_statistics_the_cpu_memory_and_temperature_figures_stay_out(string? stats)
    {
        VeyPortPerfOverlay.PhoneStats = () => stats == "throw" ? throw new InvalidOperationException("host gone") : stats;
        Ini("perf_overlay = full");
        m_engine.Step(61);
        Assert.Equal(new[] { "60 fps   16.7 ms slowest", "1% low 60 fps   game code 16.7 ms", "1920 x 1080" }, m_overlay.m_Rows);
    }

    [Fact]
    public void The_overlay_follows_graphics_ini_within_a_second_and_a_new_time_alone_reads_it_again()
    {
        // This test has written no graphics.ini yet, so the overlay starts off.
        m_engine.Step();
        Assert.False(m_overlay.m_On);
        Ini("perf_overlay = on");
        m_engine.Step(61);
        Assert.True(m_overlay.m_On);
        Assert.Equal(new[] { "60 fps   16.7 ms slowest" }, m_overlay.m_Rows);

        // The same content with a new time is read again: the measured width starts over (measuring
        // alone never lowers it).
        var width = m_overlay.m_TextWidth;
        Assert.InRange(width, 100, 1000);
        // A planted width that no row could reach. While it survives, the file has not been read
        // again; once it falls back to the measured width, it has.
        m_overlay.m_TextWidth = 5000;
        m_engine.Step(61);
        Assert.Equal(5000, m_overlay.m_TextWidth);
        File.SetLastWriteTimeUtc(IniPath, File.GetLastWriteTimeUtc(IniPath).AddSeconds(5));
        m_engine.Step(61);
        Assert.Equal(width, m_overlay.m_TextWidth);

        Ini("perf_overlay = off");
        m_engine.Step(61);
        Assert.False(m_overlay.m_On);
    }

    [Fact]
    public void While_off_no_frame_times_are_collected()
    {
        Ini("perf_overlay = off");
        m_engine.Step(30);
        Assert.Equal(0, m_overlay.m_Seen);
        Ini("perf_overlay = on");
        m_engine.Step(70);
        // The exact count depends on when the overlay notices the file, so only a range can be
        // checked.
        Assert.InRange(m_overlay.m_Seen, 1, 70);
    }

    [Fact]
    public void While_off_the_overlay_makes_no_pictures_and_once_on_it_makes_them_once()
    {
        Ini("perf_overlay = off");
        m_engine.Step(30);
        // The background picture is made on first use, so an overlay that is never turned on costs
        // no texture.
        Assert.Null(m_overlay.m_Back);
        Ini("perf_overlay = full");
        m_engine.Step(70);
        var back = m_overlay.m_Back;
        Assert.NotNull(back);
        // The graph buffer holds one colour for each pixel.
        Assert.Equal(VeyPortPerfOverlay.Width * VeyPortPerfOverlay.Height, m_overlay.m_Pixels.Length);
        m_engine.Step(5);
        // The same object, not just an equal one: later frames must reuse the texture.
        Assert.Same(back, m_overlay.m_Back);
    }

    [Fact]
    public void Without_a_config_folder_the_overlay_stays_off()
    {
        // Ini writes through IniPath and not through ConfigDir, so the file does exist; the
        // overlay stays off because it has no folder to look in.
        VeyPortPaths.ConfigDir = null;
        Ini("perf_overlay = full");
        m_engine.Step(70);
        Assert.False(m_overlay.m_On);
    }

    [Fact]
    public void Before_100_frames_the_1_percent_low_is_the_slowest_frame_so_far()
    {
        Unpaced();
        m_engine.Clock.FrameSeconds = 1.0 / 60.0;
        Ini("perf_overlay = on\nperf_low = on");
        m_engine.Step(10);
        // One frame of 50 ms among some forty of 16.7 ms. With fewer than 100 frames, one percent
        // is less than a single frame, so the slowest one counts: 1 / 0.05 = 20 fps.
        m_engine.Clock.FrameSeconds = 0.05;
        m_engine.Step();
        m_engine.Clock.FrameSeconds = 1.0 / 60.0;
        m_engine.Step(30);
        Assert.StartsWith("1% low 20 fps", m_overlay.m_Rows[1]);
    }

    /// <summary>
    /// Each limit belongs to the slower colour: 18.49 is still green and 18.5 amber, 33.9 is still
    /// amber and 34 red.
    /// </summary>
    [Theory]
    [InlineData(10f, 80, 220, 120)]
    [InlineData(18.49f, 80, 220, 120)]
    [InlineData(18.5f, 245, 190, 60)]
    [InlineData(33.9f, 245, 190, 60)]
    [InlineData(34f, 235, 70, 60)]
    public void Bars_are_green_then_amber_from_18_5_ms_and_red_from_34_ms(float ms, byte r, byte g, byte b)
    {
        Assert.Equal(new Color32(r, g, b, 230), VeyPortPerfOverlay.BarColour(ms));
    }

    [Fact]
    public void The_graph_shows_the_last_120_frames_oldest_first_over_its_guide_lines()
    {
        Unpaced();
        Ini("perf_overlay = full");
        m_engine.Step();
        // More frames than the graph holds: of 130, numbers 10 to 129 remain. The 200 ms frame at
        // 5 has moved out on the left, and the 100 ms frame at 129 is the newest.
        for (var i = 0; i < 130; i++)
        {
            m_engine.Clock.FrameSeconds = i == 129 ? 0.1 : i == 5 ? 0.2 : 0.025;
            m_engine.Step();
        }
        // The pixels the frames shifted in, one column a frame, are the ones a full paint gives.
        var shifted = (Color32[])m_overlay.m_Pixels.Clone();
        m_overlay.FillGraph();
        var px = m_overlay.m_Pixels;
        Assert.Equal(px, shifted);
        // Pixels are indexed as column + W * row with row 0 at the bottom, so row 39 is the top
        // one.
        const int W = VeyPortPerfOverlay.Width;
        // Newest at the right: a 100 ms frame fills the column to the top, in red.
        Assert.Equal(VeyPortPerfOverlay.BarColour(100f), px[W - 1 + W * 39]);
        // A 25 ms frame is 20 pixels tall, amber; above it the guide line at row 26 and clear rows.
        Assert.Equal(VeyPortPerfOverlay.BarColour(25f), px[0 + W * 19]);
        Assert.Equal(VeyPortPerfOverlay.Line, px[0 + W * 26]);
        // The 25 ms bar fills rows 0 to 19, so row 20 is the first one above it.
        Assert.Equal(VeyPortPerfOverlay.Clear, px[0 + W * 20]);
        Assert.Equal(VeyPortPerfOverlay.Clear, px[0 + W * 39]);
    }

    /// <summary>
    /// 10.8 and 27 are the box units of a 1080-line screen at sizes 1 and 2.5. The size is about
    /// 2.4 times the unit, to a whole number, so the smallest unit here would give about 2 without
    /// the lower limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(3.3f, 8)]
    [InlineData(10.8f, 26)]
    [InlineData(27f, 65)]
    public void The_font_size_follows_the_box_unit_and_is_at_least_8(float a, int size)
    {
        Assert.Equal(size, VeyPortPerfOverlay.FontSize(a));
    }

    [Fact]
    public void The_gui_pass_draws_the_box_the_rows_and_the_graph()
    {
        Ini("perf_overlay = full");
        m_engine.Step(40);
        // Counted once the overlay has made its pictures, so one more drawn frame must add no
        // texture.
        var before = m_engine.Backend.TextureCount;
        m_engine.Step();
        Assert.True(m_overlay.m_TextWidth > 100);
        Assert.Equal(before, m_engine.Backend.TextureCount);
        Assert.Same(m_overlay, Assert.Single(EngineObject.FindAll<VeyPortPerfOverlay>()));
        Assert.Equal(HideFlags.HideAndDontSave, m_overlay.SceneObject.HideFlags);
    }
    // A game display made after the overlay, drawing a picture over the whole screen.
    sealed class FullScreenPicture : Behaviour
    {
        public Texture2D? Picture;

        /// <summary>
        /// OnGui runs for other events besides painting, so the picture is drawn for Repaint only.
        /// </summary>
        protected override void OnGui()
        {
            if (GuiEvent.Current.Type == GuiEventType.Repaint && Picture is not null)
                Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), Picture);
        }
    }

    [Fact]
    public void The_box_is_drawn_over_a_game_display_made_after_it()
    {
        Ini("perf_overlay = full");
        var picture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        new SceneObject("display").AddComponent<FullScreenPicture>().Picture = picture;
        m_engine.Step(3);
        // Commands are drawn in list order and a later one covers an earlier one, so the index
        // tells which picture is on top.
        var commands = m_engine.Engine.LastDrawList.Commands.ToArray();
        var back = m_overlay.m_Back!.GpuHandle;
        var lastPicture = Array.FindLastIndex(commands, c => c.Texture == picture.GpuHandle);
        var firstBox = Array.FindIndex(commands, c => c.Texture == back);
        // FindIndex gives -1 when nothing matches. Without this check a missing picture at -1
        // would let the order test below pass.
        Assert.True(lastPicture >= 0 && firstBox >= 0, "both drawn");
        Assert.True(firstBox > lastPicture, $"the box (command {firstBox}) is drawn after the display (command {lastPicture})");
    }
}
