// Where the game writes its files. The converted game asks here instead of the engine's folder
// queries; on the phone each answer is one of the port runtime's folders (VeyPortPaths).
/// <summary>The game's writable folders.</summary>
public static class OutputFolder
{
    /// <summary>The player's saves (stats, progress): the runtime's saves folder, made when missing.</summary>
    public static string PlayerDataFolderPath => VeyPortPaths.Saves;

    /// <summary>Where the game keeps its own data beside the player's: the runtime's writable data folder.</summary>
    public static string AppData => VeyPortPaths.WritableDataPath;

    /// <summary>Where the game writes what it produces while running (reports, captures), made when missing.</summary>
    public static string BuildOutputPath
    {
        get
        {
            var dir = Path.Combine(VeyPortPaths.WritableDataPath, "output");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
