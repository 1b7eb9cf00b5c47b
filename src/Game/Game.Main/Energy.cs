namespace Game;

/// <summary>The hero's energy: spent by moves, refilled over time on the ground.</summary>
[Serializable]
public sealed class Energy
{
    /// <summary>Most energy the hero can hold.</summary>
    public float Max = 3f;
    /// <summary>Energy now.</summary>
    public float Current = 3f;
    /// <summary>Energy regained a second while refilling.</summary>
    public float RefillPerSecond = 0.5f;

    /// <summary>Spends <paramref name="amount"/> when there is that much; false (and nothing spent) otherwise.</summary>
    public bool TrySpend(float amount)
    {
        if (amount < 0)
            throw new ArgumentOutOfRangeException(nameof(amount), "energy spent can't be negative");
        if (Current + 1e-4f < amount)
            return false;
        Current = Math.Max(0f, Current - amount);
        return true;
    }

    /// <summary>Refills for <paramref name="dt"/> seconds, never above <see cref="Max"/>.</summary>
    public void Refill(float dt)
    {
        if (dt <= 0 || Current >= Max)
            return;
        Current = Math.Min(Max, Current + RefillPerSecond * dt);
    }
}
