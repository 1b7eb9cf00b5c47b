// The test harness shared by every test project: a headless engine on a manual clock, with frames
// stepped by hand, input injected between frames and the engine log captured. The engine resets its
// own modules when it is made; the harness resets the runtime's static services before the engine is
// made and after it is gone, so no test sees another's state.
using System.Reflection;
using Engine.Clock;
using Engine.Devices;
using Engine.Headless;
using Engine.Log;
using Engine.Platform;

namespace Engine.Testing;

/// <summary>A headless engine for one test. Dispose it at the end of the test.</summary>
public sealed class TestEngine : IDisposable
{
    readonly List<LogEntry> m_log = new();
    readonly object m_logLock = new();
    bool m_disposed;

    TestEngine(EngineInstance engine, HeadlessBackend backend, ManualClock clock, string root, bool ownsRoot)
    {
        Engine = engine;
        Backend = backend;
        Clock = clock;
        Root = root;
        m_ownsRoot = ownsRoot;
        EngineLog.MessageReceivedThreaded += Capture;
    }

    readonly bool m_ownsRoot;

    /// <summary>The engine.</summary>
    public EngineInstance Engine { get; }

    /// <summary>The headless back end (its Next input is what the next frame reads).</summary>
    public HeadlessBackend Backend { get; }

    /// <summary>The manual clock: frames last <see cref="ManualClock.FrameSeconds"/>; Advance moves time inside a frame.</summary>
    public ManualClock Clock { get; }

    /// <summary>A fresh folder for the test; the phone folders live below it.</summary>
    public string Root { get; }

    /// <summary>The persistent data folder.</summary>
    public string PersistentData => App.PersistentDataPath;

    /// <summary>The input the next frame sees.</summary>
    public InputState Input => Backend.Next;

    /// <summary>
    /// Creates a headless engine. With no <paramref name="root"/> a temporary folder is made (and removed
    /// at the end); the phone folders files/, config/, cache/, media/ and package/ are made below it.
    /// <paramref name="packagedData"/> replaces the packaged data folder (package/), for example with a
    /// jar:file:// address into an app package zip, as on Android.
    /// </summary>
    public static TestEngine Create(
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        string? root = null,
        DisplayInfo? display = null,
        double frameSeconds = 1.0 / 60.0,
        IEnumerable<Assembly>? startUpAssemblies = null,
        bool start = true,
        string? packagedData = null,
        string? audioCapture = null)
    {
        var ownsRoot = root is null;
        root ??= Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N")[..12]);
        foreach (var d in new[] { "files", "config", "cache", "media", "package" })
            Directory.CreateDirectory(Path.Combine(root, d));
        VeyPortServices.Reset();
        var backend = new HeadlessBackend(display ?? new DisplayInfo(1920, 1080, 60f));
        var clock = new ManualClock(frameSeconds);
        var engine = EngineInstance.Create(new EngineOptions
        {
            Backend = backend,
            Clock = clock,
            Platform = platform,
            Folders = new PlatformFolders
            {
                PersistentData = Path.Combine(root, "files"),
                PackagedData = packagedData ?? Path.Combine(root, "package"),
                TemporaryCache = Path.Combine(root, "cache"),
                Data = Path.Combine(root, "package"),
                ApplicationData = Path.Combine(root, "files"),
            },
            Device = new DeviceDescription { Model = "Test Device", OperatingSystem = "Test OS 1.0", ProcessorType = "Test CPU", ProcessorCount = 4, SystemMemoryMb = 4096 },
            Version = "test",
            ProductName = "test",
            StartUpAssemblies = startUpAssemblies?.ToArray() ?? Array.Empty<Assembly>(),
            TouchSupported = platform == RuntimePlatform.Android,
            AudioCapturePath = audioCapture,
        });
        var t = new TestEngine(engine, backend, clock, root, ownsRoot);
        if (start)
            engine.Start();
        return t;
    }

    /// <summary>
    /// Forgets the code loaded from bytes so far (it stays alive, unfound by name), so a test can load
    /// another build of an assembly of the same name. The process keeps loaded code for its whole run.
    /// </summary>
    public static void ForgetLoadedCode() => Code.CodeLoader.Forget();

    /// <summary>Runs <paramref name="frames"/> frames; the clock moves one frame length before each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(Clock.FrameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Step();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException("condition not met after " + maxFrames + " frames");
    }

    /// <summary>
    /// Bytes the main thread allocates over <paramref name="frames"/> frames: the least of up to five
    /// such windows. Garbage made every frame shows in every window; a one-off of the runtime (a method
    /// recompiled at a higher tier under load initialising a cache) shows in one window only.
    /// </summary>
    public long SteadyAllocation(int frames = 20)
    {
        var least = long.MaxValue;
        for (var w = 0; w < 5 && least > 0; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>Every message logged so far, in order.</summary>
    public IReadOnlyList<LogEntry> Log
    {
        get
        {
            lock (m_logLock)
                return m_log.ToArray();
        }
    }

    /// <summary>The texts of the messages logged so far.</summary>
    public IReadOnlyList<string> LogTexts => Log.Select(e => e.Message).ToArray();

    /// <summary>Forgets the messages captured so far.</summary>
    public void ClearLog()
    {
        lock (m_logLock)
            m_log.Clear();
    }

    /// <summary>Presses or releases a key for the frames that follow.</summary>
    public void SetKey(KeyCode key, bool down) => Input.Keys[(int)key] = down;

    /// <summary>Puts one finger at a position (render pixels, origin bottom-left), or lifts every finger with null.</summary>
    public void SetTouch(System.Numerics.Vector2? at)
    {
        if (at is null)
        {
            Input.TouchCount = 0;
            return;
        }
        Input.Touches[0] = new Touch(0, at.Value, default, Input.TouchCount == 0 ? TouchPhase.Began : TouchPhase.Moved);
        Input.TouchCount = 1;
    }

    /// <summary>Ends the engine (its quitting event runs), resets the runtime's services and removes the temporary folder.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        EngineLog.MessageReceivedThreaded -= Capture;
        Engine.Dispose();
        VeyPortServices.Reset();
        if (m_ownsRoot)
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    void Capture(string message, string stack, LogType type)
    {
        // The engine's start and quit lines say nothing about the code under test; leaving them out
        // keeps tests that read the log exact.
        if (type == LogType.Information && message.StartsWith("[Engine] ", StringComparison.Ordinal)
            && (message.StartsWith("[Engine] " + App.EngineName + " ", StringComparison.Ordinal) || message.StartsWith("[Engine] quitting after ", StringComparison.Ordinal)))
            return;
        lock (m_logLock)
            m_log.Add(new LogEntry(message, stack, type));
    }
}

/// <summary>One captured engine log message.</summary>
public sealed record LogEntry(string Message, string StackTrace, LogType Type);
