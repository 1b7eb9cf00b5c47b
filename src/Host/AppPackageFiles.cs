// The app package: on the android platform a zip (as an Android package is) whose assets/ folder the
// app reads through jar:file:// addresses; on the desktop platform the same files as a plain folder.
// Both are made from the app's own build output when missing or older than what they hold.
using System.IO.Compression;
using VeyPort.Launcher;

namespace VeyPort.Host;

internal static class AppPackageFiles
{
    /// <summary>The package zip beside the app.</summary>
    internal static string Zip => Path.Combine(AppContext.BaseDirectory, "veyport.apk");

    /// <summary>The packaged data folder of the desktop platform.</summary>
    internal static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Whether <see cref="Ensure"/> has nothing to do: the zip is as fresh as its inputs and, on the
    /// desktop platform, its assets folder was laid out from it since. Only looks at files.
    /// </summary>
    internal static bool IsCurrent(bool desktop) => !AppPackage.IsStale(Zip) && (!desktop || FolderIsCurrent());

    /// <summary>Builds the zip when stale; on the desktop platform also lays its assets out as a folder.</summary>
    internal static void Ensure(bool desktop)
    {
        var rebuilt = false;
        if (AppPackage.IsStale(Zip))
        {
            AppPackage.Build(Zip);
            rebuilt = true;
        }
        if (!desktop)
            return;
        if (!rebuilt && FolderIsCurrent())
            return;
        // Extracted beside the folder and swapped in whole, so a half-extracted folder never stands.
        var fresh = AssetsFolder + ".new";
        if (Directory.Exists(fresh))
            Directory.Delete(fresh, true);
        Directory.CreateDirectory(fresh);
        using (var zip = ZipFile.OpenRead(Zip))
        {
            foreach (var e in zip.Entries)
            {
                if (!e.FullName.StartsWith("assets/", StringComparison.Ordinal) || e.FullName.EndsWith('/'))
                    continue;
                var target = Path.GetFullPath(Path.Combine(fresh, e.FullName["assets/".Length..]));
                if (!target.StartsWith(Path.GetFullPath(fresh) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException("app package entry '" + e.FullName + "' leaves the assets folder");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                e.ExtractToFile(target, overwrite: true);
            }
        }
        File.WriteAllText(Path.Combine(fresh, ".from-package"), "");
        var old = AssetsFolder + ".old";
        if (Directory.Exists(old))
            Directory.Delete(old, true);
        if (Directory.Exists(AssetsFolder))
            Directory.Move(AssetsFolder, old);
        Directory.Move(fresh, AssetsFolder);
        if (Directory.Exists(old))
            Directory.Delete(old, true);
    }

    // Whether the assets folder was laid out from the zip as it stands (its stamp no older than the zip).
    static bool FolderIsCurrent()
    {
        var stamp = Path.Combine(AssetsFolder, ".from-package");
        return File.Exists(stamp) && File.GetLastWriteTimeUtc(stamp) >= File.GetLastWriteTimeUtc(Zip);
    }
}
