/*
 * Runs VeyPortBoot.Boot on a test engine with a 2400x1080, 60 Hz display and checks what it makes
 * of graphics.ini, the platform and low-memory events. The constructor builds an Android engine
 * and points VeyPortPaths.ConfigDir into its root. A test then writes its settings with Ini, calls
 * Boot, and reads the outcome from App, Screen and the log. Settings have to be in place before
 * Boot, and so does a change of platform or config folder.
 */
using Engine.Display;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// Not readonly: the test for other platforms disposes this engine and puts another in its
    /// place, which Dispose then cleans up.
    /// </summary>
    TestEngine m_engine;

    public BootTests()
    {
        m_engine = Phone(RuntimePlatform.Android);
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    static TestEngine Phone(RuntimePlatform platform)
    {
        var engine = TestEngine.Create(platform, display: new DisplayInfo(2400, 1080, 60f));
        // The path depends on the engine's root, so it can only be set once the engine exists, and
        // again for each new engine.
        VeyPortPaths.ConfigDir = Path.Combine(engine.Root, "config");
        return engine;
    }

    /// <summary>
    /// WriteAllText creates no folders, so the config folder must already be there when this runs.
    /// </summary>
    void Ini(string text) => File.WriteAllText(Path.Combine(m_engine.Root, "config", "graphics.ini"), text);

    /// <summary>
    /// Assert.Single fails on no match and on two, so each use also checks that the boot line was
    /// logged exactly once.
    /// </summary>
    string BootLine => Assert.Single(m_engine.LogTexts, t => t.StartsWith("[VeyPort] boot: ", StringComparison.Ordinal));

    /// <summary>
    /// Scales are held between 0.4 and 1: 0.3 becomes 0.4, giving 2400 * 0.4 = 960 by 1080 * 0.4 =
    /// 432, and 1.5 becomes 1. The texts "half" and "0,5" end at 1 as well. 0.9995 is kept as the
    /// scale but is not below 0.999, so the screen keeps its full size.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 2400, 1080)]
    [InlineData("resolution_scale = 0.5", 0.5f, 1200, 540)]
    [InlineData("resolution_scale = 0.3", 0.4f, 960, 432)]
    [InlineData("resolution_scale = 1.5", 1f, 2400, 1080)]
    [InlineData("resolution_scale = 0.9995", 0.9995f, 2400, 1080)]
    [InlineData("resolution_scale = half", 1f, 2400, 1080)]
    [InlineData("resolution_scale = 0,5", 1f, 2400, 1080)]
    public void The_saved_scale_is_clamped_and_applied_below_0_999(string ini, float scale, int w, int h)
    {
        Ini(ini);
        VeyPortBoot.Boot();
        Assert.Equal(scale, VeyPortBoot.ResolutionScale);
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        // (0, 0) stands for no size asked for, which is what full-size cases must leave behind.
        Assert.Equal(w == 2400 ? (0, 0) : (w, h), VeyPortScreen.Wanted);
        Assert.Contains(", resolution scale " + scale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ",", BootLine);
    }

    [Fact]
    public void A_phone_boot_sets_the_engine_up_and_describes_the_device_in_one_line()
    {
        Ini("particles = low\nframe_rate = 30\n");
        VeyPortBoot.Boot();
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal(0, App.VSyncCount);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(0.35f, VeyPortParticles.Density);
        Assert.NotNull(EngineObject.FindFirst<VeyPortFrameRate>());
        Assert.NotNull(EngineObject.FindFirst<VeyPortPerfOverlay>());
        // The line reads 60 fps although the ini asks for 30 and App.TargetFrameRate ends at 30,
        // so its target is not the saved setting.
        Assert.Equal("[VeyPort] boot: Test Device, Test OS 1.0, GPU Null Device (Null, 0 MB), CPU Test CPU x4, RAM 4096 MB, screen 2400x1080, "
                     + "resolution scale 1.00, particles low, target 60 fps, no DXT: textures are unpacked, far more memory", BootLine);
        var texts = m_engine.LogTexts;
        Assert.True(texts.ToList().FindIndex(t => t.StartsWith("[VeyPort] particles: low (35% of the game's)", StringComparison.Ordinal))
                    < texts.ToList().FindIndex(t => t.StartsWith("[VeyPort] frame rate 30 at full speed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Off_a_phone_there_is_no_governor_and_the_scale_stays_1()
    {
        // The constructor has already made an Android engine. It goes first, so that only one
        // engine is live when Phone creates the next.
        m_engine.Dispose();
        m_engine = Phone(RuntimePlatform.LinuxPlayer);
        Ini("resolution_scale = 0.5\nframe_rate = 30\n");
        VeyPortBoot.Boot();
        // Both ini values are ignored here: 60 fps instead of 30, and the full picture instead of
        // half.
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal((2400, 1080), (Screen.Width, Screen.Height));
        Assert.Null(EngineObject.FindFirst<VeyPortFrameRate>());
        Assert.NotNull(EngineObject.FindFirst<VeyPortPerfOverlay>());
        Assert.Contains(", resolution scale 1.00, particles full, target 60 fps", BootLine);
        Assert.DoesNotContain(m_engine.LogTexts, t => t.StartsWith("[VeyPort] frame rate", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_config_folder_every_setting_takes_its_default()
    {
        VeyPortPaths.ConfigDir = null;
        VeyPortBoot.Boot();
        Assert.Equal(1f, VeyPortBoot.ResolutionScale);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Contains(m_engine.LogTexts, t => t == "[VeyPort] frame rate 60, slows down below that, step 0.0200, at most 0.3333 s a frame");
        Assert.Contains(", particles full, target 60 fps", BootLine);
    }

    /// <summary>
    /// The first two fields of the stats text are the memory in use and the memory free. With only
    /// one field, or no stats at all, the warning stands without a memory part.
    /// </summary>
    [Theory]
    [InlineData("812|1204|41.5||23", ", memory 812 MB, 1204 free")]
    [InlineData("812", "")]
    [InlineData(null, "")]
    public void Each_low_memory_event_logs_the_warning_with_the_memory_text(string? stats, string memory)
    {
        if (stats is not null)
            VeyPortPerfOverlay.PhoneStats = () => stats;
        VeyPortBoot.Boot();
        App.RaiseLowMemory();
        // Raised twice because the warning isn't limited to once: two events must give two lines.
        App.RaiseLowMemory();
        var warnings = m_engine.Log.Where(e => e.Message.StartsWith(VeyPortBoot.LowMemoryText, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w =>
        {
            Assert.Equal(LogType.Warning, w.Type);
            Assert.Equal(VeyPortBoot.LowMemoryText + memory, w.Message);
        });
    }

    [Fact]
    public void The_governor_puts_the_saved_size_back_in_landscape_but_not_in_portrait()
    {
        Ini("resolution_scale = 0.5");
        VeyPortBoot.Boot();
        m_engine.Step(2);
        m_engine.ClearLog();

        // Higher than wide counts as portrait, and the governor must leave that size alone.
        Screen.SetResolution(1080, 2400, FullScreenMode.FullScreenWindow);
        // 70 frames are a little over a second at 60 fps, long enough for a check that comes once
        // a second.
        m_engine.Step(70);
        Assert.Equal((1080, 2400), (Screen.Width, Screen.Height));

        Screen.SetResolution(2400, 1080, FullScreenMode.FullScreenWindow);
        m_engine.Step(70);
        Assert.Equal((1200, 540), (Screen.Width, Screen.Height));
        // The log was cleared before the portrait change, so this single line also shows that
        // portrait logged nothing.
        Assert.Equal(new[] { "[VeyPort] picture 2400x1080, asked for 1200x540 again" },
                     m_engine.LogTexts.Where(t => t.StartsWith("[VeyPort] picture", StringComparison.Ordinal)));
    }
}
