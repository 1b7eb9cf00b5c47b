/// <summary>What the game is doing.</summary>
public enum GameState
{
    /// <summary>Setting up, before the first scene is asked for.</summary>
    Boot,
    /// <summary>A scene is loading.</summary>
    Loading,
    /// <summary>The player is in a level.</summary>
    Playing,
    /// <summary>Play is paused (the pause menu is up).</summary>
    Paused,
    /// <summary>A screen outside play: the logos, the title and its menus, the credits.</summary>
    Menu,
}
