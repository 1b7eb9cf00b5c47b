// The engine: creates the platform layer's state, runs the start-up stages and the frame loop.
//
// Relies on: every module's static state (each module's own reset is called here, so a process can
// make a fresh engine, as tests do), the back end chosen by the app, whose facts it copies once the
// back end is open. There is one engine at a time. The frame itself is the frame
// loop's list of phases (FrameLoop); this class builds the default list and drives it.
//
// A frame's picture is shown at the start of the next frame: the frame ends by handing its draw list to
// the back end (DrawFrame), which hands it on to the driver without waiting; the pacing wait stops
// 1.5 ms before the deadline to let the back end ready the picture (ReadyPresent); the next frame reads
// its start, then shows that picture (Present) before anything that may block. See DefaultLoop.
using System.Reflection;
using Engine.Clock;
using Engine.Devices;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Ui;

namespace Engine;

/// <summary>The engine of the running app.</summary>
public sealed class EngineInstance : IDisposable
{
    // How late a frame may begin after its deadline and still keep to the deadlines' grid, seconds.
    const double LateStart = 0.0002;
    // How long before the deadline the pacing wait stops to ready the frame's picture, seconds.
    const double ReadyLead = 0.0015;

    readonly EngineOptions m_options;
    readonly IBackend m_backend;
    readonly DrawList m_drawList = new();
    readonly Action<InputState> m_poll;
    double m_frameStart;
    double m_deadline;
    bool m_started;
    // Set by Run while it steps the last of the frames it was asked for: that frame's pacing wait is left out.
    bool m_lastFrame;
    // Set once a frame's draw list has gone to the back end, until the picture is shown.
    bool m_pictureDue;
    // The start-up methods of every stage: looked for off the main thread from the engine's creation
    // on (the app has other work to do before it starts the engine), taken when the first stage runs.
    StartUpSearchThread? m_startUpSearch;
    List<StartUpMethod>? m_startUp;
    bool m_quit;
    // A search begun before the engine was made (BeginStartUpSearch), with the assemblies it covers;
    // the next Create for the same assemblies takes it.
    static StartUpSearchThread? s_earlySearch;
    static Assembly[]? s_earlySearchOf;

    EngineInstance(EngineOptions options)
    {
        m_options = options;
        m_backend = options.Backend;
        m_poll = PollInput;
    }

    /// <summary>The engine that runs now, or null.</summary>
    public static EngineInstance? Current { get; private set; }

    /// <summary>The back end.</summary>
    public IBackend Backend => m_backend;

    /// <summary>The draw list of the frame that was rendered last.</summary>
    public DrawList LastDrawList => m_drawList;

    /// <summary>Whether the engine has been asked to stop (window closed, app quit).</summary>
    public bool StopRequested => App.QuitRequested || m_backend.CloseRequested;

    /// <summary>Whether the quitting event has run.</summary>
    public bool HasQuit => m_quit;

    /// <summary>
    /// Begins looking for the start-up methods of <paramref name="assemblies"/> now, on a thread of its
    /// own, for an app that has other work to do before it makes the engine: the next
    /// <see cref="Create"/> whose options name the same assemblies, in the same order, takes this search
    /// instead of starting its own. The search touches no engine state; once done, its thread starts
    /// the thread pool, which the first frames use, so the main thread doesn't. <paramref name="then"/>,
    /// when given, runs on that thread between the two: work of the app's start that needs no engine
    /// (an exception from it is dropped; the app meets it again when it does that work itself).
    /// </summary>
    public static void BeginStartUpSearch(IReadOnlyList<Assembly> assemblies, Action? then = null)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var of = new Assembly[assemblies.Count];
        for (var i = 0; i < of.Length; i++)
            of[i] = assemblies[i] ?? throw new ArgumentException("the assembly list holds a null", nameof(assemblies));
        s_earlySearchOf = of;
        s_earlySearch = new StartUpSearchThread(of, startThreadPool: true, then);
    }

    // The early search when it covers exactly these assemblies; null otherwise. Taken once.
    static StartUpSearchThread? TakeEarlySearch(Assembly[] assemblies)
    {
        var search = s_earlySearch;
        var of = s_earlySearchOf;
        s_earlySearch = null;
        s_earlySearchOf = null;
        if (search is null || of is null || of.Length != assemblies.Length)
            return null;
        for (var i = 0; i < of.Length; i++)
            if (!ReferenceEquals(of[i], assemblies[i]))
                return null;
        return search;
    }

    /// <summary>Creates the engine; every module starts from its initial state.</summary>
    public static EngineInstance Create(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Current?.Dispose();
        var clock = options.Clock ?? new RealClock();
        EngineLog.BeginEngine();
        ObjectRegistry.Reset();
        ObjectLifecycle.Reset();
        BehaviourRunner.Reset();
        TaskRunner.Reset();
        Time.Reset(clock);
        FrameTimings.Reset();
        FrameTrace.Reset();
        Devices.Input.Reset();
        Devices.Input.TouchSupported = options.TouchSupported;
        App.Reset(options.Platform, options.Folders, options.Version, options.ProductName);
        DeviceInfo.Reset(options.Device, options.Backend.Graphics);
        Screen.Reset(options.Backend.Display);
        GraphicsDevice.Reset(options.Backend);
        Particles.ParticleSimulation.Reset();
        SceneManager.Reset();
        Content.ContentServices.Reset();
        Web.WebRequest.Reset();
        Physics.PhysicsSettings.Reset();
        Jni.JniRegistry.Reset();
        GuiRunner.Reset();
        Audio.AudioSystem.Reset();
        Video.VideoPlayer.s_live.Clear();
        Collector.Mode = CollectorMode.Enabled;
        var engine = new EngineInstance(options);
        var assemblies = new Assembly[options.StartUpAssemblies.Count];
        for (var i = 0; i < assemblies.Length; i++)
            assemblies[i] = options.StartUpAssemblies[i];
        engine.m_startUpSearch = TakeEarlySearch(assemblies) ?? new StartUpSearchThread(assemblies, startThreadPool: false);
        FrameLoop.Install(engine.DefaultLoop());
        Current = engine;
        return engine;
    }

    /// <summary>Opens the back end, runs the start-up stages and loads the first built-in scene.</summary>
    public void Start()
    {
        if (m_started)
            throw new InvalidOperationException("the engine has started already");
        m_started = true;
        m_backend.Open(m_options.Window with { RenderWidth = Screen.Width, RenderHeight = Screen.Height });
        // An opened back end knows its graphics device (the driver's names, the largest texture).
        DeviceInfo.Reset(m_options.Device, m_backend.Graphics);
        var sound = Audio.AudioSystem.Start(m_backend, Time.s_clock, m_options.AudioCapturePath);
        RunStartUp(StartUpStage.Earliest);
        var g = DeviceInfo.s_graphics;
        EngineLog.Info("[Engine] " + App.EngineName + " " + App.EngineVersion + " started: " + App.Platform + ", display "
                       + Screen.NativeWidth + "x" + Screen.NativeHeight + " at " + Screen.RefreshRate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
                       + " Hz, " + m_backend.Name + " back end, " + g.DeviceName + " (" + g.Api + "), sound: " + sound);
        RunStartUp(StartUpStage.BeforeFirstScene);
        if (SceneManager.BuiltInCount > 0)
            SceneManager.Load(SceneManager.BuiltInName(0));
        RunStartUp(StartUpStage.AfterFirstScene);
    }

    /// <summary>
    /// Runs one frame. It begins by showing the picture of the frame before and ends with its own drawn
    /// but not yet shown: the next Step shows it, or <see cref="Run"/>'s end does.
    /// </summary>
    public void Step()
    {
        if (!m_started)
            throw new InvalidOperationException("start the engine before stepping it");
        if (m_quit)
            throw new InvalidOperationException("the engine has quit");
        FrameLoop.RunFrame();
    }

    /// <summary>
    /// Runs frames until the window closes or the app quits, or until <paramref name="maxFrames"/> frames
    /// or <paramref name="maxSeconds"/> seconds of real time have run (0 or negative: no limit), calling
    /// <paramref name="afterFrame"/> after each; returns the frames run. It does not quit: the caller
    /// does, once it has done what it wants with the last frame (a screenshot, a closing line). The last
    /// frame's picture is shown before it returns, as no frame follows to show it.
    /// </summary>
    public long Run(long maxFrames = -1, double maxSeconds = -1, Action? afterFrame = null)
    {
        var start = Time.RealtimeSinceStartupDouble;
        long frames = 0;
        while (!StopRequested)
        {
            // The last frame asked for is shown as any other, but nothing follows it to wait for.
            m_lastFrame = maxFrames > 0 && frames + 1 >= maxFrames;
            try
            {
                Step();
            }
            finally
            {
                m_lastFrame = false;
            }
            frames++;
            afterFrame?.Invoke();
            if (maxFrames > 0 && frames >= maxFrames)
                break;
            if (maxSeconds > 0 && Time.RealtimeSinceStartupDouble - start >= maxSeconds)
                break;
        }
        // Outside any frame's timings: the next frame (if the caller runs more) shows it again.
        if (m_pictureDue)
        {
            m_pictureDue = false;
            m_backend.Present();
        }
        return frames;
    }

    /// <summary>Saves the last rendered frame as a PNG; false when the back end has no pixels.</summary>
    public bool SaveScreenshot(string path) => m_backend.SaveScreenshot(path);

    /// <summary>Raises the quitting event once; the engine steps no more frames afterwards.</summary>
    public void Quit()
    {
        if (m_quit)
            return;
        m_quit = true;
        EngineLog.Info("[Engine] quitting after " + Time.FrameCount + " frames");
        App.RaiseQuitting();
        Video.VideoPlayer.StopAll();
        Audio.AudioSystem.Shutdown();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (ReferenceEquals(Current, this))
        {
            Quit();
            Current = null;
        }
        Audio.AudioSystem.Shutdown();
        m_backend.Dispose();
    }

    void RunStartUp(StartUpStage stage)
    {
        if (m_startUp is null)
        {
            var (methods, takingParameters) = m_startUpSearch!.Wait();
            foreach (var key in takingParameters)
                EngineLog.Error("[Engine] start-up method " + key + " must take no parameters");
            m_startUp = methods;
        }
        foreach (var s in m_startUp)
        {
            if (s.Stage != stage)
                continue;
            try
            {
                s.Method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Exception(e.InnerException);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // NOTE: a frame's picture is shown as the next frame's second step, right after BeginFrame has read
    // the frame's start: the frame's drawing went to the driver at its end (DrawFrame), and a driver
    // that draws on threads of its own has drawn it during the pacing wait, so showing it (the copy
    // into the window and the swap) mostly finds it done. A slow swap is taken up by the frame's own
    // slack, after the start the frame times are read from, so the frames' period stays even; and it
    // comes before anything that may block (input, a scene's synchronous load), so a long frame never
    // holds back the picture of the frame before it. Latency: a picture reaches the window at the next
    // frame's start, within one period of the input its frame read. The window back end reads the
    // window's events right after its swap, so there the time from an event read to its picture shown
    // stays one period, as when the picture was shown at its own frame's end; input that arrives on
    // its own (a phone's touches) reaches the screen up to one period later than it did then.
    LoopEntry DefaultLoop()
    {
        static LoopEntry Step<T>(Action run) => new(typeof(T), run);
        return new LoopEntry(typeof(FramePhases.Root), null, new[]
        {
            new LoopEntry(typeof(FramePhases.Initialization), null, new[]
            {
                Step<FrameSteps.BeginFrame>(BeginFrame),
                Step<FrameSteps.Present>(Present),
                Step<FrameSteps.DeliverLog>(EngineLog.DeliverPending),
            }),
            new LoopEntry(typeof(FramePhases.EarlyFrame), null, new[]
            {
                Step<FrameSteps.PollInput>(() => Devices.Input.BeginFrame(m_poll)),
                Step<FrameSteps.AsyncOperations>(FrameUpdaters.RunEarly),
                Step<FrameSteps.SceneLoading>(SceneManager.Step),
            }),
            new LoopEntry(typeof(FramePhases.FixedStep), null, new[]
            {
                Step<FrameSteps.StartBehaviours>(BehaviourRunner.RunStarts),
                Step<FrameSteps.FixedBehaviours>(BehaviourRunner.RunFixed),
                Step<FrameSteps.Physics>(FrameUpdaters.RunFixed),
            }),
            new LoopEntry(typeof(FramePhases.Frame), null, new[]
            {
                Step<FrameSteps.StartBehaviours>(BehaviourRunner.RunStarts),
                Step<FrameSteps.FrameBehaviours>(BehaviourRunner.RunFrame),
                Step<FrameSteps.FrameTasks>(() => TaskRunner.Run(false)),
            }),
            new LoopEntry(typeof(FramePhases.LateFrame), null, new[]
            {
                Step<FrameSteps.StartBehaviours>(BehaviourRunner.RunStarts),
                Step<FrameSteps.LateBehaviours>(BehaviourRunner.RunLate),
                Step<FrameSteps.Simulation>(FrameUpdaters.RunLate),
            }),
            new LoopEntry(typeof(FramePhases.EndOfFrame), null, new[]
            {
                Step<FrameSteps.Render>(() => SceneRenderer.Render(m_drawList, Screen.Width, Screen.Height)),
                Step<FrameSteps.GuiPass>(() => GuiRunner.RunPass(m_drawList)),
                Step<FrameSteps.DrawFrame>(DrawFrame),
                Step<FrameSteps.EndOfFrameTasks>(() => TaskRunner.Run(true)),
                Step<FrameSteps.DeferredDestroy>(ObjectLifecycle.ProcessQueue),
                Step<FrameSteps.Pace>(Pace),
            }),
        });
    }

    void BeginFrame()
    {
        Time.BeginFrame();
        m_frameStart = Time.s_frameStart;
    }

    void PollInput(InputState state) => m_backend.PollInput(state, Screen.Width, Screen.Height);

    // The frame's draw list goes to the back end, which draws it into the frame's target and hands it to
    // the driver without waiting for it. The frame's start-of-wait mark follows (FrameTimings).
    void DrawFrame()
    {
        var t0 = Time.s_clock.Now;
        m_backend.Render(m_drawList);
        var t1 = Time.s_clock.Now;
        FrameTimings.MarkRender((t1 - t0) * 1000.0);
        FrameTimings.MarkDrawn(t1);
        m_pictureDue = true;
    }

    // The last drawn frame shown in the window. Every frame shows one, the same again when none was
    // drawn since (the first frame: the window's empty picture), as a window back end may read the
    // window's events as it shows.
    void Present()
    {
        m_pictureDue = false;
        var t0 = Time.s_clock.Now;
        m_backend.Present();
        FrameTimings.MarkPresent((Time.s_clock.Now - t0) * 1000.0);
    }

    void Pace()
    {
        // NOTE: the deadline advances by whole periods from the last one, so a wake-up a little late
        // evens out in the next frame instead of drifting. A frame that began later than LateStart
        // after its deadline (the wait woke late) or ran past its next one starts the count again
        // from its own start: the frame after a late one is a whole period, not a short one that
        // catches up, since a short frame is as uneven to the eye as the late one.
        var rate = App.VSyncCount > 0 ? Screen.RefreshRate / App.VSyncCount : App.TargetFrameRate;
        if (rate > 0 && !m_lastFrame)
        {
            var period = 1.0 / rate;
            var now = Time.s_clock.Now;
            m_deadline = m_frameStart - m_deadline > LateStart ? m_frameStart + period : m_deadline + period;
            if (m_deadline < now || m_deadline > now + period)
                m_deadline = now + Math.Max(0, period - (now - m_frameStart));
            // NOTE: the picture is readied a little before the deadline (in the window: its copy into
            // the window drawn and handed to the driver, the frame's own drawing done by then), so the
            // next frame's Present only swaps it in and waits for no drawing.
            if (m_pictureDue && m_deadline - ReadyLead > now)
            {
                Time.s_clock.WaitUntil(m_deadline - ReadyLead);
                m_backend.ReadyPresent();
            }
            Time.s_clock.WaitUntil(m_deadline);
        }
        FrameTimings.EndFrame(m_frameStart);
    }
}
