// The code-loading self-test: replaces the start sequence when the marker file dll-test is in the
// persistent data folder. Step by step, with a pass or fail line for each, it checks what running the
// converted game depends on: the framework metadata images, the game's assemblies and the glue loaded
// from the app package, the loadability of every game type, static initialisers, the creation of every
// behaviour type, the converted game's patched entry points, a live game behaviour, a converted object
// template and its timeline, the shared bundles and one converted scene with the audio test inside it.
// Every line goes to the engine log ("[GAME] " + line) and to the report, which the GUI pass shows in a
// scroll view and which is saved as game-dll-test.txt at the end.
//
// Two more markers change the course: boot hands over to the game-boot self-test right after the code
// is loaded (GameDllTest.Boot.cs), scene-sync loads the scene synchronously.
//
// Relies on: the engine's code loader, objects, bundles, scenes, log, GUI and the safe file write;
// PackagedFile for the package reads; the hosted game's members by name only (nothing of the game is
// known at build time). Main thread only: the task, the GUI pass and both log callbacks run there, so
// the counters need no lock. Left out: the game's own start (the self-test does its own loading).
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Clock;
using Engine.Code;
using Engine.Content;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Ui;

/// <summary>The code-loading self-test behaviour.</summary>
public sealed partial class GameDllTest : Behaviour
{
    /// <summary>The report file in the persistent data folder.</summary>
    public const string ReportFile = "game-dll-test.txt";

    /// <summary>The assemblies to load, in order: the six game assemblies, then the glue.</summary>
    public static readonly IReadOnlyList<string> Order = VeyPortStart.GameDlls.Append("VeyPort.Glue").ToArray();

    /// <summary>The framework assemblies whose metadata images are fed to the code loader, in order.</summary>
    public static readonly IReadOnlyList<string> AotMetadata = VeyPortStart.AotMetadata;

    // The engine's words inside the report lines.
    const string BehaviourPlural = "Behaviours";
    const string TemplateWord = "template";
    const string SceneObjectPlural = "SceneObjects";
    const string Ok = "ok  ";
    const string Fail = "FAIL";
    const int MaxListed = 30;

    // The report, one line per Log call.
    readonly StringBuilder m_Report = new();
    // Error and exception messages seen while enabled, except the self-test's own.
    int m_Errors;
    // Scroll position of the on-screen report.
    Vector2 m_Scroll;
    // Set by the game-boot self-test when it takes over: the report is no longer drawn.
    bool m_Boot;
    // The report as drawn, rebuilt only when a line was added.
    string? m_Shown;
    // The scene step's counts of error messages by their first 120 characters, in the order first seen.
    Dictionary<string, (int Count, int First)>? m_SceneErrors;
    readonly Dictionary<string, Assembly> m_Loaded = new(StringComparer.Ordinal);

    /// <summary>The report so far.</summary>
    public string Report => m_Report.ToString();

    /// <summary>Error and exception messages logged while the behaviour was enabled (the self-test's own not counted).</summary>
    public int Errors => m_Errors;

    /// <summary>Scroll position of the on-screen report.</summary>
    public Vector2 Scroll
    {
        get => m_Scroll;
        set => m_Scroll = value;
    }

    /// <summary>Whether the game-boot self-test has taken over (the report is not drawn then).</summary>
    public bool BootMode => m_Boot;

    /// <summary>The main frame task while it runs, then the finished task.</summary>
    public FrameTask? Task { get; private set; }

    /// <summary>
    /// Logs "[GAME] " + <paramref name="line"/> and appends the line to the report. Line breaks inside
    /// it (an exception's message may hold some) become spaces: the report keeps one line per entry.
    /// </summary>
    public void Log(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.AsSpan().IndexOfAny('\n', '\r') >= 0)
            line = line.TrimEnd('\r', '\n').Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        EngineLog.Info("[GAME] " + line);
        m_Report.Append(line).Append(Environment.NewLine);
        m_Shown = null;
    }

    /// <summary>Runs <paramref name="test"/>; logs "ok   what: result", or "FAIL what: " and the exception. Never throws.</summary>
    public void Check(string what, Func<string?> test)
    {
        ArgumentNullException.ThrowIfNull(what);
        ArgumentNullException.ThrowIfNull(test);
        string? result;
        try
        {
            result = test();
        }
        catch (Exception e)
        {
            Log("FAIL " + what + ": " + Inner(e));
            return;
        }
        Log("ok   " + what + ": " + result);
    }

    /// <summary>The innermost cause behind reflection's and type initialisation's wrappers, as "Type: message".</summary>
    public static string Inner(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        while (e.GetType() == typeof(TargetInvocationException) || e.GetType() == typeof(TypeInitializationException))
        {
            if (e.InnerException is null)
                break;
            e = e.InnerException;
        }
        return e.GetType().Name + ": " + e.Message;
    }

    /// <summary>A frame task that reads packaged file <paramref name="name"/> and hands its bytes (or null) to <paramref name="done"/>.</summary>
    public static IEnumerator Read(string name, Action<byte[]?> done) => PackagedFile.Read(name, done);

    protected override void OnEnabled() => EngineLog.MessageReceived += OnLog;

    protected override void OnDisabled()
    {
        EngineLog.MessageReceived -= OnLog;
        // A scene step cut short (the behaviour destroyed while it waits) leaves no callback behind.
        EngineLog.MessageReceived -= OnSceneLog;
    }

    protected override void OnStarted() => Task = StartTask(Run());

    void OnLog(string msg, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception && !msg.StartsWith("[GAME]", StringComparison.Ordinal))
            m_Errors++;
    }

    // The scene step's second callback: counts each error by its first 120 characters.
    void OnSceneLog(string msg, string stack, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception) || msg.StartsWith("[GAME]", StringComparison.Ordinal) || m_SceneErrors is null)
            return;
        var key = msg.Length > 120 ? msg[..120] : msg;
        m_SceneErrors[key] = m_SceneErrors.TryGetValue(key, out var c) ? (c.Count + 1, c.First) : (1, m_SceneErrors.Count);
    }

    static string Status(bool ok) => ok ? Ok : Fail;

    static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    IEnumerator Run()
    {
        Log(F("start: {0}, {1}", App.Platform, DeviceInfo.Model));

        foreach (var name in AotMetadata)
        {
            byte[]? image = null;
            yield return Read("aot/" + name + ".dll.bytes", b => image = b);
            if (image is null)
            {
                Log("FAIL missing aot/" + name);
                continue;
            }
            var code = CodeLoader.LoadMetadataForAotAssembly(name, image, MetadataMode.SuperSet);
            Log(F("{0} AOT metadata {1}: {2}", Status(code == MetadataLoadResult.Ok), name, code));
        }

        foreach (var name in Order)
        {
            byte[]? bytes = null;
            yield return Read("game/" + name + ".dll.bytes", b => bytes = b);
            if (bytes is null)
            {
                Log("FAIL missing " + name);
                yield break;
            }
            try
            {
                m_Loaded[name] = CodeLoader.Load(bytes);
            }
            catch (Exception e)
            {
                Log("FAIL load " + name + ": " + e.GetType().Name + ": " + e.Message);
                yield break;
            }
            Log(F("ok   loaded {0} ({1} KB)", name, bytes.Length / 1024));
        }

        var game = m_Loaded[Order[5]];
        var glue = m_Loaded[Order[6]];
        // Not guarded: a glue that can't install ends the test here, and the engine logs why.
        var install = glue.GetType("VeyPortTouchState", true)!.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                      ?? throw new MissingMethodException("VeyPortTouchState", "Install");
        install.Invoke(null, null);

        if (File.Exists(Path.Combine(App.PersistentDataPath, "boot")))
        {
            StartTask(BootGame(game));
            yield break;
        }

        Type[]? types = null;
        Check("all game types load", () =>
        {
            try
            {
                types = game.GetTypes();
                return types.Length + " types";
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
                foreach (var le in e.LoaderExceptions.Where(x => x is not null).Take(20))
                    Log("     loader: " + le!.Message);
                throw new TypeLoadException(e.LoaderExceptions.Length + " types failed");
            }
        });
        if (types is null)
            yield break;

        PatchedEntryPoints(game);
        yield return null;

        StaticInitialisers(types);
        yield return null;

        BehaviourTypes(types);
        yield return null;

        var errorsBefore = m_Errors;
        var live = new SceneObject("live");
        Check("WindowManager runs (Update for 30 frames)", () =>
        {
            var added = live.AddComponent(game.GetType("WindowManager", true)!);
            if (added is null)
                throw new InvalidOperationException("null");
            return "added";
        });
        for (var i = 0; i < 30; i++)
            yield return null;
        Log(F("{0} errors logged while running: {1}", Status(m_Errors == errorsBefore), m_Errors - errorsBefore));

        yield return ConvertedTemplate();

        if (File.Exists(Path.Combine(App.PersistentDataPath, "scene.bundle")))
            yield return SceneStep();

        Log("done; errors logged during the whole test: " + m_Errors);
        try
        {
            SafeFile.WriteText(Path.Combine(App.PersistentDataPath, ReportFile), m_Report.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("could not write report: " + e.Message);
        }
    }

    void PatchedEntryPoints(Assembly game)
    {
        static object? Get(Assembly game, string property) =>
            game.GetType("OutputFolder", true)!.GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

        Check("OutputFolder.PlayerDataFolderPath -> VeyPortPaths.Saves", () => Get(game, "PlayerDataFolderPath") as string);
        Check("OutputFolder.AppData", () => Get(game, "AppData") as string);
        Check("OutputFolder.BuildOutputPath", () => Get(game, "BuildOutputPath") as string);
        Check("VeyPortPatched.ListGet (generic AOT List<bool>)", () =>
        {
            var get = game.GetType("VeyPortPatched", true)!.GetMethod("ListGet", BindingFlags.Public | BindingFlags.Static, new[] { typeof(List<bool>), typeof(int) })
                      ?? throw new MissingMethodException("VeyPortPatched", "ListGet");
            var list = new List<bool> { true };
            var first = (bool)get.Invoke(null, new object[] { list, 0 })!;
            var second = (bool)get.Invoke(null, new object[] { list, 5 })!;
            if (!first || second)
                throw new InvalidOperationException(F("got {0}/{1}, expected True/False", first, second));
            return "True/False";
        });
        Check("XboxControllerInput.GetButton -> VeyPortVirtualPad", () =>
        {
            var input = game.GetType("SmartInput.XboxControllerInput", true)!;
            var button = input.GetNestedType("Button") ?? throw new TypeLoadException("SmartInput.XboxControllerInput has no Button");
            var get = input.GetMethod("GetButton", BindingFlags.Public | BindingFlags.Static, new[] { button, typeof(int) })
                      ?? throw new MissingMethodException("SmartInput.XboxControllerInput", "GetButton");
            return Convert.ToString(get.Invoke(null, new[] { Enum.ToObject(button, 0), -1 }), CultureInfo.InvariantCulture);
        });
        Check("VeyPortVideoAdapter implements IVideoPlayer", () =>
        {
            var player = game.GetType("IVideoPlayer", true)!;
            var adapter = game.GetType("VeyPortVideoAdapter", true)!;
            return player.IsAssignableFrom(adapter) ? "yes" : throw new InvalidOperationException("no");
        });
    }

    void StaticInitialisers(Type[] types)
    {
        var ran = 0;
        var failed = new List<string>();
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition)
                continue;
            try
            {
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                ran++;
            }
            catch (Exception e)
            {
                failed.Add(t.FullName + ": " + Inner(e));
            }
        }
        Log(F("{0} static constructors: {1} ran, {2} failed", Status(failed.Count == 0), ran, failed.Count));
        foreach (var f in failed.Take(MaxListed))
            Log("     " + f);
    }

    void BehaviourTypes(Type[] types)
    {
        // Inactive, so nothing added below it runs.
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var candidates = types.Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition).ToArray();
        var added = 0;
        var kept = new List<string>();
        foreach (var t in candidates)
        {
            var child = new SceneObject(t.Name);
            child.Transform.SetParent(holder.Transform, false);
            try
            {
                if (child.AddComponent(t) is null)
                    kept.Add(t.FullName + ": the addition gave no component (null)");
                else
                    added++;
            }
            catch (Exception e)
            {
                kept.Add(t.FullName + ": " + Inner(e));
            }
        }
        Log(Status(kept.Count == 0) + " " + BehaviourPlural + " added: " + added + " of " + candidates.Length);
        foreach (var k in kept.Take(MaxListed))
            Log("     " + k);
        Destroy(holder);
    }

    IEnumerator ConvertedTemplate()
    {
        byte[]? bytes = null;
        yield return Read("game/converted.bundle", b => bytes = b);
        if (bytes is null)
            yield break;
        var errorsBefore = m_Errors;
        var bundle = Bundle.Open(bytes);
        var template = bundle?.LoadAll().OfType<SceneObject>().FirstOrDefault();
        if (template is null)
        {
            Log("FAIL converted bundle: no " + TemplateWord);
        }
        else
        {
            var instance = Instantiate(template);
            var behaviours = 0;
            Behaviour? timeline = null;
            foreach (var b in instance.GetComponentsInChildren<Behaviour>(true))
            {
                var json = ContentSerializer.ToJson(b);
                Log("     " + b.SceneObject.Name + ": " + b.GetType().FullName + " " + (json.Length > 160 ? json[..160] + "..." : json));
                behaviours++;
                if (timeline is null && b.GetType().Name == "TimelineSequence")
                    timeline = b;
            }
            var missing = instance.GetComponentsInChildren<MissingScript>(true).Length;
            Log(Status(behaviours > 0 && missing == 0) + " converted " + TemplateWord + " " + template.Name + ": " + behaviours + " game components, " + missing + " missing scripts");

            if (timeline is not null)
            {
                var moving = instance.Transform.ChildCount > 0 ? instance.Transform.GetChild(0) : instance.Transform;
                var (p0, r0) = (moving.LocalPosition, moving.LocalRotation);
                Check("TimelineSequence.AnimatorDriver.Restart()", () =>
                {
                    var driver = timeline.GetType().GetProperty("AnimatorDriver")?.GetValue(timeline)
                                 ?? throw new MissingMemberException(timeline.GetType().FullName, "AnimatorDriver");
                    (driver.GetType().GetMethod("Restart", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                     ?? throw new MissingMethodException(driver.GetType().FullName, "Restart")).Invoke(driver, null);
                    return "started";
                });
                yield return new WaitSeconds(1.5f);
                var moved = Vector3.DistanceSquared(p0, moving.LocalPosition);
                var dot = Math.Min(1f, Math.Abs(Quaternion.Dot(r0, moving.LocalRotation)));
                var turned = dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * 57.29578f;
                Log(F("{0} {1} animated: moved {2:0.000}, turned {3:0.0} deg",
                    Status(moved >= 1e-10f || dot <= 0.999999f), moving.SceneObject.Name, MathF.Sqrt(moved), turned));
            }
        }
        Log(F("{0} errors logged by the converted {1}: {2}", Status(m_Errors == errorsBefore), TemplateWord, m_Errors - errorsBefore));
    }

    IEnumerator SceneStep()
    {
        var persistent = App.PersistentDataPath;
        var errorsBefore = m_Errors;
        m_SceneErrors = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        EngineLog.MessageReceived += OnSceneLog;
        var start = Time.RealtimeSinceStartupDouble;
        try
        {
            var shared = Path.Combine(persistent, "shared");
            if (Directory.Exists(shared))
            {
                var order = Path.Combine(shared, "load-order.txt");
                var files = File.Exists(order)
                    ? File.ReadAllLines(order).Select(l => Path.Combine(shared, l)).ToArray()
                    : Directory.GetFiles(shared, "*.bundle");
                var opened = 0;
                foreach (var f in files)
                {
                    if (Bundle.Open(f) is not null)
                        opened++;
                    else
                        Log("FAIL shared bundle " + Path.GetFileName(f) + " did not load");
                }
                Log(F("{0} shared bundles loaded: {1} of {2} in {3:0.0} s", Status(opened == files.Length), opened, files.Length, Time.RealtimeSinceStartupDouble - start));
            }

            var path = Path.Combine(persistent, "scene.bundle");
            var bundle = Bundle.Open(path);
            var scenes = bundle?.ScenePaths ?? Array.Empty<string>();
            if (scenes.Length == 0)
            {
                Log("FAIL scene bundle did not load");
            }
            else
            {
                var scene = Path.GetFileNameWithoutExtension(scenes[0]);
                var sync = File.Exists(Path.Combine(persistent, "scene-sync"));
                Log("     loading " + scene + " " + (sync ? "synchronously (LoadLevelAdditive)" : "asynchronously (LoadLevelAdditiveAsync)"));
                if (sync)
                {
                    SceneManager.Load(scene, LoadMode.Additive);
                    yield return null;
                }
                else if (SceneManager.LoadAsync(scene, LoadMode.Additive) is { } op)
                {
                    while (!op.IsDone)
                        yield return null;
                }
                var loaded = Loaded(scene);
                Log(F("{0} scene {1} loaded in {2:0.0} s (bundle {3} MB)", Status(loaded is not null), scene,
                    Time.RealtimeSinceStartupDouble - start, new FileInfo(path).Length / 1048576));

                yield return new WaitRealSeconds(3f);
                int objects = 0, behaviours = 0, missing = 0;
                foreach (var root in loaded?.GetRootObjects() ?? Array.Empty<SceneObject>())
                {
                    foreach (var t in root.GetComponentsInChildren<Transform>(true))
                    {
                        objects++;
                        foreach (var c in t.SceneObject.Components)
                        {
                            if (c is MissingScript)
                                missing++;
                            else if (c is Behaviour)
                                behaviours++;
                        }
                    }
                }
                Log(Status(missing == 0) + " scene objects: " + objects + " " + SceneObjectPlural + ", " + behaviours + " game components, " + missing + " missing scripts");
            }

            yield return AudioTest();
        }
        finally
        {
            EngineLog.MessageReceived -= OnSceneLog;
        }
        var counted = m_SceneErrors;
        m_SceneErrors = null;
        Log(F("     errors logged by the scene: {0} ({1} distinct)", m_Errors - errorsBefore, counted.Count));
        foreach (var (msg, c) in counted.OrderByDescending(kv => kv.Value.Count).ThenBy(kv => kv.Value.First).Take(10).Select(kv => (kv.Key, kv.Value)))
            Log(F("       {0}x {1}", c.Count, msg.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')));
    }

    static Scene? Loaded(string name)
    {
        for (var i = 0; i < SceneManager.LoadedCount; i++)
        {
            var s = SceneManager.GetLoaded(i);
            if (s.Name == name && s.IsLoaded)
                return s;
        }
        return null;
    }

    protected override void OnGui()
    {
        if (m_Boot)
            return;
        Gui.Skin.Label.FontSize = Screen.Height / 50;
        // The report goes over whatever the test has loaded (the scene step's level is bright): a box
        // of the skin's own style behind it keeps every line readable.
        Gui.Box(new Rect(0, 0, Screen.Width, Screen.Height));
        m_Scroll = GuiLayout.BeginScrollView(m_Scroll, GuiLayout.Width(Screen.Width), GuiLayout.Height(Screen.Height));
        GuiLayout.Label(m_Shown ??= m_Report.ToString());
        GuiLayout.EndScrollView();
    }
}
