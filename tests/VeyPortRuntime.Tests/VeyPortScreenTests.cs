/*
 * Checks the picture sizes offered on a phone, how a chosen size is applied and saved to
 * graphics.ini, and how a desktop passes the same calls to the engine. The constructor starts a
 * 1920 by 1080 Android engine, and Restart swaps it where a test needs another display or
 * platform. Saving depends on VeyPortPaths.ConfigDir, which a test sets before calling Set. Wanted
 * remembers the phone's chosen size, and Keep compares it with the current picture.
 */
using System.Numerics;
using Engine.Display;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class VeyPortScreenTests : IDisposable
{
    TestEngine m_engine;

    public VeyPortScreenTests()
    {
        m_engine = TestEngine.Create(RuntimePlatform.Android, display: new DisplayInfo(1920, 1080, 60f));
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each use, so a later assertion also sees lines logged since the earlier
    /// one.
    /// </summary>
    IEnumerable<string> Lines => m_engine.LogTexts.Where(t => t.StartsWith("[VeyPort]", StringComparison.Ordinal));

    string Ini => Path.Combine(m_engine.Root, "config", "graphics.ini");

    /// <summary>
    /// The old engine is disposed before the new one starts, and the fixture's Dispose then ends
    /// the replacement.
    /// </summary>
    void Restart(RuntimePlatform platform, int w, int h)
    {
        m_engine.Dispose();
        m_engine = TestEngine.Create(platform, display: new DisplayInfo(w, h, 60f));
    }

    [Fact]
    public void A_phone_offers_its_native_size_at_seven_scales_at_60_hz()
    {
        // The scales run from 100% down to 40% in steps of 10; 0.7 of 1920 by 1080, for example,
        // is 1344 by 756.
        var got = VeyPortScreen.Resolutions.Select(r => (r.Width, r.Height, r.RefreshRate)).ToArray();
        Assert.Equal(new[]
        {
            (1920, 1080, 60f), (1728, 972, 60f), (1536, 864, 60f), (1344, 756, 60f), (1152, 648, 60f), (960, 540, 60f), (768, 432, 60f),
        }, got);
    }

    /// <summary>
    /// Width and height are rounded separately: in the last case 600 * 0.333 = 199.8 goes up to 200
    /// while 333 goes down to 332.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0.9f, 2160, 972)]
    [InlineData(1080, 2400, 0.9f, 2160, 972)]   // a portrait display counts in landscape
    [InlineData(2340, 1080, 0.5f, 1170, 540)]
    [InlineData(1000, 600, 0.333f, 332, 200)]   // 333 lies between 332 and 334: the tie goes to the multiple of 4
    public void Sizes_are_the_nearest_even_numbers(int w, int h, float scale, int ew, int eh)
    {
        Restart(RuntimePlatform.Android, w, h);
        Assert.Equal((ew, eh), VeyPortScreen.Size(scale));
    }

    /// <summary>
    /// A fraction of a pixel doesn't prevent a match, so 1728.9 by 972.5 is still 90%. A size that
    /// isn't offered gets an empty label, not null.
    /// </summary>
    [Theory]
    [InlineData(1728f, 972f, "[90%]")]
    [InlineData(1728.9f, 972.5f, "[90%]")]
    [InlineData(1920f, 1080f, "[100%]")]
    [InlineData(1000f, 500f, "")]
    public void Labels_name_the_percentage_of_an_offered_size(float w, float h, string expected)
        => Assert.Equal(expected, VeyPortScreen.Label(new Vector2(w, h)));

    [Fact]
    public void Choosing_a_size_on_a_phone_renders_at_it_and_rewrites_only_the_scale_line()
    {
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        // The setting is indented, in mixed case and followed by a note; the whole line is
        // replaced, while its neighbours keep their text and order.
        File.WriteAllText(Ini, "particles = low\n  Resolution_Scale = 1.0 ; old\nperf_overlay = on\n");
        VeyPortScreen.Set(1728, 972, false);
        Assert.Equal((1728, 972), (Screen.Width, Screen.Height));
        // Windowed mode was requested, but the phone stays full screen.
        Assert.Equal(FullScreenMode.FullScreenWindow, Screen.FullScreenMode);
        Assert.Equal((1728, 972), VeyPortScreen.Wanted);
        // 1728 / 1920 = 0.90, written with two decimals.
        Assert.Equal("particles = low\nresolution_scale = 0.90\nperf_overlay = on\n", File.ReadAllText(Ini));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(Ini)!), SafeFile.IsTempFile);
    }

    [Fact]
    public void The_line_rewritten_is_the_one_the_next_start_reads()
    {
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        // Two lines match, since case is ignored, and the last one is rewritten. The longer key
        // and the commented line look similar but must stay untouched.
        File.WriteAllText(Ini, "resolution_scale = 1.0\nresolution_scale_note = keep\n; resolution_scale = 0.7\nRESOLUTION_SCALE = 0.5 ; later line wins\n");
        VeyPortScreen.Set(1536, 864, false);
        Assert.Equal("resolution_scale = 1.0\nresolution_scale_note = keep\n; resolution_scale = 0.7\nresolution_scale = 0.80\n", File.ReadAllText(Ini));
        // Reading back through the settings loader proves that writer and reader agree on which
        // line counts.
        Assert.Equal(0.8f, VeyPortSettings.Load("graphics.ini").GetFloat("resolution_scale", 1f));
    }

    [Fact]
    public void Without_the_line_it_is_appended_without_the_file_it_is_created_without_a_config_folder_nothing_is_saved()
    {
        // No config folder is set yet, so the size changes without being saved.
        VeyPortScreen.Set(960, 540, true);
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        Assert.False(File.Exists(Ini));

        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        VeyPortScreen.Set(1152, 648, true);
        Assert.Equal("resolution_scale = 0.60\n", File.ReadAllText(Ini));
        // The text has no final line break, so one must be added before the new setting or the two
        // would run together.
        File.WriteAllText(Ini, "particles = full");
        VeyPortScreen.Set(768, 432, true);
        Assert.Equal("particles = full\nresolution_scale = 0.40\n", File.ReadAllText(Ini));
    }

    [Fact]
    public void A_graphics_ini_that_cant_be_written_reaches_the_caller_after_the_size_changed()
    {
        // A config "folder" whose parent is a plain file: nothing can be written there, even by root.
        var blocker = Path.Combine(m_engine.Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        VeyPortPaths.ConfigDir = Path.Combine(blocker, "config");
        // The exception is caught here so that the next lines can show the picture had already
        // changed when saving failed.
        var e = Record.Exception(() => VeyPortScreen.Set(1536, 864, false));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.GetType().Name);
        Assert.Equal((1536, 864), (Screen.Width, Screen.Height));

        // A graphics.ini that can't be replaced (a folder stands in its place) stays as it is, and no
        // temp file is left beside it.
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        // The folder is given content, so it can't be replaced as an empty one might be.
        Directory.CreateDirectory(Path.Combine(Ini, "taken"));
        Assert.ThrowsAny<Exception>(() => VeyPortScreen.Set(960, 540, false));
        Assert.True(Directory.Exists(Path.Combine(Ini, "taken")));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(Ini)!), SafeFile.IsTempFile);
    }

    [Fact]
    public void Keep_restores_the_wanted_size_in_landscape_only()
    {
        // Nothing has been chosen yet, so there is no size to restore.
        VeyPortScreen.Keep();
        Assert.Empty(Lines);
        // Sets the wish without applying it, as if the picture had changed since the choice.
        VeyPortScreen.Wanted = (1728, 972);
        VeyPortScreen.Keep();
        Assert.Equal("[VeyPort] picture 1920x1080, asked for 1728x972 again", Assert.Single(Lines));
        Assert.Equal((1728, 972), (Screen.Width, Screen.Height));
        // The size matches now, so a repeated call neither changes nor logs anything.
        VeyPortScreen.Keep();
        Assert.Single(Lines);
        // In portrait the picture differs from the wanted size again, yet Keep must leave it
        // alone.
        Screen.SetResolution(1080, 1920, true);
        VeyPortScreen.Keep();
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Single(Lines);
    }

    [Fact]
    public void The_phone_ignores_full_screen_and_background_switches_and_a_desktop_passes_everything_through()
    {
        VeyPortScreen.SetFullScreen(false);
        VeyPortScreen.SetRunInBackground(true);
        Assert.True(Screen.FullScreen);
        Assert.False(App.RunInBackground);

        Restart(RuntimePlatform.LinuxPlayer, 2560, 1440);
        VeyPortScreen.SetFullScreen(false);
        VeyPortScreen.SetRunInBackground(true);
        Assert.False(Screen.FullScreen);
        Assert.True(App.RunInBackground);
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        VeyPortScreen.Set(1280, 720, false);
        Assert.Equal((1280, 720, FullScreenMode.Windowed), (Screen.Width, Screen.Height, Screen.FullScreenMode));
        Assert.False(File.Exists(Path.Combine(m_engine.Root, "config", "graphics.ini")));
        // A desktop choice is not remembered, which leaves Keep nothing to restore.
        Assert.Equal((0, 0), VeyPortScreen.Wanted);
        Assert.Equal(Screen.Resolutions.Length, VeyPortScreen.Resolutions.Length);
    }
}
