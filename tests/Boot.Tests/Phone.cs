extern alias boot;

using SmokeBoot = boot::Boot;
// A phone for one test: a temporary phone folder with the game installed by the real launcher, the real
// app package zip, and a headless Android engine whose packaged data folder is a jar:file:// address
// into that zip and whose first scene is the start scene.
using System.IO.Compression;
using Engine;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using VeyPort.Launcher;

namespace Boot.Tests;

sealed class Phone : IDisposable
{
    public Phone(bool install = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "boot-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
        if (install)
            Installer.Install(new InstallOptions { PhoneDir = Root });
        AppPackage.Build(Package);
    }

    public string Root { get; }

    public string Package => Path.Combine(Root, "app", "veyport.apk");

    public string Files => Path.Combine(Root, "files");

    public string Game => Path.Combine(Files, "game");

    public TestEngine? Engine { get; private set; }

    public TestEngine T => Engine ?? throw new InvalidOperationException("start the phone first");

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Reads from the app package finish on the
    /// thread pool, so each frame also gives real time to them.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            T.Step();
            Thread.Sleep(1);
        }
        if (!condition())
            throw new TimeoutException("condition not met after " + maxFrames + " frames; log:\n" + string.Join("\n", T.LogTexts));
    }

    /// <summary>
    /// Runs the start until the game's title screen is up, then starts a new game in slot 1 through the
    /// game's own state machine (as the title's menu does) and runs until its first level is in.
    /// </summary>
    public void PlayFirstLevel()
    {
        StepUntil(AtTitle);
        StartNewGame();
        StepUntil(() => Loaded("forest"));
    }

    /// <summary>Starts a new game in slot 1 through the game's state machine, as the title's menu does.</summary>
    public static void StartNewGame()
    {
        var machine = Machine() ?? throw new InvalidOperationException("the game's state machine is not there");
        machine.GetType().GetMethod("NewGame")!.Invoke(machine, new object[] { 1 });
    }

    /// <summary>Whether the game's title screen is up and taking its menu's input.</summary>
    public static bool AtTitle() => Loaded("title") && InMenu();

    /// <summary>Whether the game shows one of its screens outside play (the logos, the title).</summary>
    public static bool InMenu() =>
        Machine() is { } m && m.GetType().GetProperty("CurrentState")!.GetValue(m)!.ToString() == "Menu";

    // The live state machine of the game loaded in this engine (not a type of an earlier test's load).
    static object? Machine() =>
        global::Engine.Objects.EngineObject.FindAll<global::Engine.Objects.Behaviour>()
            .FirstOrDefault(b => b.GetType().Name == "GameStateMachine" && !b.IsDestroyed);

    /// <summary>Removes one entry of the app package.</summary>
    public void DropFromPackage(string entry)
    {
        using var zip = ZipFile.Open(Package, ZipArchiveMode.Update);
        (zip.GetEntry(entry) ?? throw new ArgumentException("no entry " + entry)).Delete();
    }

    /// <summary>Makes the engine and runs its start: the start scene loads, its behaviour begins next frame.</summary>
    public VeyPortStart Start(DisplayInfo? display = null)
    {
        Boot(VeyPortStart.RegisterFirstScene, display);
        return Behaviour();
    }

    /// <summary>Makes the engine with the smoke test's scene first, as `play --smoke-test` does.</summary>
    public SmokeBoot StartSmokeTest()
    {
        Boot(SmokeBoot.RegisterFirstScene, null);
        return EngineObject.FindFirst<SmokeBoot>() ?? throw new InvalidOperationException("no smoke-test behaviour");
    }

    void Boot(Action registerFirstScene, DisplayInfo? display)
    {
        // Each start is a fresh app process: the code it loads from bytes is its own.
        TestEngine.ForgetLoadedCode();
        Engine = TestEngine.Create(RuntimePlatform.Android, Root, display ?? new DisplayInfo(2400, 1080, 60f), start: false,
            packagedData: "jar:file://" + Package + "!/assets");
        // The launcher put the videos under the data root, which a phone's host announces at start.
        VeyPortPaths.DataRoot = Path.Combine(Root, "media");
        registerFirstScene();
        Engine.Engine.Start();
    }

    /// <summary>Replaces (or adds) one entry of the app package.</summary>
    public void PutInPackage(string entry, byte[] bytes)
    {
        using var zip = ZipFile.Open(Package, ZipArchiveMode.Update);
        zip.GetEntry(entry)?.Delete();
        using var s = zip.CreateEntry(entry).Open();
        s.Write(bytes);
    }

    /// <summary>The bytes of one entry of the app package.</summary>
    public byte[] FromPackage(string entry)
    {
        using var zip = ZipFile.OpenRead(Package);
        using var s = (zip.GetEntry(entry) ?? throw new ArgumentException("no entry " + entry)).Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static VeyPortStart Behaviour() => EngineObject.FindFirst<VeyPortStart>()
                                               ?? throw new InvalidOperationException("no start behaviour");

    /// <summary>Whether a scene of that name is loaded now.</summary>
    public static bool Loaded(string name)
    {
        for (var i = 0; i < SceneManager.LoadedCount; i++)
            if (SceneManager.GetLoaded(i).Name == name && SceneManager.GetLoaded(i).IsLoaded)
                return true;
        return false;
    }

    public IEnumerable<string> Errors => T.Log.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    public IEnumerable<LogEntry> Exceptions => T.Log.Where(e => e.Type == LogType.Exception);

    public void Dispose()
    {
        Engine?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
