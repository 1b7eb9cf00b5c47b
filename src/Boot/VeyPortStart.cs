// The start behaviour: the behaviour of the app's first scene, which brings the hosted game up.
//
// One frame task does it all, in order: the self-test hand-over (marker dll-test), survival across scene
// loads, the landscape-only orientation, the installed-game check, the framework metadata images read
// from the app package, the glue's bytes, the six game assemblies and the glue loaded from bytes, the
// glue's touch-state hook, the all-abilities routine (marker all-abilities), the physics solver
// default, the content bundles, the first-run shader warm-up and finally the game's bootstrap scene.
// A failure that leaves the game unplayable stops the sequence for good and leaves a plain-language
// problem text, which the GUI pass draws until the player leaves; a missing metadata image costs only
// a log line.
//
// Relies on: the engine's code loader, web request, physics settings and GUI; the runtime's scene
// loader (VeyPortScenes) and shader warm-up (VeyPortShaderWarmup). The log file, host bridge and boot
// configuration are in place before this runs. Main thread only.
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Code;
using Engine.Content;
using Engine.Clock;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Ui;

/// <summary>Runs the start sequence and shows its problem text or the warm-up progress.</summary>
public sealed class VeyPortStart : Behaviour
{
    /// <summary>The name the app registers its first scene under.</summary>
    public const string FirstSceneName = "veyport-start";

    /// <summary>Shown when the launcher has not installed the game.</summary>
    public const string NotInstalledText = "The game isn't set up yet. Go back to the launcher.";

    /// <summary>Shown when the game's assemblies or the glue can't be loaded.</summary>
    public const string CodeText = "The game's code couldn't be loaded. Try setting it up again.";

    /// <summary>Shown when the content bundles can't be opened.</summary>
    public const string DataText = "The game's data couldn't be opened. Try setting it up again.";

    /// <summary>
    /// Shown when the game was converted to another bundle format than this app reads; an install from
    /// before the format was named in installed.txt counts as format 1.
    /// </summary>
    public static string OlderInstallText(int format)
        => "The game was set up for " + (format < Bundle.FormatVersion ? "an older" : "a newer") + " version of this app (bundle format "
           + format.ToString(CultureInfo.InvariantCulture) + "; this app reads " + Bundle.FormatVersion.ToString(CultureInfo.InvariantCulture)
           + "). Go back to the launcher to set it up again.";

    /// <summary>The bundle format named by installed.txt's "bundles N" line; 1 when there is none, 0 when unreadable.</summary>
    public static int InstalledBundleFormat(string installedFile)
    {
        ArgumentNullException.ThrowIfNull(installedFile);
        string[] lines;
        try
        {
            lines = TextLines.Read(installedFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var line in lines)
            if (line.StartsWith("bundles ", StringComparison.Ordinal))
                return int.TryParse(line.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return 1;
    }

    /// <summary>Shown when the self-test marker is set but this build carries no self-test.</summary>
    public const string NoSelfTestText = "The self-test isn't part of this build. Remove the dll-test file to play.";

    /// <summary>The name of the self-test behaviour's type, looked up among the loaded assemblies.</summary>
    public const string SelfTestType = "GameDllTest";

    /// <summary>The scene the hosted game starts with.</summary>
    public const string BootstrapScene = "loadBootstrap";

    /// <summary>The six game assembly names in load order; the last is the game's main script assembly.</summary>
    public static readonly IReadOnlyList<string> GameDlls = new[]
    {
        "LibTessDotNet", "LostPolygon.SpriteSharp.Clipper", "J2i.Net.XInputWrapper", "SteamworksManaged",
        "Game.FirstPass", "Game.Main",
    };

    /// <summary>The framework assemblies whose metadata images are fed to the code loader, in order.</summary>
    public static readonly IReadOnlyList<string> AotMetadata = new[]
    {
        "mscorlib", "System", "System.Core", typeof(EngineObject).Assembly.GetName().Name!,
    };

    const string WarmupLead = "Getting the graphics ready, only the first time (a minute or two): ";
    const string WarmupTail = "%\n\nTap to skip for now";

    // The problem text on screen; set at most once, by the failing step.
    string? m_Problem;
    // The label style, made for one screen height and one skin label style and reused while they hold.
    GuiStyle? m_Style;
    int m_StyleHeight = -1;
    GuiStyle? m_StyleSource;
    // The progress text for the last percentage shown, so a steady percentage costs nothing per frame.
    string? m_ProgressText;
    int m_ProgressShown = -1;

    /// <summary>The problem text on screen, or null while there is none.</summary>
    public string? Problem => m_Problem;

    /// <summary>The start sequence's frame task while it runs, then the finished task.</summary>
    public FrameTask? Sequence { get; private set; }

    /// <summary>The all-abilities frame task when the marker started one.</summary>
    public FrameTask? AllAbilitiesTask { get; private set; }

    /// <summary>
    /// Builds the app's first scene: a camera with a black background, and a scene object carrying this
    /// behaviour. Register it as the first built-in scene, before the engine starts.
    /// </summary>
    public static void BuildFirstScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = new SceneObject("Start Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        new SceneObject("VeyPort Start").AddComponent<VeyPortStart>();
    }

    /// <summary>Registers <see cref="BuildFirstScene"/> as a built-in scene; call it first, so it is scene 0.</summary>
    public static void RegisterFirstScene() => SceneManager.RegisterBuiltIn(FirstSceneName, BuildFirstScene);

    protected override void OnStarted() => Sequence = StartTask(Run());

    /// <summary>Records a start failure: the problem text, its error line and, when given, the exception.</summary>
    public void Fail(string what, Exception? e)
    {
        ArgumentNullException.ThrowIfNull(what);
        // The first failing step names the problem; nothing after it may replace that.
        m_Problem ??= what;
        EngineLog.Error("[VeyPort] start: " + LogText.Escape(what));
        if (e is not null)
            EngineLog.Exception(e);
    }

    /// <summary>
    /// A frame task that reads a file of the packaged data folder through a web request and hands its
    /// bytes to <paramref name="done"/>, or null when it can't be read. Logs nothing.
    /// </summary>
    public static IEnumerator Read(string name, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(done);
        // On Android the packaged data folder is already a jar:file:// address into the app package.
        return PackagedFile.Request(Path.Combine(App.PackagedDataPath, name), done);
    }

    /// <summary>
    /// The all-abilities frame task for the game's main script assembly: every 2 seconds of real time it
    /// gives the live player character every ability and 9 units of energy. A missing member ends it
    /// with an exception, which the engine logs.
    /// </summary>
    public static IEnumerator AllAbilities(Assembly game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return AllAbilitiesTaskFor(game);
    }

    static IEnumerator AllAbilitiesTaskFor(Assembly game)
    {
        var characters = game.GetType("Game.Characters", false)
                         ?? throw new TypeLoadException("the game has no type Game.Characters");
        var vemi = characters.GetField("Vemi", BindingFlags.Public | BindingFlags.Static)
                   ?? throw new MissingFieldException("Game.Characters", "Vemi");
        var wait = new WaitRealSeconds(2f);
        var all = new object[] { true };
        while (true)
        {
            yield return wait;
            if (vemi.GetValue(null) is not EngineObject hero || hero.IsDestroyed)
                continue;
            var type = hero.GetType();
            var abilities = Field(type, "PlayerAbilities").GetValue(hero);
            if (abilities is null)
                continue;
            var set = abilities.GetType().GetMethod("SetAllAbilitys", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(bool) })
                      ?? throw new MissingMethodException(abilities.GetType().FullName, "SetAllAbilitys");
            set.Invoke(abilities, all);
            var energy = Field(type, "Energy").GetValue(hero)
                         ?? throw new InvalidOperationException("the player character has no Energy object");
            Field(energy.GetType(), "Max").SetValue(energy, 9f);
            Field(energy.GetType(), "Current").SetValue(energy, 9f);
        }
    }

    static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingFieldException(type.FullName, name);

    IEnumerator Run()
    {
        var persistent = App.PersistentDataPath;
        var dir = Path.Combine(persistent, "game");

        if (File.Exists(Path.Combine(persistent, "dll-test")))
        {
            var selfTest = FindSelfTest();
            if (selfTest is null)
            {
                Fail(NoSelfTestText, null);
                yield break;
            }
            SceneObject.AddComponent(selfTest);
            Destroy(this);
            yield break;
        }

        KeepAcrossLoads(SceneObject);

        // The game is drawn for landscape only: the screen turns between the two landscape sides.
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;

        var installed = Path.Combine(dir, "installed.txt");
        if (!File.Exists(installed))
        {
            Fail(NotInstalledText, null);
            yield break;
        }
        var format = InstalledBundleFormat(installed);
        if (format != Bundle.FormatVersion)
        {
            Fail(format == 0 ? DataText : OlderInstallText(format), null);
            yield break;
        }

        foreach (var name in AotMetadata)
        {
            byte[]? image = null;
            yield return Read("aot/" + name + ".dll.bytes", b => image = b);
            if (image is null)
            {
                EngineLog.Error("[VeyPort] missing aot/" + name);
                continue;
            }
            // The image may describe more than the build kept, so only its name has to match; the
            // answer is not needed: the game's own loading shows whether its code runs.
            CodeLoader.LoadMetadataForAotAssembly(name, image, MetadataMode.SuperSet);
        }

        byte[]? glue = null;
        yield return Read("game/VeyPort.Glue.dll.bytes", b => glue = b);

        Assembly? game = null;
        try
        {
            foreach (var name in GameDlls)
                game = CodeLoader.Load(File.ReadAllBytes(Path.Combine(dir, "dlls", name + ".dll")));
            // Null glue bytes (the package lacks the glue) fail here, as any other unreadable code does.
            var glueAssembly = CodeLoader.Load(glue!);
            var touch = glueAssembly.GetType("VeyPortTouchState", false)
                        ?? throw new TypeLoadException("the glue has no type VeyPortTouchState");
            var install = touch.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                          ?? throw new MissingMethodException("VeyPortTouchState", "Install");
            install.Invoke(null, null);
        }
        catch (Exception e)
        {
            Fail(CodeText, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            yield break;
        }

        if (File.Exists(Path.Combine(persistent, "all-abilities")))
            AllAbilitiesTask = StartTask(AllAbilities(game!));

        PhysicsSettings.DefaultSolverIterations = 2;

        var opening = Time.RealtimeSinceStartup;
        bool opened;
        try
        {
            opened = VeyPortScenes.Init(dir);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            opened = false;
        }
        if (!opened)
        {
            Fail(DataText, null);
            yield break;
        }
        var seconds = Time.RealtimeSinceStartup - opening;
        EngineLog.Info("[VeyPort] start: " + VeyPortScenes.OpenCount + " bundles open after "
                       + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");

        if (VeyPortShaderWarmup.Needed(dir))
        {
            EngineLog.Info("[VeyPort] warming up shaders" + VeyPortShaderWarmup.CacheSize());
            yield return VeyPortShaderWarmup.Run(dir);
        }
        VeyPortScenes.LoadLevel(BootstrapScene);
    }

    static Type? FindSelfTest()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try
            {
                t = asm.GetType(SelfTestType, false);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
            {
                continue;
            }
            if (t is not null && typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
                return t;
        }
        return null;
    }

    protected override void OnGui()
    {
        var text = Text();
        if (text is null)
            return;
        Gui.Label(new Rect(0.1f * Screen.Width, 0, 0.8f * Screen.Width, Screen.Height), text, Style());
    }

    /// <summary>What the GUI pass draws now: the problem text, the warm-up progress, or null.</summary>
    internal string? Text()
    {
        if (m_Problem is not null)
            return m_Problem;
        if (!VeyPortShaderWarmup.Running)
            return null;
        var p = Percent(VeyPortShaderWarmup.Progress);
        if (p != m_ProgressShown || m_ProgressText is null)
        {
            m_ProgressShown = p;
            m_ProgressText = WarmupLead + p.ToString("0", CultureInfo.InvariantCulture) + WarmupTail;
        }
        return m_ProgressText;
    }

    /// <summary>A progress share as a whole percentage, ties going to the even number.</summary>
    internal static int Percent(float progress) => (int)Math.Round(progress * 100.0, MidpointRounding.ToEven);

    /// <summary>The label style: a copy of the skin's label style, sized to the screen, centred, wrapped, white.</summary>
    internal GuiStyle Style()
    {
        var source = Gui.Skin.Label;
        var height = Screen.Height;
        if (m_Style is null || m_StyleHeight != height || !ReferenceEquals(m_StyleSource, source))
        {
            var style = new GuiStyle(source)
            {
                FontSize = height / 24,
                Alignment = TextAnchor.MiddleCenter,
                WordWrap = true,
            };
            style.Normal.TextColor = Color.White;
            m_Style = style;
            m_StyleHeight = height;
            m_StyleSource = source;
        }
        return m_Style;
    }
}
