// A level's frame drawn through the real driver, in a window (run under Xvfb with Mesa where there is no
// display: `xvfb-run -a -s "-screen 0 1600x900x24" dotnet run -c Release --project bench -- --filter
// '*LevelDrawBenchmarks*'`). The demo game is installed by the real launcher, its code loaded from bytes,
// and the level's bundles opened and its scene loaded into an engine whose back end is the window's, at
// the phone's 2400x1080 drawn into a 1200x540 window as the app draws it. A frame is one engine frame on
// a manual clock: the game's behaviours, the scene's draw list and the GUI pass, the back end turning the
// list into pixels and the swap; nothing paces it. What the driver does past the swap is waited for, so a
// frame's figure holds the whole drawing.
//
// `draw-loop LEVEL SECONDS [SCREENSHOT]` (not a BenchmarkDotNet run) runs the same frames in a loop for a
// profiler and prints the median and least wall time and main thread's processor time a frame, and all
// threads' processor time a frame (the driver's own threads draw too; with LP_NUM_THREADS=0 the software
// driver draws on the main thread, so its figure is the whole drawing's work); with a path it first
// saves the picture of the set-up's last frame there, the same in every run.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Clock;
using Engine.Code;
using Engine.Content;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scenes;
using VeyPort.Launcher;

namespace Bench;

/// <summary>An engine with the window back end, standing in one of the demo game's levels.</summary>
internal sealed class LevelWindowRig : IDisposable
{
    readonly string m_root;
    readonly List<Bundle> m_open = new();
    readonly ManualClock m_clock = new(1.0 / 60.0);

    internal LevelWindowRig(string level)
    {
        m_root = Path.Combine(Path.GetTempPath(), "bench-draw-" + Guid.NewGuid().ToString("N")[..8]);
        var phone = Path.Combine(m_root, "phone");
        Installer.Install(new InstallOptions { PhoneDir = phone });
        var game = Path.Combine(phone, "files", "game");
        foreach (var d in new[] { "files", "config", "cache", "media", "package" })
            Directory.CreateDirectory(Path.Combine(m_root, d));
        Backend = new RaylibBackend(new DisplayInfo(2400, 1080, 60f));
        Engine = EngineInstance.Create(new EngineOptions
        {
            Backend = Backend,
            Clock = m_clock,
            Platform = RuntimePlatform.Android,
            Folders = new PlatformFolders
            {
                PersistentData = Path.Combine(m_root, "files"),
                PackagedData = Path.Combine(m_root, "package"),
                TemporaryCache = Path.Combine(m_root, "cache"),
                Data = Path.Combine(m_root, "package"),
                ApplicationData = Path.Combine(m_root, "files"),
            },
            Window = new BackendOptions { Title = "level draw bench", WindowWidth = 1200, WindowHeight = 540, Resizable = false },
            TouchSupported = true,
        });
        Engine.Start();
        // The same random sequence in every run (the particles' spawns), so two builds' pictures compare.
        global::Engine.Numerics.Rng.Seed(20261224);
        foreach (var name in Installer.GameDlls)
            CodeLoader.Load(File.ReadAllBytes(Path.Combine(game, "dlls", name + ".dll")));
        var deps = File.ReadAllLines(Path.Combine(game, "shared", "scene-deps.txt"));
        var needs = deps.First(l => l.StartsWith(level + ":", StringComparison.Ordinal))[(level.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var f in new[] { "resources.bundle", "shaders.bundle" }.Concat(needs).Select(n => Path.Combine(game, "shared", n)).Append(Path.Combine(game, "scenes", level + ".bundle")))
            m_open.Add(Bundle.Open(f) ?? throw new InvalidDataException("couldn't open " + f));
        _ = SceneManager.Load(level) ?? throw new InvalidDataException("the level didn't load");
        // Past the level's start: its behaviours have started, its textures are up, the frame is steady.
        Frames(120);
    }

    internal RaylibBackend Backend { get; }

    internal EngineInstance Engine { get; }

    /// <summary>Runs whole frames, each one frame length later than the last, and waits for the driver.</summary>
    internal void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_clock.Advance(m_clock.FrameSeconds);
            Engine.Step();
        }
        Backend.Finish();
    }

    public void Dispose()
    {
        foreach (var b in m_open)
            b.Unload(true);
        Engine.Dispose();
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, true);
    }

    /// <summary>The draw-loop command: frames for the given seconds, then the figures a frame.</summary>
    internal static int Loop(string level, double seconds, string? screenshot)
    {
        using var rig = new LevelWindowRig(level);
        // The picture after the set-up's frames, the same number in every run.
        if (screenshot is not null && !rig.Backend.SaveScreenshot(screenshot))
            return 1;
        var inv = CultureInfo.InvariantCulture;
        var times = new List<double>();
        var cpus = new List<double>();
        var all0 = ThreadCpu.ProcessSeconds();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var t0 = Stopwatch.GetTimestamp();
            var c0 = ThreadCpu.Seconds();
            rig.Frames(1);
            cpus.Add((ThreadCpu.Seconds() - c0) * 1000);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var all = (ThreadCpu.ProcessSeconds() - all0) * 1000 / times.Count;
        times.Sort();
        cpus.Sort();
        // The least of the frames' figures is the one the machine's other load spoiled least.
        Console.WriteLine(level + ": " + times.Count + " frames, wall median " + times[times.Count / 2].ToString("0.00", inv) + " ms, least "
                          + times[0].ToString("0.00", inv) + " ms; main thread median " + cpus[cpus.Count / 2].ToString("0.00", inv) + " ms, least "
                          + cpus[0].ToString("0.00", inv) + " ms; all threads " + all.ToString("0.00", inv) + " ms a frame; load average "
                          + File.ReadAllText("/proc/loadavg").Split(' ')[0]);
        Console.WriteLine(level + ": the last frame's draw calls: " + rig.Backend.QuadDrawCalls + " of quads (" + rig.Backend.QuadPieces + " of them pieces of cut quads), "
                          + rig.Backend.BatchDrawCalls + " of batches; " + rig.Backend.QuadsRegrouped + " quads moved ahead to a run of their texture; what split them: " + rig.Backend.Breaks);
        return 0;
    }
}

/// <summary>The calling thread's processor time (user and system), from the C library.</summary>
internal static class ThreadCpu
{
    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The whole process's processor time: every thread's, the driver's own included.</summary>
    internal static double ProcessSeconds() => ClockGetTime(ProcessCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    internal static double Seconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
}

[MemoryDiagnoser]
public class LevelDrawBenchmarks
{
    LevelWindowRig? m_rig;

    /// <summary>The level drawn.</summary>
    [Params("forest")]
    public string Level { get; set; } = "forest";

    [GlobalSetup]
    public void Setup() => m_rig = new LevelWindowRig(Level);

    [GlobalCleanup]
    public void Cleanup() => m_rig?.Dispose();

    /// <summary>One whole frame of the level in the window, drawn to the end.</summary>
    [Benchmark]
    public void Frame() => m_rig!.Frames(1);
}
