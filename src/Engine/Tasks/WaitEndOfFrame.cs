namespace Engine.Tasks;

/// <summary>A frame task resumes at the end of this frame, after rendering and the GUI pass.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one instance; it holds no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
