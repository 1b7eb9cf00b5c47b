// The launcher's installer: converts the game's content into bundles, copies the game's assemblies,
// makes the game's videos (the intro and the ending, in media/StreamingAssets/) and sets up the phone's
// settings files and prompt icons.
//
// The new game is built whole in files/game.new and then swapped in with directory moves (old game to
// files/game.old, new game into place, old game removed). The completion marker, installed.txt, comes
// last of all: after the game, the prompt icons and the settings files are in place and flushed, and
// after each of them has been checked. It holds the stamp of what was installed and lists every file
// (the game's with their sizes), so a phone whose marker is there but whose files are not can be told
// from a whole one. An install cut short, killed or out of disk space, therefore never leaves a marker
// over a half-installed phone: the old game is put back or the phone counts as not set up, and the next
// install clears what was left (files/game.new, files/game.old, temp files) before it starts. A failed
// install removes its own staging folder so the space it took is free again. An unchanged, whole game
// (same stamp, every listed file there) is left alone unless forced; the stamp names the bundle format
// too, so an install converted to an older format is replaced. Settings files are written only when
// missing, never overwritten.
using System.Security.Cryptography;
using System.Text;
using Engine.Content;
using Engine.Platform;

namespace VeyPort.Launcher;

/// <summary>Installs the demo game onto a phone folder.</summary>
public static class Installer
{
    /// <summary>The game assemblies in load order; the glue is not among them (it ships in the app package).</summary>
    public static readonly string[] GameDlls =
    {
        "LibTessDotNet", "LostPolygon.SpriteSharp.Clipper", "J2i.Net.XInputWrapper", "SteamworksManaged",
        "Game.FirstPass", "Game.Main",
    };

    /// <summary>Icon names of the touch prompts, drawn into icons/prompts/.</summary>
    public static readonly string[] PromptIcons =
    {
        "JUMP", "FLAME", "BASH", "DASH", "GLIDE", "CHARGE", "BURST", "STOMP", "SOUL", "MAP", "CLIMB", "PAUSE",
        "STICK", "BACK", "OK", "COPY", "DELETE", "LEGEND", "FOCUS", "LEFT", "RIGHT", "UP", "DOWN",
    };

    /// <summary>The default graphics.ini.</summary>
    public const string DefaultGraphics =
        "resolution_scale = 1.00\nparticles = full\nframe_rate = 60\nbelow_60 = slow\nperf_overlay = off\n";

    /// <summary>The default controls.ini.</summary>
    public const string DefaultControls = "vibration = on\n";

    /// <summary>
    /// The line of installed.txt that names the bundle format the game was converted to; the app
    /// checks it at start, and an install whose line differs is replaced by the next install.
    /// </summary>
    public static readonly string BundleFormatLine = "bundles " + Bundle.FormatVersion;

    /// <summary>The completion marker's name, in files/game/.</summary>
    public const string Marker = "installed.txt";

    /// <summary>The marker's line for one installed file: "file SIZE PATH", or "file - PATH" for a file whose size may change.</summary>
    const string FileLine = "file ";
    const int Steps = 9;

    /// <summary>The intro video's name below the data root's StreamingAssets folder (without ".mp4").</summary>
    public const string IntroVideo = "intro";

    /// <summary>The ending video's name below the data root's StreamingAssets folder (without ".mp4").</summary>
    public const string EndingVideo = "ending";

    /// <summary>The videos the launcher makes, by name, in the order they are made.</summary>
    public static readonly string[] Videos = { IntroVideo, EndingVideo };

    /// <summary>Game assemblies shipped beside the launcher.</summary>
    public static string DefaultDllFolder => Path.Combine(AppContext.BaseDirectory, "game-dlls");

    /// <summary>Installs the game; <paramref name="progress"/> hears each step.</summary>
    /// <exception cref="InvalidDataException">broken content sources.</exception>
    /// <exception cref="FileNotFoundException">a game assembly is missing.</exception>
    public static InstallResult Install(InstallOptions options, Action<InstallProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var emitter = options.Emitter ?? new BundleEmitter();
        var phone = Path.GetFullPath(options.PhoneDir);
        var files = Path.Combine(phone, "files");
        var game = Path.Combine(files, "game");
        var staging = Path.Combine(files, "game.new");
        var retired = Path.Combine(files, "game.old");
        void Report(int step, string what) => progress?.Invoke(new InstallProgress(step, Steps, what));

        // Everything that can fail on bad input is checked before the phone is touched.
        Report(1, "reading the game's content");
        var content = GameContent.Load(options.ContentFolder);
        var plan = BundlePlan.Make(content);
        var dlls = GameDlls.Select(n => Path.Combine(options.GameDllFolder, n + ".dll")).ToArray();
        foreach (var d in dlls)
            if (!File.Exists(d))
                throw new FileNotFoundException("game assembly missing: " + d, d);
        var stamp = Stamp(options.ContentFolder, dlls);

        Directory.CreateDirectory(files);
        Directory.CreateDirectory(Path.Combine(phone, "config"));
        Directory.CreateDirectory(Path.Combine(phone, "cache"));
        Directory.CreateDirectory(Path.Combine(phone, "media", "StreamingAssets"));
        Recover(phone, game, staging, retired);

        var result = InstallResult.AlreadyInstalled;
        var marker = Path.Combine(game, Marker);
        if (options.Force || Check(phone) is not { Count: 0 } || StampOf(marker) != stamp)
        {
            // The old game keeps its marker until it is moved aside; the new one gets its own at the end.
            Directory.CreateDirectory(staging);
            try
            {
                Report(2, "converting " + plan.Bundles.Count + " bundles");
                foreach (var b in plan.Bundles)
                {
                    var path = Path.Combine(staging, b.Path.Replace('/', Path.DirectorySeparatorChar));
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    emitter.Write(b, content, path);
                }
                SafeFile.WriteText(Path.Combine(staging, "shared", "scene-deps.txt"), plan.SceneDeps);

                Report(3, "copying " + dlls.Length + " game assemblies");
                var dllDir = Path.Combine(staging, "dlls");
                Directory.CreateDirectory(dllDir);
                foreach (var d in dlls)
                    SafeFile.Copy(d, Path.Combine(dllDir, Path.GetFileName(d)));
            }
            catch
            {
                // Out of space or cut off: the half-built game goes, so the space is free for the next try.
                try
                {
                    DeleteTree(staging);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The next install clears it; the first error is the one to report.
                }
                throw;
            }

            Report(4, "swapping the new game in");
            if (Directory.Exists(game))
                Directory.Move(game, retired);
            Directory.Move(staging, game);
            if (Directory.Exists(retired))
                Directory.Delete(retired, true);
            result = InstallResult.Installed;
        }
        else
            Report(4, "the same game is installed already");

        Report(5, "drawing the touch prompt icons");
        var icons = Path.Combine(phone, "icons", "prompts");
        if (options.PromptIconWriter is { } writeIcons)
        {
            writeIcons(icons, PromptIcons);
        }
        else
        {
            foreach (var name in PromptIcons)
            {
                var path = Path.Combine(icons, name + ".png");
                if (options.Force || !File.Exists(path))
                    SafeFile.Write(path, TextureArt.Paint(new TextureSource(name, 64, 64, "icon", "#ffffff", "#202020")));
            }
        }

        Report(6, "making the intro video");
        MakeVideo(phone, IntroVideo, () => new IntroFilm(), options.Force || result == InstallResult.Installed);
        Report(7, "making the ending video");
        MakeVideo(phone, EndingVideo, () => new EndingFilm(content), options.Force || result == InstallResult.Installed);

        Report(8, "writing settings files that are missing");
        WriteIfMissing(Path.Combine(phone, "config", "graphics.ini"), DefaultGraphics);
        WriteIfMissing(Path.Combine(phone, "config", "controls.ini"), DefaultControls);

        if (result == InstallResult.Installed || !File.Exists(marker))
        {
            Report(9, "checking what was installed");
            SafeFile.WriteText(marker, stamp + Listing(phone, game, icons));
            if (Check(phone) is { Count: > 0 } missing)
                throw new IOException("the install is incomplete: " + Describe(missing));
        }
        else
            Report(9, "the install is whole");
        return result;
    }

    /// <summary>Whether a whole game is installed on the phone folder: the marker is there and so is every file it lists.</summary>
    public static bool IsInstalled(string phoneDir) => Check(Path.GetFullPath(phoneDir)) is { Count: 0 };

    /// <summary>
    /// What the completion marker lists but the phone lacks (or holds at another size), as paths relative
    /// to the phone folder; empty for a whole install; null when there is no marker (never set up, or an
    /// install that didn't finish).
    /// </summary>
    public static IReadOnlyList<string>? Check(string phoneDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(phoneDir);
        var phone = Path.GetFullPath(phoneDir);
        var marker = Path.Combine(phone, "files", "game", Marker);
        string[] lines;
        try
        {
            lines = TextLines.Read(marker);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        var missing = new List<string>();
        foreach (var line in lines)
        {
            if (!line.StartsWith(FileLine, StringComparison.Ordinal))
                continue;
            var rest = line[FileLine.Length..];
            var space = rest.IndexOf(' ');
            if (space <= 0)
                continue;
            var size = rest[..space];
            var rel = rest[(space + 1)..];
            // Only paths inside the phone folder count; a marker never names anything else.
            var full = Path.GetFullPath(Path.Combine(phone, rel));
            if (!full.StartsWith(phone + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var info = new FileInfo(full);
            if (!info.Exists || (size != "-" && info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) != size))
                missing.Add(rel);
        }
        // A marker that lists nothing (from before markers listed files) is taken at its word.
        return missing;
    }

    /// <summary>One line for a list of missing files: the first few by name, then how many more.</summary>
    public static string Describe(IReadOnlyList<string> missing)
    {
        ArgumentNullException.ThrowIfNull(missing);
        const int Shown = 3;
        var text = "missing " + string.Join(", ", missing.Take(Shown));
        return missing.Count > Shown ? text + " and " + (missing.Count - Shown) + " more" : text;
    }

    // The marker's list: every game file with its size, then the icons and settings files, which the
    // player may change, by name only.
    static string Listing(string phone, string game, string icons)
    {
        var sb = new StringBuilder();
        void Add(string file, bool sized)
        {
            var rel = Path.GetRelativePath(phone, file).Replace(Path.DirectorySeparatorChar, '/');
            sb.Append(FileLine).Append(sized ? new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")
              .Append(' ').Append(rel).Append('\n');
        }
        foreach (var f in Directory.GetFiles(game, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetFileName(f) != Marker && !SafeFile.IsTempFile(f))
                Add(f, true);
        if (Directory.Exists(icons))
            foreach (var f in Directory.GetFiles(icons, "*.png").Order(StringComparer.Ordinal))
                Add(f, false);
        Add(Path.Combine(phone, "config", "graphics.ini"), false);
        Add(Path.Combine(phone, "config", "controls.ini"), false);
        // The videos only when they could be made: the game plays on without them.
        foreach (var name in Videos)
            if (File.Exists(VideoPath(phone, name)))
                Add(VideoPath(phone, name), false);
        return sb.ToString();
    }

    // The stamp part of a marker (the lines before the file list); null when there is no marker.
    static string? StampOf(string marker)
    {
        if (!File.Exists(marker))
            return null;
        var sb = new StringBuilder();
        foreach (var line in TextLines.Read(marker))
            if (!line.StartsWith(FileLine, StringComparison.Ordinal))
                sb.Append(line).Append('\n');
        return sb.ToString();
    }

    // Finishes or discards a swap that was cut short, and clears what a killed install left behind: the
    // staging folder (never trusted: its files may be half written), and temp files of safe writes.
    static void Recover(string phone, string game, string staging, string retired)
    {
        if (!Directory.Exists(game) && Directory.Exists(retired))
            Directory.Move(retired, game);
        DeleteTree(retired);
        DeleteTree(staging);
        foreach (var dir in new[] { game, Path.Combine(phone, "icons", "prompts"), Path.Combine(phone, "config"), Path.Combine(phone, "media", "StreamingAssets") })
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*" + SafeFile.TempExtension, SearchOption.AllDirectories))
                    if (SafeFile.IsTempFile(f))
                        File.Delete(f);
    }

    /// <summary>Where the video <paramref name="name"/> goes on the phone.</summary>
    public static string VideoPath(string phoneDir, string name) => Path.Combine(Path.GetFullPath(phoneDir), "media", "StreamingAssets", name + ".mp4");

    // A video is made when it is missing, or anew with the game (it is drawn from the game's content);
    // one that can't be made is left out with one line: the game's video player finds no file and goes on.
    static void MakeVideo(string phone, string name, Func<Film> film, bool anew)
    {
        var path = VideoPath(phone, name);
        if (!anew && File.Exists(path))
            return;
        try
        {
            film().Make(path);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine("launcher: no " + name + " video: " + e.Message);
        }
    }

    static void DeleteTree(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    static void WriteIfMissing(string path, string text)
    {
        if (!File.Exists(path))
            SafeFile.WriteText(path, text);
    }

    // What was installed: a hash over the content sources and the assemblies.
    static string Stamp(string contentFolder, string[] dlls)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var sources = Directory.GetFiles(contentFolder, "*", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal).Concat(dlls);
        foreach (var f in sources)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
            sha.AppendData(File.ReadAllBytes(f));
        }
        return "game " + Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant() + "\n"
               + BundleFormatLine + "\n";
    }
}
