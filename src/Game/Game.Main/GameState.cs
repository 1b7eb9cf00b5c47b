/// <summary>What the game is doing.</summary>
public enum GameState
{
    /// <summary>Setting up, before the first level is asked for.</summary>
    Boot,
    /// <summary>A level is loading.</summary>
    Loading,
    /// <summary>The player is in a level.</summary>
    Playing,
    /// <summary>Play is paused (the pause menu is up).</summary>
    Paused,
}
