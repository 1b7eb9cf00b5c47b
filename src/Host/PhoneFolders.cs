// The emulated phone's folders: what an Android device would hold for the app, as the README's
// "The phone's folders" lists them (scripts and the launcher rely on these places).
using Engine.Platform;

namespace VeyPort.Host;

/// <summary>The folders of one emulated phone, below a root folder.</summary>
internal sealed class PhoneFolders
{
    internal PhoneFolders(string root)
    {
        Root = Path.GetFullPath(root);
    }

    internal string Root { get; }
    /// <summary>The persistent data folder: game/, Player.log, markers, saves/.</summary>
    internal string Files => Path.Combine(Root, "files");
    /// <summary>The config folder the host announces: graphics.ini, controls.ini.</summary>
    internal string Config => Path.Combine(Root, "config");
    /// <summary>Touch prompt pictures, beside the config folder.</summary>
    internal string Prompts => Path.Combine(Root, "icons", "prompts");
    /// <summary>The data root the host announces; videos in media/StreamingAssets/.</summary>
    internal string Media => Path.Combine(Root, "media");
    /// <summary>The app's temporary cache folder.</summary>
    internal string Cache => Path.Combine(Root, "cache");

    /// <summary>Makes the folders that a freshly installed app has.</summary>
    internal void Create()
    {
        Directory.CreateDirectory(Files);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Cache);
        Directory.CreateDirectory(Media);
    }

    /// <summary>The platform folders for the android platform: packaged data is a URL into the app package.</summary>
    internal PlatformFolders ForAndroid(string packageZip) => new()
    {
        PersistentData = Files,
        PackagedData = "jar:file://" + Path.GetFullPath(packageZip) + "!/assets",
        TemporaryCache = Cache,
        Data = Path.GetDirectoryName(Path.GetFullPath(packageZip))!,
        ApplicationData = Files,
    };

    /// <summary>The platform folders for a desktop player: packaged data is a plain folder.</summary>
    internal PlatformFolders ForDesktop(string assetsFolder) => new()
    {
        PersistentData = Files,
        PackagedData = Path.GetFullPath(assetsFolder),
        TemporaryCache = Cache,
        Data = AppContext.BaseDirectory,
        ApplicationData = Files,
    };
}
