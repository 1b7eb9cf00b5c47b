using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Stands in for a component whose type content names but no loaded assembly has. It keeps the type's
/// name and the stored values as JSON, so nothing is lost: a bundle writer writes it back unchanged.
/// </summary>
public sealed class MissingScript : Component
{
    /// <summary>The type name the content gave, as stored ("Namespace.Type, Assembly").</summary>
    public string TypeName = "";

    /// <summary>The stored values as a JSON object text.</summary>
    public string StoredJson = "{}";

    /// <summary>Whether the component was enabled in the content.</summary>
    public bool WasEnabled = true;
}
