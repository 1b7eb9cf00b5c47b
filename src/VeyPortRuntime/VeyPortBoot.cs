// The port's boot configuration: applies the player's graphics settings and the port's fixed engine
// settings just before the first scene loads, describes the device in one log line, and from then on
// reports the platform's low-memory warnings.
//
// Order of Boot: graphics.ini; frame rate 60 without vertical sync; on a phone the screen never
// sleeps and a saved resolution scale below 0.999 is applied (kept by the governor's Keep); particle
// density; on a phone the frame-rate governor (which installs phase timing); the performance
// overlay; the boot line; the low-memory handler. Also holds Memory(), the short memory text that log
// lines append.
//
// Relies on: the log file and the host bridge with its folders (both set up at the earliest start-up
// stage), the screen, particle, governor and overlay services. Main thread only; runs once.
using System.Globalization;
using Engine.Display;
using Engine.Log;
using Engine.Platform;

/// <summary>The port's boot configuration.</summary>
public static class VeyPortBoot
{
    /// <summary>The warning logged at each low-memory event, before the memory text.</summary>
    public const string LowMemoryText = "[VeyPort] Android says memory is low";

    /// <summary>The graphics.ini settings loaded at boot, kept for the whole run.</summary>
    public static VeyPortSettings Graphics { get; set; } = new();

    /// <summary>The resolution scale in effect: 1.0 until Boot sets it, and always 1.0 off a phone.</summary>
    public static float ResolutionScale { get; set; } = 1f;

    /// <summary>
    /// The start-up hook before the first scene: applies graphics.ini and the port's engine settings,
    /// creates the governor (on a phone) and the overlay, logs the boot line and registers the
    /// low-memory handler. The engine runs it once, at its start.
    /// </summary>
    [StartUp(StartUpStage.BeforeFirstScene)]
    public static void Boot()
    {
        Graphics = VeyPortSettings.Load("graphics.ini");
        App.TargetFrameRate = 60;
        App.VSyncCount = 0;
        var phone = App.IsMobile;
        if (phone)
        {
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            ResolutionScale = Math.Clamp(Graphics.GetFloat("resolution_scale", 1f), 0.4f, 1f);
            if (ResolutionScale < 0.999f)
            {
                var size = VeyPortScreen.Size(ResolutionScale);
                VeyPortScreen.Wanted = size;
                Screen.SetResolution(size.x, size.y, FullScreenMode.FullScreenWindow);
            }
        }
        var particles = Graphics.Get("particles", "full");
        VeyPortParticles.Setup(particles);
        if (phone)
        {
            VeyPortFrameRate.Setup(Graphics.Get("frame_rate", "60"), Graphics.Get("below_60", "slow"));
            VeyPortFrameRate.Create();
        }
        VeyPortPerfOverlay.Create();
        EngineLog.Info(BootLine(particles));
        App.LowMemory += OnLowMemory;
    }

    /// <summary>
    /// ", memory U MB, F free" from the host's phone statistics (fields 0 and 1, shown as they are), or
    /// empty text when there is no host, the statistics are short, or asking for them fails. Never throws.
    /// </summary>
    public static string Memory()
    {
        try
        {
            var stats = VeyPortPerfOverlay.PhoneStats;
            if (stats is null)
                return "";
            var text = stats();
            if (text is null)
                return "";
            var fields = text.Split('|');
            if (fields.Length < 2)
                return "";
            return ", memory " + fields[0] + " MB, " + fields[1] + " free";
        }
        catch (Exception)
        {
            // NOTE: the memory text is decoration on other lines; a failing host must never cost them.
            return "";
        }
    }

    /// <summary>The one line that describes the device, the screen and the settings in force.</summary>
    internal static string BootLine(string particles)
    {
        var inv = CultureInfo.InvariantCulture;
        var screen = Screen.CurrentResolution;
        var line = "[VeyPort] boot: " + DeviceInfo.Model + ", " + DeviceInfo.OperatingSystem
            + ", GPU " + DeviceInfo.GraphicsDeviceName + " "
            + string.Format(inv, "({0}, {1} MB), CPU {2} x", DeviceInfo.GraphicsApi, DeviceInfo.GraphicsMemoryMb, DeviceInfo.ProcessorType)
            + string.Format(inv, "{0}, RAM {1} MB, screen {2}x", DeviceInfo.ProcessorCount, DeviceInfo.SystemMemoryMb, screen.Width)
            + string.Format(inv, "{0}, resolution scale {1:0.00}, particles {2}, target 60 fps", screen.Height, ResolutionScale, particles);
        if (!DeviceInfo.SupportsTextureFormat(Engine.Graphics.TextureFormat.DXT5))
            line += ", no DXT: textures are unpacked, far more memory";
        return line;
    }

    static void OnLowMemory() => EngineLog.Warning(LowMemoryText + Memory());

    /// <summary>Forgets the boot (tests only): settings, scale and the low-memory handler.</summary>
    internal static void Reset()
    {
        App.LowMemory -= OnLowMemory;
        Graphics = new VeyPortSettings();
        ResolutionScale = 1f;
    }
}
