// The app package: a zip laid out as an Android package's assets, which the app reads through its
// packaged data folder.
//   assets/aot/mscorlib.dll.bytes, System.dll.bytes, System.Core.dll.bytes
//                                  the framework's facade assemblies from the running .NET
//   assets/aot/Engine.dll.bytes    the engine's core assembly
//   assets/game/VeyPort.Glue.dll.bytes
//   assets/game/<name>.dll.bytes   the self-test's copies of the six game assemblies
//   assets/game/converted.bundle   the self-test's converted template
//   assets/Hot.dll.bytes, hotbundle  the smoke test's assembly and bundle
//   assets/<extra>                 whatever else the caller adds
// The zip is written beside its place and moved over the old one.
using System.IO.Compression;
using Engine.Platform;
using Engine.Objects;

namespace VeyPort.Launcher;

/// <summary>Builds the app package.</summary>
public static class AppPackage
{
    /// <summary>The framework assemblies whose images the package carries, in load order.</summary>
    public static readonly string[] FrameworkImages = { "mscorlib", "System", "System.Core" };

    /// <summary>The inputs of the package: entry name to source file.</summary>
    public static IReadOnlyList<(string Entry, string File)> Inputs(string? glueDll = null, IEnumerable<(string Entry, string File)>? extra = null)
    {
        var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)
                        ?? throw new InvalidOperationException("the framework folder can't be found");
        var list = new List<(string, string)>();
        foreach (var name in FrameworkImages)
            list.Add(("assets/aot/" + name + ".dll.bytes", Path.Combine(framework, name + ".dll")));
        var engine = typeof(EngineObject).Assembly;
        list.Add(("assets/aot/" + engine.GetName().Name + ".dll.bytes", engine.Location));
        list.Add(("assets/game/VeyPort.Glue.dll.bytes", glueDll ?? Path.Combine(Installer.DefaultDllFolder, "VeyPort.Glue.dll")));
        foreach (var name in Installer.GameDlls)
            list.Add(("assets/game/" + name + ".dll.bytes", Path.Combine(Installer.DefaultDllFolder, name + ".dll")));
        list.Add(("assets/Hot.dll.bytes", SelfTestContent.DefaultHotDll));
        if (extra is not null)
        {
            foreach (var (entry, file) in extra)
            {
                if (entry.StartsWith('/') || entry.Contains('\\') || entry.Split('/').Any(p => p is "" or "." or ".."))
                    throw new ArgumentException("package entry names are plain relative paths: " + entry, nameof(extra));
                list.Add(("assets/" + entry, file));
            }
        }
        return list;
    }

    /// <summary>The entries made by the launcher itself rather than copied: the self-test's and smoke test's bundles.</summary>
    static IEnumerable<(string Entry, Func<byte[]> Make)> Generated()
    {
        yield return ("assets/hotbundle", SelfTestContent.HotBundle);
        yield return ("assets/game/converted.bundle", () => SelfTestContent.ConvertedBundle(GameContent.DefaultFolder));
    }

    /// <summary>The files the generated entries are made from (the launcher's own code makes the smoke test's bundle).</summary>
    static IEnumerable<string> GeneratedSources => new[]
    {
        typeof(AppPackage).Assembly.Location,
        Path.Combine(GameContent.DefaultFolder, SelfTestContent.ConvertedSource),
    };

    /// <summary>Whether the package at <paramref name="zipPath"/> is missing or older than one of its inputs.</summary>
    public static bool IsStale(string zipPath, string? glueDll = null, IEnumerable<(string Entry, string File)>? extra = null)
    {
        if (!File.Exists(zipPath))
            return true;
        var built = File.GetLastWriteTimeUtc(zipPath);
        // Plain loops and one look at each file: this runs at every start of the app.
        var inputs = Inputs(glueDll, extra);
        for (var i = 0; i < inputs.Count; i++)
            if (NewerOrMissing(inputs[i].File, built))
                return true;
        foreach (var f in GeneratedSources)
            if (NewerOrMissing(f, built))
                return true;
        return false;
    }

    static bool NewerOrMissing(string file, DateTime than)
    {
        var info = new FileInfo(file);
        return !info.Exists || info.LastWriteTimeUtc > than;
    }

    /// <summary>Writes the package to <paramref name="zipPath"/>.</summary>
    /// <exception cref="FileNotFoundException">an input is missing.</exception>
    public static void Build(string zipPath, string? glueDll = null, IEnumerable<(string Entry, string File)>? extra = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(zipPath);
        var inputs = Inputs(glueDll, extra);
        foreach (var (_, file) in inputs)
            if (!File.Exists(file))
                throw new FileNotFoundException("app package input missing: " + file, file);
        SafeFile.Write(zipPath, s =>
        {
            using var zip = new ZipArchive(s, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (entry, file) in inputs)
                zip.CreateEntryFromFile(file, entry, CompressionLevel.Optimal);
            foreach (var (entry, make) in Generated())
            {
                using var to = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
                to.Write(make());
            }
        });
    }
}
