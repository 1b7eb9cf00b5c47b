// The start-up methods of the app's assemblies: the static methods marked [StartUp], found once for
// every stage (the engine looks for them on a thread of its own while the app goes on with its start) and run
// in their order (Order, then type and method name).
//
// Relies on: the loaded assemblies' own metadata (System.Reflection.Metadata over the image the
// runtime already holds, no file read). Only the custom-attribute table is walked: a method whose
// attribute is named StartUpAttribute is then resolved through reflection and checked against the real
// attribute type, so only the handful of marked methods ever become MethodInfo objects. Walking every
// type and method by reflection instead costs several milliseconds an assembly at each start. An
// assembly whose metadata can't be had that way (none that the runtime loads) is walked by reflection.
// Leaves out: instance methods, which are not start-up methods and are skipped without a word.
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.ExceptionServices;
using Engine.Platform;

namespace Engine;

/// <summary>A start-up method with its stage and order.</summary>
/// <remarks>A class, not a struct: lists and sorts of it then run the runtime's shared code, compiled
/// ahead of time, instead of code made for it at the start.</remarks>
internal sealed record StartUpMethod(StartUpStage Stage, int Order, string Key, MethodInfo Method);

/// <summary>What the search found: the start-up methods in running order, and the marked methods that take parameters.</summary>
internal sealed record StartUpSearch(List<StartUpMethod> Methods, List<string> TakingParameters);

/// <summary>
/// A search for start-up methods on a thread of its own, begun at once; <see cref="Wait"/> hands its
/// answer over. Once the search is done the thread also starts the thread pool (unless told not to),
/// which the first frames' reads use: starting it costs several milliseconds of type loading that the
/// main thread would otherwise spend at its first queued work.
/// </summary>
internal sealed class StartUpSearchThread
{
    readonly object m_gate = new();
    StartUpSearch? m_result;
    ExceptionDispatchInfo? m_error;
    bool m_done;

    internal StartUpSearchThread(Assembly[] assemblies, bool startThreadPool, Action? then = null)
    {
        var thread = new Thread(() => Run(assemblies, startThreadPool, then)) { Name = "Start-up search", IsBackground = true };
        thread.Start();
    }

    /// <summary>The search's answer, once it has one; a search that failed throws its exception here.</summary>
    internal StartUpSearch Wait()
    {
        lock (m_gate)
        {
            while (!m_done)
                Monitor.Wait(m_gate);
        }
        m_error?.Throw();
        return m_result!;
    }

    void Run(Assembly[] assemblies, bool startThreadPool, Action? then)
    {
        try
        {
            m_result = StartUpMethods.Find(assemblies);
        }
        catch (Exception e)
        {
            m_error = ExceptionDispatchInfo.Capture(e);
        }
        lock (m_gate)
        {
            m_done = true;
            Monitor.PulseAll(m_gate);
        }
        try
        {
            then?.Invoke();
        }
        catch (Exception)
        {
            // NOTE: work handed to this thread only readies what the main thread does later; that work
            // meets the same fault there, where it is reported.
        }
        if (startThreadPool)
            Task.Run(static () => { });
    }
}

internal static class StartUpMethods
{
    const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The start-up methods of <paramref name="assemblies"/>, sorted for running, and the marked methods
    /// that take parameters (which are not start-up methods; the caller says so). Logs nothing and
    /// touches no engine state, so it may run on any thread.
    /// </summary>
    internal static StartUpSearch Find(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var found = new List<StartUpMethod>();
        var refused = new List<string>();
        foreach (var asm in assemblies)
        {
            foreach (var m in Candidates(asm))
            {
                if (!m.IsStatic || m.GetCustomAttribute<StartUpAttribute>() is not { } attr)
                    continue;
                var key = m.DeclaringType?.FullName + "." + m.Name;
                if (m.GetParameters().Length != 0)
                {
                    refused.Add(key);
                    continue;
                }
                found.Add(new StartUpMethod(attr.Stage, attr.Order, key, m));
            }
        }
        found.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Key, b.Key));
        return new StartUpSearch(found, refused);
    }

    /// <summary>The methods of <paramref name="asm"/> that carry an attribute named StartUpAttribute.</summary>
    internal static IEnumerable<MethodInfo> Candidates(Assembly asm)
    {
        if (!TryGetMetadata(asm, out var md))
            return ByReflection(asm);
        var list = new List<MethodInfo>();
        foreach (var h in md.CustomAttributes)
        {
            var ca = md.GetCustomAttribute(h);
            if (ca.Parent.Kind != HandleKind.MethodDefinition || !NamedStartUp(md, ca.Constructor))
                continue;
            MethodBase? method;
            try
            {
                method = asm.ManifestModule.ResolveMethod(MetadataTokens.GetToken(ca.Parent));
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // A method of a type that can't be loaded: as a reflection walk skips that type.
                continue;
            }
            if (method is MethodInfo mi)
                list.Add(mi);
        }
        return list;
    }

    static unsafe bool TryGetMetadata(Assembly asm, out MetadataReader md)
    {
        md = null!;
        try
        {
            if (!asm.TryGetRawMetadata(out var blob, out var length))
                return false;
            // The blob belongs to the loaded assembly, which is never unloaded while the engine runs.
            md = new MetadataReader(blob, length);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Whether the attribute constructor's type is named StartUpAttribute (its identity is checked later).</summary>
    static bool NamedStartUp(MetadataReader md, EntityHandle constructor)
    {
        EntityHandle type;
        switch (constructor.Kind)
        {
            case HandleKind.MethodDefinition:
                type = md.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType();
                break;
            case HandleKind.MemberReference:
                type = md.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                break;
            default:
                return false;
        }
        return type.Kind switch
        {
            HandleKind.TypeDefinition => md.StringComparer.Equals(md.GetTypeDefinition((TypeDefinitionHandle)type).Name, nameof(StartUpAttribute)),
            HandleKind.TypeReference => md.StringComparer.Equals(md.GetTypeReference((TypeReferenceHandle)type).Name, nameof(StartUpAttribute)),
            _ => false,
        };
    }

    /// <summary>The marked methods found by walking every type (the fallback; tests hold the two walks to one answer).</summary>
    internal static IEnumerable<MethodInfo> ByReflection(Assembly asm)
    {
        Type[] types;
        try
        {
            types = asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var t in types)
            foreach (var m in t.GetMethods(Declared))
                if (m.IsDefined(typeof(StartUpAttribute), false))
                    yield return m;
    }
}
