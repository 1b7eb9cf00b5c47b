// The shader cache: compiled variants of this run, and a record on disk of every variant ever compiled.
//
// Relies on: the back end's CompileShader (GraphicsDevice.s_backend), App.TemporaryCachePath. Programs
// live for the run, keyed by shader and variant; the disk record (one small text file per variant,
// named after a hash of the device and the final sources) lets later runs tell which variants this
// device has compiled before. Record files are written beside their place and moved over it.
// A variant that fails to compile is logged once and remembered as failed (handle 0).
using System.Security.Cryptography;
using System.Text;
using Engine.Log;
using Engine.Platform;

namespace Engine.Graphics;

internal static class ShaderCache
{
    // Compiled programs of this run: shader instance id -> (variant key -> handle, 0 when it failed).
    static readonly Dictionary<int, Dictionary<string, int>> s_programs = new();

    /// <summary>Variants compiled this run (failed ones included).</summary>
    internal static int CompiledCount { get; private set; }

    /// <summary>The folder compiled variants are recorded in.</summary>
    internal static string Folder => Path.Combine(App.TemporaryCachePath, Shader.CacheFolderName);

    /// <summary>The program of a variant, compiling it first if needed; 0 when it doesn't compile.</summary>
    internal static int Compile(Shader shader, ShaderPassType pass, string[] sortedKeywords) => Compile(shader, pass, sortedKeywords, out _);

    /// <summary>As <see cref="Compile(Shader, ShaderPassType, string[])"/>; says whether the disk record knew the variant already.</summary>
    internal static int Compile(Shader shader, ShaderPassType pass, string[] sortedKeywords, out bool wasRecorded)
    {
        wasRecorded = false;
        if (shader.IsDestroyed)
            return 0;
        if (!s_programs.TryGetValue(shader.InstanceId, out var variants))
            s_programs[shader.InstanceId] = variants = new Dictionary<string, int>(StringComparer.Ordinal);
        var key = (int)pass + "|" + string.Join(' ', sortedKeywords);
        if (variants.TryGetValue(key, out var known))
            return known;
        var backend = GraphicsDevice.s_backend;
        if (backend is null)
            return 0;
        var vs = Shader.WithDefines(shader.VertexSource, pass, sortedKeywords);
        var fs = Shader.WithDefines(shader.FragmentSource, pass, sortedKeywords);
        var hash = Hash(backend.Graphics.DeviceName + "\n" + backend.Graphics.DeviceVersion + "\n" + vs + "\n\0\n" + fs);
        var record = Path.Combine(Folder, hash + ".txt");
        wasRecorded = File.Exists(record);
        ShaderCompileResult result;
        try
        {
            result = backend.CompileShader(vs, fs);
        }
        catch (Exception e)
        {
            result = new ShaderCompileResult(0, e.Message);
        }
        CompiledCount++;
        variants[key] = result.Handle;
        if (!result.Ok)
        {
            EngineLog.Error("[Graphics] shader '" + LogText.Escape(shader.Name) + "' " + pass + " [" + string.Join(' ', sortedKeywords) + "] doesn't compile: " + result.Log);
            return 0;
        }
        if (!wasRecorded)
            WriteRecord(record, shader, pass, sortedKeywords, backend.Graphics);
        return result.Handle;
    }

    /// <summary>Frees the programs of a destroyed shader.</summary>
    internal static void Forget(Shader shader)
    {
        if (!s_programs.Remove(shader.InstanceId, out var variants))
            return;
        var backend = GraphicsDevice.s_backend;
        if (backend is null)
            return;
        foreach (var h in variants.Values)
            if (h != 0)
                backend.DestroyShader(h);
    }

    internal static void Reset()
    {
        // The previous engine's back end owned the programs; they went with it.
        s_programs.Clear();
        CompiledCount = 0;
    }

    static void WriteRecord(string path, Shader shader, ShaderPassType pass, string[] keywords, GraphicsFacts device)
    {
        try
        {
            var text = "shader: " + shader.Name + "\npass: " + pass + "\nkeywords: " + string.Join(' ', keywords)
                       + "\ndevice: " + device.DeviceName + " " + device.DeviceVersion
                       + "\ncompiled: " + DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\n";
            SafeFile.WriteText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is an optimisation; a cache folder we can't write costs nothing but the record.
            EngineLog.Warning("[Graphics] shader cache not written: " + e.Message);
        }
    }

    static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
}
