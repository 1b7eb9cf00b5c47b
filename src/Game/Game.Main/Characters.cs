namespace Game;

/// <summary>The characters the game's code reaches from anywhere.</summary>
public static class Characters
{
    /// <summary>The player character while one is in the level, else null.</summary>
    public static HeroCharacter? Vemi;
}
