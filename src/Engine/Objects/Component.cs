namespace Engine.Objects;

/// <summary>A part of a scene object. Made only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_owner;
    // Set by Behaviour's constructor and nowhere else, so a component with it is a behaviour: the
    // lifecycle's walks ask this of every component they pass, a field read where a type test would
    // walk the component's class chain.
    internal bool m_isBehaviour;
    // Whether the component has been attached to a scene object and counted as live by the registry.
    internal bool m_counted;

    /// <summary>Makes a component; it joins the engine's objects as it is attached to a scene object.</summary>
    protected Component() : base(register: false)
    {
    }

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException("a component is made with SceneObject.AddComponent");

    /// <summary>The transform of this component's scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => m_owner?.Name ?? base.Name;
        set
        {
            if (m_owner is not null)
                m_owner.Name = value;
            else
                base.Name = value;
        }
    }

    /// <summary>A component of a kind on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => m_owner?.GetComponent<T>();

    /// <summary>Called by the engine once the component is attached, before any behaviour callback.</summary>
    internal virtual void Attached() { }

    /// <summary>Called on a copy made by Instantiate after its fields were copied; engine components copy their hidden state here.</summary>
    internal virtual void CopiedFrom(Component source) { }
}
