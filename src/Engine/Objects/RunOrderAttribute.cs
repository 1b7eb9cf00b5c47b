namespace Engine.Objects;

/// <summary>
/// Places a behaviour type in the run order: lower numbers run first in every phase (the default is 0;
/// the runtime's own services use -10001 and -10000 to run before the game's code).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunOrderAttribute : Attribute
{
    /// <summary>Sets the run order.</summary>
    public RunOrderAttribute(int order) => Order = order;

    /// <summary>The run order; lower runs first.</summary>
    public int Order { get; }
}
