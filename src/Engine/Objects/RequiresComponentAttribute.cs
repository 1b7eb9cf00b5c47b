namespace Engine.Objects;

/// <summary>
/// Declares that a component needs another component on the same scene object. Adding the component
/// adds the needed one first when it is missing and can be made; when the needed type is abstract, the
/// add is refused unless a component of it is there already. Content is loaded as it was stored.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    /// <summary>Declares the needed component type.</summary>
    public RequiresComponentAttribute(Type type) => Type = type ?? throw new ArgumentNullException(nameof(type));

    /// <summary>The needed component type.</summary>
    public Type Type { get; }
}
