// The app entry: runs the commands of the command line the README's "The command line" states (a
// contract; CommandLine parses it). `play` starts the emulated phone (or a desktop player), runs the
// engine until the window closes or the frame/second limit is reached, and quits cleanly so the
// quitting event runs.
using System.Reflection;
using Engine;
using Engine.Clock;
using Engine.Display;
using Engine.Headless;
using Engine.Log;
using Engine.Platform;
using Engine.Scenes;

namespace VeyPort.Host;

internal static class Program
{
    internal const string AppVersion = "0.1.0";

    static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Help is not null)
            return Say(cl.Help.TrimEnd(), 0);
        if (cl.Error is not null)
        {
            Console.Error.WriteLine("veyport: " + cl.Error);
            Console.Error.WriteLine(cl.Usage);
            return 2;
        }
        try
        {
            return cl.Command switch
            {
                "play" => Play(cl.Play),
                "settings" => SettingsCommand.Run(cl.Play.Phone, cl.Settings, Console.Out),
                "install" => InstallCommand.Run(cl.Play.Phone, cl.Force, Console.Out, cl.SelfTest, cl.BootTest),
                "demo" => Demo(cl.Play),
                "test" => Say("veyport: run the tests with ./veyport test (the script runs every test project)", 2),
                _ => throw new InvalidOperationException("the command line has no runner for '" + cl.Command + "'"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine("veyport: " + e.Message);
            return 1;
        }
    }

    static int Say(string text, int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(text);
        return code;
    }

    /// <summary>Installs the game when the phone has none yet, then plays.</summary>
    static int Demo(PlayOptions o)
    {
        if (!InstallCommand.IsInstalled(o.Phone))
        {
            if (InstallCommand.Incomplete(o.Phone) is { } missing)
                Console.WriteLine("veyport demo: " + missing + "; setting it up again");
            var code = InstallCommand.Run(o.Phone, false, Console.Out);
            if (code != 0)
                return code;
        }
        return Play(o);
    }

    internal static int Play(PlayOptions o)
    {
        // The start-up methods are looked for on a thread of their own while the checks below run; that
        // thread then reads the local time zone, which the log's first line needs.
        var startUp = StartUpAssemblies();
        EngineInstance.BeginStartUpSearch(startUp, static () => _ = TimeZoneInfo.Local);
        var phone = new PhoneFolders(o.Phone);
        // The app package's freshness, the phone's folders and its install check are looked at on a
        // thread of their own while the engine is made (StartChecks); a stale package is made here, the
        // engine starts once the checks are done, and what they say is said first. The same thread then
        // paints the touch overlay's pictures, which the overlay uploads.
        var checks = StartChecks.Begin(phone, o.Phone, desktop: !o.Android, o.Android ? static () => Android.OverlayPictures.Take() : null);
        EngineOptions options;
        IBackend backend;
        EngineInstance? made = null;
        try
        {
            InputScript? script = null;
            if (o.InputFile is not null)
                script = InputScript.Load(o.InputFile);
            var display = new DisplayInfo(o.DisplayWidth, o.DisplayHeight, o.Hz);
            backend = o.Headless ? new HeadlessBackend(display) : WindowBackend.Create(display);
            if (script is not null)
                backend = new ScriptedBackend(backend, script);
            var device = o.Android
                ? DeviceDescription.OfThisMachine("VeyPort Phone (emulated)") with
                {
                    OperatingSystem = "Android OS 14 / API-34 (emulated on " + DeviceDescription.SystemName() + ")",
                }
                : DeviceDescription.OfThisMachine(Environment.MachineName);
            if (!checks.PackageIsCurrent())
                AppPackageFiles.Ensure(desktop: !o.Android);
            var packageZip = AppPackageFiles.Zip;
            var assets = AppPackageFiles.AssetsFolder;
            var window = WindowSize(o.DisplayWidth, o.DisplayHeight);
            // A manual clock makes every run's frame times the same: each frame's work moves it on.
            var clock = o.FixedStep > 0 ? new SteppedClock() : null;
            options = new EngineOptions
            {
                Backend = backend,
                Clock = clock,
                Platform = o.Android ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer,
                Folders = o.Android ? phone.ForAndroid(packageZip) : phone.ForDesktop(assets),
                Device = device,
                Version = AppVersion,
                ProductName = "VeyPort",
                Window = new BackendOptions { Title = "VeyPort", WindowWidth = window.W, WindowHeight = window.H },
                StartUpAssemblies = startUp,
                TouchSupported = o.Android,
                AudioCapturePath = o.AudioOut is null ? null : Path.GetFullPath(o.AudioOut),
            };
            EngineLog.MessageReceivedThreaded += EchoProblems;
            made = EngineInstance.Create(options);
            SlowPhone.Install(Engine.Clock.Time.Clock, o.FixedStep, o.SlowMs);
            // A phone's display paces the app at its refresh rate until the game's settings say otherwise.
            App.TargetFrameRate = (int)Math.Round(o.Hz);
            // The smoke test's scene stands in for the start scene: it loads its own code, not the game's.
            if (o.SmokeTest)
                Boot.RegisterFirstScene();
            else
                VeyPortStart.RegisterFirstScene();
            // The Android side: its host classes exist before the runtime binds to them at the earliest
            // start-up stage; the touch overlay goes over the game once the first scene is there.
            if (o.Android)
                Android.AndroidHost.Register(phone, o.Hz);
        }
        catch
        {
            // The checks came first when they ran on this thread: their failure or their line before this one.
            made?.Dispose();
            checks.Finish();
            throw;
        }
        using var engine = made;
        checks.Finish();
        engine.Start();
        if (o.Android)
        {
            Android.AndroidHost.ShowOverlay();
            Android.PhoneWatch.Start();
        }
        var start = Engine.Clock.Time.RealtimeSinceStartupDouble;
        var collectionsAtStart = Collector.CollectionCount;
        var spread = new FrameSpread();
        var frames = engine.Run(o.Frames, o.Seconds, () => spread.Add(Engine.Clock.Time.UnscaledDeltaTime));
        var code = 0;
        if (o.Screenshot is not null)
        {
            var target = Path.GetFullPath(o.Screenshot);
            if (engine.SaveScreenshot(target))
            {
                StandardOutput.WriteLine("veyport: screenshot saved to " + target);
            }
            else
            {
                Console.Error.WriteLine("veyport: no screenshot: the " + backend.Name + " back end has no pixels to save");
                code = 1;
            }
        }
        var ran = "ran " + frames + " frames in " + (Engine.Clock.Time.RealtimeSinceStartupDouble - start).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                  + " s, " + (Collector.CollectionCount - collectionsAtStart) + " memory cleanups, " + spread.Text();
        EngineLog.Info("[App] " + ran);
        engine.Quit();
        EngineLog.MessageReceivedThreaded -= EchoProblems;
        StandardOutput.WriteLine("veyport: " + ran);
        if (options.AudioCapturePath is { } wav)
        {
            if (File.Exists(wav))
                StandardOutput.WriteLine("veyport: the sound of the run recorded to " + wav);
            else
            {
                Console.Error.WriteLine("veyport: the sound of the run couldn't be recorded to " + wav);
                code = 1;
            }
        }
        return code;
    }

    /// <summary>The window: the display scaled to fit 1200x540 (a 2400x1080 phone shows at half size).</summary>
    static (int W, int H) WindowSize(int w, int h)
    {
        var scale = Math.Min(1200.0 / w, 540.0 / h);
        if (scale > 1)
            scale = 1;
        return ((int)Math.Round(w * scale), (int)Math.Round(h * scale));
    }

    /// <summary>The assemblies whose start-up methods the engine runs: the host's, the runtime's and the start behaviour's (never the game's).</summary>
    static IReadOnlyList<Assembly> StartUpAssemblies() =>
        new[] { typeof(Program).Assembly, typeof(VeyPortLog).Assembly, typeof(VeyPortStart).Assembly };

    static void EchoProblems(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assertion)
            Console.Error.WriteLine("[" + type + "] " + message);
    }
}
