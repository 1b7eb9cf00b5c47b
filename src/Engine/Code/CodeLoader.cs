// Code loading: assemblies loaded from bytes at run time, and supplementary metadata for the
// assemblies compiled into the app.
//
// Relies on: one load context of our own (never unloaded) for everything loaded from bytes. Inside it
// assemblies resolve among each other by simple name; every other name (the engine, the runtime, the
// framework, anything the app has) resolves to the app's own copy in the default context, so a game
// type deriving from an engine type derives from the very type the engine knows. Bytes of an assembly
// the app already has give the app's copy back instead of a second identity. Metadata images are
// checked with System.Reflection.Metadata: a real ECMA-335 image whose assembly name is the one asked
// for. Left out: unloading, debugging symbols.
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Log;

namespace Engine.Code;

/// <summary>Loads managed code from bytes.</summary>
public static class CodeLoader
{
    static readonly object s_lock = new();
    static GameLoadContext s_context = new();
    static readonly Dictionary<string, Assembly> s_loaded = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<Assembly> s_order = new();
    static readonly Dictionary<string, Guid> s_metadata = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The load context assemblies from bytes go into.</summary>
    public static AssemblyLoadContext Context => s_context;

    /// <summary>The assemblies loaded from bytes, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies
    {
        get { lock (s_lock) return s_order.ToArray(); }
    }

    /// <summary>The names of the assemblies whose supplementary metadata was accepted.</summary>
    public static IReadOnlyCollection<string> MetadataAssemblies
    {
        get { lock (s_lock) return s_metadata.Keys.ToArray(); }
    }

    /// <summary>
    /// Loads an assembly from its bytes. Throws <see cref="ArgumentNullException"/> for null and
    /// <see cref="BadImageFormatException"/> when the bytes are not an assembly. An assembly of a name
    /// loaded before (from bytes, or the app's own) gives that assembly back.
    /// </summary>
    public static Assembly Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = ReadName(bytes) ?? throw new BadImageFormatException("the bytes are not a managed assembly");
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(name.Name!, out var known))
                return known;
            if (AppAssembly(name.Name!) is { } own)
                return own;
            var asm = s_context.LoadFromStream(new MemoryStream(bytes, false));
            s_loaded[name.Name!] = asm;
            s_order.Add(asm);
            return asm;
        }
    }

    /// <summary>
    /// Accepts a supplementary metadata image for an assembly compiled into the app. The image's own
    /// assembly name says which one it is for.
    /// </summary>
    public static MetadataLoadResult LoadMetadataForAotAssembly(byte[] bytes, MetadataMode mode) => LoadMetadata(null, bytes, mode);

    /// <summary>As <see cref="LoadMetadataForAotAssembly(byte[], MetadataMode)"/>, checking that the image is of <paramref name="assemblyName"/>.</summary>
    public static MetadataLoadResult LoadMetadataForAotAssembly(string assemblyName, byte[] bytes, MetadataMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyName);
        return LoadMetadata(assemblyName, bytes, mode);
    }

    /// <summary>A type by full name among the assemblies loaded from bytes (latest first), or null.</summary>
    public static Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        var list = LoadedAssemblies;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].GetType(fullName, false) is { } t)
                return t;
        return null;
    }

    /// <summary>An assembly loaded from bytes by simple name, or null.</summary>
    public static Assembly? Find(string simpleName)
    {
        ArgumentNullException.ThrowIfNull(simpleName);
        lock (s_lock)
            return s_loaded.GetValueOrDefault(simpleName);
    }

    /// <summary>
    /// Tests only: starts a fresh load context and forgets every assembly and metadata image so far, so
    /// that bytes of an assembly of a name loaded before load again. What was loaded stays alive in its
    /// own context (nothing is unloaded) but is no longer found by name.
    /// </summary>
    internal static void Forget()
    {
        lock (s_lock)
        {
            s_context = new GameLoadContext();
            s_loaded.Clear();
            s_order.Clear();
            s_metadata.Clear();
        }
    }

    static MetadataLoadResult LoadMetadata(string? expected, byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(mode))
            throw new ArgumentOutOfRangeException(nameof(mode));
        string name;
        Guid mvid;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
                return MetadataLoadResult.InvalidImage;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly)
                return MetadataLoadResult.InvalidImage;
            name = md.GetString(md.GetAssemblyDefinition().Name);
            mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            // Touch the tables a loader reads first, so a damaged image is refused here.
            _ = md.TypeDefinitions.Count;
            _ = md.AssemblyReferences.Count;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return MetadataLoadResult.InvalidImage;
        }
        if (expected is not null && !string.Equals(expected, name, StringComparison.OrdinalIgnoreCase))
            return MetadataLoadResult.NameMismatch;
        var app = AppAssemblyPath(name, out var loaded);
        if (app is null && loaded is null)
            return MetadataLoadResult.NotAotAssembly;
        if (mode == MetadataMode.Consistent)
        {
            var appMvid = loaded?.ManifestModule.ModuleVersionId ?? ReadMvid(app!);
            if (appMvid != mvid)
                return MetadataLoadResult.Inconsistent;
        }
        lock (s_lock)
        {
            if (s_metadata.ContainsKey(name))
                return MetadataLoadResult.AlreadyLoaded;
            s_metadata[name] = mvid;
        }
        return MetadataLoadResult.Ok;
    }

    /// <summary>The app's own assembly of that simple name, if it is loaded in the default context.</summary>
    static Assembly? AppAssembly(string simpleName)
    {
        foreach (var a in AssemblyLoadContext.Default.Assemblies)
            if (string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
                return a;
        return null;
    }

    /// <summary>Where the app's compiled assembly of that name is: loaded, or on the app's trusted list.</summary>
    static string? AppAssemblyPath(string simpleName, out Assembly? loaded)
    {
        loaded = AppAssembly(simpleName);
        if (loaded is not null)
            return loaded.Location.Length > 0 ? loaded.Location : null;
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string tpa)
            foreach (var p in tpa.Split(Path.PathSeparator))
                if (string.Equals(Path.GetFileNameWithoutExtension(p), simpleName, StringComparison.OrdinalIgnoreCase))
                    return p;
        return null;
    }

    static Guid ReadMvid(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            using var pe = new PEReader(fs);
            var md = pe.GetMetadataReader();
            return md.GetGuid(md.GetModuleDefinition().Mvid);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException)
        {
            return Guid.Empty;
        }
    }

    static AssemblyName? ReadName(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
                return null;
            var md = pe.GetMetadataReader();
            return md.IsAssembly ? md.GetAssemblyDefinition().GetAssemblyName() : null;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    sealed class GameLoadContext : AssemblyLoadContext
    {
        internal GameLoadContext() : base("game code", isCollectible: false)
        {
        }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // Game assemblies find each other here; every other name falls through to the app's copy.
            lock (s_lock)
            {
                if (assemblyName.Name is { } n && s_loaded.TryGetValue(n, out var a))
                    return a;
            }
            if (assemblyName.Name is { } simple && AppAssembly(simple) is { } own)
                return own;
            return null;
        }
    }
}
