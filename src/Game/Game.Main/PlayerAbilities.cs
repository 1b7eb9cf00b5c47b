namespace Game;

/// <summary>What the hero has learned; each ability unlocks a move.</summary>
[Serializable]
public sealed class PlayerAbilities
{
    /// <summary>A second jump in the air.</summary>
    public bool DoubleJump;
    /// <summary>A short horizontal burst that costs energy.</summary>
    public bool Dash;
    /// <summary>Holding jump while falling slows the fall.</summary>
    public bool Glide;

    /// <summary>Grants or takes away every ability at once.</summary>
    public void SetAllAbilitys(bool on)
    {
        DoubleJump = on;
        Dash = on;
        Glide = on;
    }
}
