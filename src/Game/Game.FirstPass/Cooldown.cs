namespace Game.Common;

/// <summary>A timer that counts down to zero; ready when it reaches zero.</summary>
public sealed class Cooldown
{
    /// <summary>A cooldown of <paramref name="seconds"/> a use.</summary>
    public Cooldown(float seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), "a cooldown can't be negative");
        Seconds = seconds;
    }

    /// <summary>Length of one cooldown.</summary>
    public float Seconds { get; }

    /// <summary>Time left.</summary>
    public float Left { get; private set; }

    /// <summary>Whether the cooldown has run out.</summary>
    public bool Ready => Left <= 0;

    /// <summary>Starts the cooldown when ready; false when it is still running.</summary>
    public bool TryUse()
    {
        if (!Ready)
            return false;
        Left = Seconds;
        return true;
    }

    /// <summary>Lets <paramref name="dt"/> seconds pass.</summary>
    public void Tick(float dt) => Left = Math.Max(0, Left - dt);
}
