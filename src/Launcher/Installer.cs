// The launcher's installer: converts the game's content into bundles, copies the game's assemblies and
// sets up the phone's settings files and prompt icons.
//
// The new game is built whole in files/game.new and then swapped in with directory moves (old game to
// files/game.old, new game into place, old game removed), with installed.txt written last inside the
// new folder. An install cut short therefore leaves either the old game, intact, or the new one; the
// next install finishes or discards a half-done swap. An unchanged game (same stamp in installed.txt)
// is left alone unless forced; the stamp names the bundle format too, so an install converted to an
// older format is replaced. Settings files are written only when missing, never overwritten.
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

    const string Marker = "installed.txt";
    const int Steps = 6;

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
        Recover(game, staging, retired);

        var result = InstallResult.AlreadyInstalled;
        var marker = Path.Combine(game, Marker);
        if (options.Force || !File.Exists(marker) || File.ReadAllText(marker) != stamp)
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);

            Report(2, "converting " + plan.Bundles.Count + " bundles");
            foreach (var b in plan.Bundles)
            {
                var path = Path.Combine(staging, b.Path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                emitter.Write(b, content, path);
            }
            File.WriteAllText(Path.Combine(staging, "shared", "scene-deps.txt"), plan.SceneDeps, new UTF8Encoding(false));

            Report(3, "copying " + dlls.Length + " game assemblies");
            var dllDir = Path.Combine(staging, "dlls");
            Directory.CreateDirectory(dllDir);
            foreach (var d in dlls)
                File.Copy(d, Path.Combine(dllDir, Path.GetFileName(d)));

            // Last inside the new folder: its presence says the folder is whole.
            File.WriteAllText(Path.Combine(staging, Marker), stamp, new UTF8Encoding(false));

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
            writeIcons(icons);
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

        Report(6, "writing settings files that are missing");
        WriteIfMissing(Path.Combine(phone, "config", "graphics.ini"), DefaultGraphics);
        WriteIfMissing(Path.Combine(phone, "config", "controls.ini"), DefaultControls);
        return result;
    }

    /// <summary>Whether a whole game is installed on the phone folder.</summary>
    public static bool IsInstalled(string phoneDir) => File.Exists(Path.Combine(Path.GetFullPath(phoneDir), "files", "game", Marker));

    // Finishes or discards a swap that was cut short.
    static void Recover(string game, string staging, string retired)
    {
        if (!Directory.Exists(game) && File.Exists(Path.Combine(staging, Marker)))
            Directory.Move(staging, game);
        else if (!Directory.Exists(game) && Directory.Exists(retired))
            Directory.Move(retired, game);
        if (Directory.Exists(retired) && Directory.Exists(game))
            Directory.Delete(retired, true);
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
