namespace Engine.Content;

/// <summary>
/// Marks a non-public field as stored with content: bundles fill it when a scene or template is loaded,
/// and the serializer writes it. Public fields are stored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class StoredAttribute : Attribute
{
}
