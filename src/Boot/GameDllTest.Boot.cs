// The game-boot self-test (marker file boot) and the all-abilities aid. BootGame opens the content
// bundles and loads the game's bootstrap scene itself, then watches the running game for one minute:
// 30 observations 2 seconds apart (loaded scenes, the game's state, cameras, objects, frame rate,
// errors), with the memory report in the middle and at the end, an error tally by message and stack,
// the scene list, and the memory after the engine released what nothing uses.
//
// Relies on: the runtime's scene loader (VeyPortScenes), the memory report, the engine's log, scenes,
// physics settings and unused-asset release; the game's GameStateMachine by name only. Its lines reach
// the disk through the log file (no report file is written in boot mode).
using System.Collections;
using System.Reflection;
using Engine.Clock;
using Engine.Content;
using Engine.Display;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tasks;

public sealed partial class GameDllTest
{
    /// <summary>Observations the boot test makes, 2 seconds of real time apart.</summary>
    public const int Observations = 30;

    // The boot test's error tally: key to count, in the order keys were first seen.
    readonly Dictionary<string, int> m_Tally = new(StringComparer.Ordinal);
    readonly List<string> m_TallyOrder = new();
    bool m_Tallying;

    /// <summary>The boot test's error tally so far, in the order the keys were first seen.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Tally => m_TallyOrder.Select(k => new KeyValuePair<string, int>(k, m_Tally[k])).ToArray();

    /// <summary>A frame task that boots the game of <paramref name="game"/> under observation for a minute.</summary>
    public IEnumerator BootGame(Assembly game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return BootTask(game);
    }

    /// <summary>A frame task that gives the hero every ability and full energy every 2 seconds; never ends.</summary>
    public IEnumerator AllAbilities(Assembly game) => VeyPortStart.AllAbilities(game);

    /// <summary>
    /// The tally key of an error: its first 110 characters (line feeds as spaces), " @ ", and the first
    /// three stack lines longer than one character, each cut before its first "(" and trimmed, joined by " &lt; ".
    /// </summary>
    public static string ErrorKey(string message, string? stack)
    {
        ArgumentNullException.ThrowIfNull(message);
        var head = (message.Length > 110 ? message[..110] : message).Replace('\n', ' ');
        var frames = (stack ?? "").Split('\n').Where(l => l.Length > 1).Take(3)
            .Select(l => (l.IndexOf('(') is var i and >= 0 ? l[..i] : l).Trim());
        return head + " @ " + string.Join(" < ", frames);
    }

    IEnumerator BootTask(Assembly game)
    {
        m_Tally.Clear();
        m_TallyOrder.Clear();
        m_Boot = true;
        var persistent = App.PersistentDataPath;
        if (File.Exists(Path.Combine(persistent, "all-abilities")))
            StartTask(AllAbilities(game));
        KeepAcrossLoads(SceneObject);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (!m_Tallying)
        {
            EngineLog.MessageReceived += OnTally;
            m_Tallying = true;
        }
        PhysicsSettings.DefaultSolverIterations = 2;

        Log(F("     settings: gravity {0}, step {1:0.0000}, player layer {2}, hits triggers {3}, player/platform ignored {4}",
            PhysicsSettings.Gravity.Y, Time.FixedDeltaTime, PhysicsSettings.NameToLayer("player"), PhysicsSettings.QueriesHitTriggers,
            PhysicsSettings.GetIgnoreLayerCollision(9, 19)));
        if (MemoryReport.Lines() is [var before, ..])
            Log("before bundles: " + before);

        var t = Time.RealtimeSinceStartupDouble;
        if (!VeyPortScenes.Init(persistent))
        {
            Log("FAIL no converted game data");
            yield break;
        }
        var open = VeyPortScenes.OpenCount;
        if (MemoryReport.Lines() is [var after, ..])
            Log(F("after bundles ({0:0.0} s): ", Time.RealtimeSinceStartupDouble - t) + after);
        Log("ok   boot: " + open + " bundles open");
        VeyPortScenes.LoadLevel(VeyPortStart.BootstrapScene);

        var gsm = game.GetType("GameStateMachine", false);
        for (var i = 0; i < Observations; i++)
        {
            if (i == 8)
                foreach (var line in MemoryReport.Lines())
                    Log(line);
            var until = Time.RealtimeSinceStartupDouble + 2.0;
            var frames = 0;
            var t0 = Time.RealtimeSinceStartupDouble;
            while (Time.RealtimeSinceStartupDouble < until)
            {
                frames++;
                yield return null;
            }
            var state = State(gsm);
            var fps = frames / (Time.RealtimeSinceStartupDouble - t0);
            Log(F("     {0,3} s: scenes {1}; state {2}; cameras {3}; objects {4}; {5:0} fps; errors {6} ({7} distinct)",
                i * 2 + 2, string.Join("+", LoadedScenes().Select(s => s.Name)), state ?? "-",
                EngineObject.FindAll<Camera>().Count(c => c.IsActiveAndEnabled),
                EngineObject.FindAll<Transform>().Count(x => !x.SceneObject.IsTemplate && x.SceneObject.ActiveInHierarchy),
                Math.Round(fps, MidpointRounding.ToEven), m_Tally.Values.Sum(), m_Tally.Count));
        }

        // Stable: equal counts keep the tally's order.
        foreach (var key in m_TallyOrder.OrderByDescending(k => m_Tally[k]).Take(25))
            Log(F("     error {0}x {1}", m_Tally[key], key));
        Log("done; boot errors: " + m_Tally.Values.Sum());
        foreach (var line in MemoryReport.Lines())
            Log(line);
        var scenes = LoadedScenes();
        foreach (var s in scenes)
        {
            var roots = s.GetRootObjects();
            var names = roots.Length > 0 && s.IsLoaded
                ? ": " + string.Join(", ", roots.Take(6).Select(r => r.Name + (r.ActiveSelf ? "" : " (off)")))
                : "";
            Log(F("  scene {0}: {1} roots{2}", s.Name, roots.Length, names));
        }
        yield return Resources.UnloadUnusedAssets();
        foreach (var line in MemoryReport.Lines())
            Log("after unloading unused: " + line);
    }

    static List<Scene> LoadedScenes()
    {
        var list = new List<Scene>(SceneManager.LoadedCount);
        for (var i = 0; i < SceneManager.LoadedCount; i++)
            list.Add(SceneManager.GetLoaded(i));
        return list;
    }

    // The game's state: GameStateMachine.Instance (property, else field), then its CurrentState
    // (property, else field). Anything missing or throwing gives null.
    static object? State(Type? gsm)
    {
        if (gsm is null)
            return null;
        try
        {
            const BindingFlags statics = BindingFlags.Public | BindingFlags.Static;
            const BindingFlags members = BindingFlags.Public | BindingFlags.Instance;
            var machine = gsm.GetProperty("Instance", statics)?.GetValue(null) ?? gsm.GetField("Instance", statics)?.GetValue(null);
            if (machine is null)
                return null;
            if (gsm.GetProperty("CurrentState", members)?.GetValue(machine) is { } s)
                return s;
            return gsm.GetField("CurrentState", members)?.GetValue(machine);
        }
        catch (Exception)
        {
            // A game whose state can't be read is observed all the same, as "-".
            return null;
        }
    }

    void OnTally(string msg, string stack, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception) || msg.StartsWith("[GAME]", StringComparison.Ordinal))
            return;
        var key = ErrorKey(msg, stack);
        if (m_Tally.TryGetValue(key, out var n))
            m_Tally[key] = n + 1;
        else
        {
            m_Tally[key] = 1;
            m_TallyOrder.Add(key);
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Tallying)
            EngineLog.MessageReceived -= OnTally;
        m_Tallying = false;
    }
}
