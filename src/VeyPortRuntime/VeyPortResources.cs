// Resource loads and shader lookups of the converted game, answered from the converted resources bundle.
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;

/// <summary>Loads resources and finds shaders in the converted resources bundle.</summary>
public static class VeyPortResources
{
    /// <summary>The folder of resource assets inside the resources bundle.</summary>
    public const string Prefix = "res/";

    /// <summary>The folder of shaders inside the resources bundle.</summary>
    public const string ShaderPrefix = "shader/";

    /// <summary>The resources bundle; null, or a destroyed bundle, means not open.</summary>
    public static Bundle? Bundle { get; set; }

    static bool IsOpen => Bundle is { IsDestroyed: false };

    /// <summary>The resource at a path of a type, or null (with a warning once the bundle is open).</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsOpen)
            return Resources.Load(path, type);
        var found = Bundle!.Load(Prefix + path.ToLowerInvariant(), type);
        if (found is not null)
            return found;
        EngineLog.Warning("[VeyPort] Resources.Load: no converted asset \"" + LogText.Escape(path) + "\" (" + type.Name + ")");
        return null;
    }

    /// <summary>The resource at a path, of any type.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The resource at a path of a type, or null.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The app's shader of that name, else the converted one, else null (with a warning).</summary>
    public static Shader? FindShader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var shader = Shader.Find(name);
        if (shader is null && IsOpen)
            shader = Bundle!.Load<Shader>(ShaderPrefix + name.ToLowerInvariant());
        if (shader is null)
            EngineLog.Warning("[VeyPort] Shader.Find: no shader \"" + LogText.Escape(name) + "\"");
        return shader;
    }

    internal static void Reset() => Bundle = null;
}
