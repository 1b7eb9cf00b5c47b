namespace Engine.Tasks;

/// <summary>Work that finishes over later frames; a frame task can wait for it.</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? m_completed;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How far the operation is, 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Order among waiting operations of the same kind: higher goes first.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                m_completed += value;
        }
        remove => m_completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected internal void Complete()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)d)(this);
            }
            catch (Exception e)
            {
                Log.EngineLog.Exception(e);
            }
        }
    }
}
