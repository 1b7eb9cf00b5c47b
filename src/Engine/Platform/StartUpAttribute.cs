namespace Engine.Platform;

/// <summary>Marks a static method without parameters that the engine runs at a start-up stage.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartUpAttribute : Attribute
{
    /// <summary>Runs the method at <paramref name="stage"/>.</summary>
    public StartUpAttribute(StartUpStage stage) => Stage = stage;

    /// <summary>The stage.</summary>
    public StartUpStage Stage { get; }

    /// <summary>Order among the methods of one stage: lower first (then by type and method name).</summary>
    public int Order { get; set; }
}
