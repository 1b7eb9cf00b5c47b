// Trying mutated bundles against the real reader, as the app meets them: opened from bytes and from a
// file, every asset loaded, loaded again over frames, every scene entered at once and over frames. The
// bundles come from a real install by the launcher, and the game's assemblies are loaded from bytes so
// the scenes' components resolve as they do on the phone. Each trial is sorted into one outcome.
using System.Diagnostics;
using Engine.Code;
using Engine.Content;
using Engine.Log;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using VeyPort.Launcher;

namespace VeyPort.Fuzz;

/// <summary>What one trial came to.</summary>
public enum Outcome
{
    /// <summary>Opened and loaded without an error line.</summary>
    Loaded,
    /// <summary>Refused (wholly or in part), every error line clear: one line naming the bundle, no line break.</summary>
    Refused,
    /// <summary>An exception reached the caller, was logged as an exception, or an error line was unclear.</summary>
    Unexpected,
    /// <summary>The trial took too long and its worker was stopped.</summary>
    Hang,
    /// <summary>The worker process died.</summary>
    Crash,
}

/// <summary>One trial's result.</summary>
public readonly record struct Trial(long Index, string Source, string Kind, Outcome Outcome, double Milliseconds, string Detail);

/// <summary>A headless engine with the installed game's bundles, trying mutated copies of them.</summary>
public sealed class BundleTrials : IDisposable
{
    readonly TestEngine m_engine;
    readonly string m_phone;
    readonly string m_scratch;
    readonly List<(string Name, byte[] Bytes)> m_sources = new();
    readonly Dictionary<string, string> m_pathOfName = new();
    readonly List<LogEntry> m_lines = new();
    readonly LogHandler m_listen;
    readonly long m_seed;

    /// <summary>Installs the game on a scratch phone, loads its code and opens its shared bundles.</summary>
    public BundleTrials(long seed)
    {
        m_seed = seed;
        m_phone = Path.Combine(Path.GetTempPath(), "fuzz-phone-" + Guid.NewGuid().ToString("N")[..8]);
        m_scratch = Path.Combine(m_phone, "scratch");
        Directory.CreateDirectory(m_scratch);
        Installer.Install(new InstallOptions { PhoneDir = m_phone });
        var game = Path.Combine(m_phone, "files", "game");
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        SceneManager.RegisterBuiltIn("fuzz-empty", _ => { });
        SceneManager.Load("fuzz-empty");
        foreach (var name in Installer.GameDlls)
            CodeLoader.Load(File.ReadAllBytes(Path.Combine(game, "dlls", name + ".dll")));
        foreach (var f in Directory.GetFiles(game, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            m_sources.Add((Path.GetRelativePath(game, f), File.ReadAllBytes(f)));
        // The shared bundles stay open, so scenes find what they refer to; a trial of one of them closes
        // the originals first.
        OpenOriginals();
        VeyPortResources.Bundle = Bundle.Find("shared/resources");
        m_listen = (message, stack, type) =>
        {
            lock (m_lines)
                m_lines.Add(new LogEntry(message, stack, type));
        };
        EngineLog.MessageReceivedThreaded += m_listen;
    }

    /// <summary>The installed bundles the trials mutate, as paths inside the game folder.</summary>
    public IReadOnlyList<string> Sources => m_sources.Select(s => s.Name).ToArray();

    /// <summary>Runs trial <paramref name="index"/>: the same index and seed always make the same input.</summary>
    public Trial Run(long index)
    {
        var rng = new Random(Seeds.For(m_seed, index, 1));
        var (sourceName, source) = m_sources[rng.Next(m_sources.Count)];
        var kind = rng.Next(BundleMutator.Kinds.Length);
        var input = BundleMutator.Mutate(source, kind, rng);
        var viaPath = rng.Next(2) == 0;
        lock (m_lines)
            m_lines.Clear();
        // A trial of a shared bundle closes the originals first, with what they loaded (their assets
        // refer to one another, so all of them), opens all but the one tried afresh, and after the trial
        // all of them: closing only the one tried would leave what it loaded alive, trial after trial.
        var reopen = m_pathOfName.ContainsKey(sourceName);
        if (reopen)
        {
            CloseOriginals();
            OpenOriginals(except: sourceName);
        }
        var watch = Stopwatch.StartNew();
        string? escaped = null;
        var opened = false;
        try
        {
            opened = Exercise(input, viaPath, index);
        }
        catch (Exception e)
        {
            escaped = e.GetType().Name + ": " + e.Message;
        }
        watch.Stop();
        if (reopen)
        {
            CloseOriginals();
            OpenOriginals();
        }
        VeyPortResources.Bundle = Bundle.Find("shared/resources");
        var (outcome, detail) = Sort(escaped, opened);
        return new Trial(index, sourceName + (viaPath ? " (path)" : " (bytes)"), BundleMutator.Kinds[kind], outcome, watch.Elapsed.TotalMilliseconds, detail);
    }

    // Opens the input one way, loads everything it has in every way, and closes it; true when it opened.
    bool Exercise(byte[] input, bool viaPath, long index)
    {
        Bundle? b;
        if (viaPath)
        {
            var file = Path.Combine(m_scratch, "trial-" + index + ".bundle");
            File.WriteAllBytes(file, input);
            b = Bundle.Open(file);
            File.Delete(file);
        }
        else
        {
            b = Bundle.Open(input);
        }
        if (b is null)
            return false;
        try
        {
            if (b.IsSceneBundle)
            {
                foreach (var scene in b.SceneNames)
                {
                    SceneManager.Load(scene);
                    m_engine.Step();
                    SceneManager.Load("fuzz-empty");
                    var op = SceneManager.LoadAsync(scene);
                    for (var f = 0; op is not null && !op.IsDone && f < 600; f++)
                        m_engine.Step();
                    m_engine.Step();
                    SceneManager.Load("fuzz-empty");
                }
            }
            else
            {
                b.LoadAll();
                var op = b.LoadAllAsync();
                for (var f = 0; !op.IsDone && f < 600; f++)
                    m_engine.Step();
            }
        }
        finally
        {
            SceneManager.Load("fuzz-empty");
            b.Unload(true);
            m_engine.Step();
        }
        return true;
    }

    (Outcome, string) Sort(string? escaped, bool opened)
    {
        if (escaped is not null)
            return (Outcome.Unexpected, "escaped: " + escaped);
        LogEntry[] lines;
        lock (m_lines)
            lines = m_lines.ToArray();
        var errors = 0;
        foreach (var l in lines)
        {
            if (l.Type is LogType.Exception or LogType.Assertion)
                return (Outcome.Unexpected, "logged: " + First(l.Message) + " at " + First(l.StackTrace));
            if (l.Type != LogType.Error && l.Type != LogType.Warning)
                continue;
            if (!Clear(l.Message))
                return (Outcome.Unexpected, "unclear line: " + First(l.Message));
            if (l.Type == LogType.Error)
                errors++;
        }
        if (!opened && errors != 1)
            return (Outcome.Unexpected, "refused with " + errors + " error lines");
        return errors == 0 && opened ? (Outcome.Loaded, "") : (Outcome.Refused, First(lines.FirstOrDefault(l => l.Type == LogType.Error)?.Message ?? ""));
    }

    // A clear line: one line, from the content or scene area, naming what it is about.
    static bool Clear(string message) =>
        message.IndexOfAny(new[] { '\n', '\r' }) < 0
        && (message.StartsWith("[Content] bundle '", StringComparison.Ordinal)
            || message.StartsWith("[Engine] scene '", StringComparison.Ordinal)
            || message.StartsWith("[Audio] ", StringComparison.Ordinal)
            || message.StartsWith("[Graphics] ", StringComparison.Ordinal)
            || message.StartsWith("[Game] ", StringComparison.Ordinal)
            || message.StartsWith("[VeyPort] ", StringComparison.Ordinal))
        && !message.Contains("Object reference not set", StringComparison.Ordinal);

    static string First(string text) => text.Split('\n')[0];

    void OpenOriginals(string? except = null)
    {
        foreach (var (name, bytes) in m_sources)
        {
            if (!name.StartsWith("shared", StringComparison.Ordinal) || name == except)
                continue;
            var b = Bundle.Open(bytes) ?? throw new InvalidDataException("the installed bundle " + name + " doesn't open");
            m_pathOfName[name] = b.Name;
        }
    }

    void CloseOriginals()
    {
        foreach (var name in m_pathOfName.Values)
            Bundle.Find(name)?.Unload(true);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= m_listen;
        m_engine.Dispose();
        try
        {
            Directory.Delete(m_phone, true);
        }
        catch (IOException)
        {
        }
    }
}
