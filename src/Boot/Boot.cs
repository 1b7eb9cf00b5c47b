// The hot-update smoke test: a minimal end-to-end check that run-time code loading works on the device,
// independent of the hosted game. It reads a small assembly ("Hot.dll.bytes") and a bundle ("hotbundle")
// from the app package, loads the assembly from bytes, and makes the bundle's template "HotCube", whose
// behaviour (HotSpinner) is a type of that assembly. Every step is one "[XENO] " line in the engine log;
// HotSpinner then logs its own lines, the last of which says PASS.
//
// Relies on: the engine's code loader, bundles and log, and PackagedFile for the reads. The app starts
// it in place of the start behaviour when asked for the smoke test. Left out: the hosted game; a
// failed assembly load is not caught (it ends the task and the engine logs it).
using System.Collections;
using Engine.Code;
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Scenes;

/// <summary>Runs the smoke test when it starts; nothing calls it.</summary>
public sealed class Boot : Behaviour
{
    /// <summary>The smoke test's assembly in the packaged data folder.</summary>
    public const string AssemblyFile = "Hot.dll.bytes";

    /// <summary>The smoke test's bundle in the packaged data folder.</summary>
    public const string BundleFile = "hotbundle";

    /// <summary>The template in the bundle.</summary>
    public const string TemplateName = "HotCube";

    /// <summary>The behaviour's type name on the template.</summary>
    public const string SpinnerType = "HotSpinner";

    /// <summary>The name the app registers the smoke test's scene under.</summary>
    public const string SceneName = "veyport-smoke-test";

    /// <summary>The smoke test's frame task while it runs, then the finished task.</summary>
    public Engine.Tasks.FrameTask? Task { get; private set; }

    /// <summary>The instance made from the template, once there is one.</summary>
    public SceneObject? Instance { get; private set; }

    /// <summary>A frame task that reads packaged file <paramref name="name"/> and hands its bytes (or null) to <paramref name="done"/>.</summary>
    public static IEnumerator Read(string name, Action<byte[]?> done) => PackagedFile.Read(name, done);

    /// <summary>
    /// Registers the smoke test's scene as the first built-in scene (call it before the engine starts):
    /// a camera that frames the template's cube, and a scene object carrying this behaviour.
    /// </summary>
    public static void RegisterFirstScene() => SceneManager.RegisterBuiltIn(SceneName, _ =>
    {
        var camera = new SceneObject("Smoke Test Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.14f, 1f);
        camera.OrthographicSize = 3f;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        new SceneObject("Smoke Test").AddComponent<Boot>();
    });

    protected override void OnStarted() => Task = StartTask(Run());

    IEnumerator Run()
    {
        EngineLog.Info("[XENO] boot");
        byte[]? code = null, content = null;
        yield return Read(AssemblyFile, b => code = b);
        yield return Read(BundleFile, b => content = b);
        if (code is null || content is null)
        {
            EngineLog.Error("[XENO] missing files");
            yield break;
        }

        var asm = CodeLoader.Load(code);
        EngineLog.Info("[XENO] loaded " + asm.FullName + ", types: " + string.Join(",", asm.GetTypes().Select(t => t.Name)));

        var bundle = Bundle.Open(content);
        if (bundle is null)
        {
            EngineLog.Error("[XENO] bundle did not load");
            yield break;
        }
        var template = bundle.Load<SceneObject>(TemplateName);
        if (template is null)
        {
            // Not one of the test's own lines: a bundle without the template is a broken package.
            EngineLog.Error("[XENO] bundle has no template " + TemplateName);
            yield break;
        }
        var made = Instantiate(template);
        Instance = made;
        var spinner = made.Components.FirstOrDefault(c => c.GetType().Name == SpinnerType);
        EngineLog.Info("[XENO] instantiated " + made.Name + "; " + SpinnerType + " component: "
                       + (spinner is null ? "MISSING" : spinner.GetType().AssemblyQualifiedName));
    }
}
