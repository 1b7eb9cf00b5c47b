using System.IO.Compression;
using System.Text;
using VeyPort.Launcher;

namespace Launcher.Tests;

/// <summary>
/// Writes each planned bundle as a zip listing its assets (no engine bundle format), so the tests see
/// what went where; can be told to fail at one bundle, as a crash mid-install would.
/// </summary>
sealed class ZipEmitter : IBundleEmitter
{
    public string? FailAt { get; init; }

    public List<string> Written { get; } = new();

    public void Write(PlannedBundle bundle, GameContent content, string path)
    {
        if (bundle.Path == FailAt)
            throw new IOException("disk full while writing " + bundle.Path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var e = zip.CreateEntry("index.txt");
        using var w = new StreamWriter(e.Open(), new UTF8Encoding(false));
        foreach (var a in bundle.Assets)
            w.WriteLine(a.Kind + " " + a.Name);
        Written.Add(bundle.Path);
    }

    public static string[] Index(string bundlePath)
    {
        using var zip = ZipFile.OpenRead(bundlePath);
        using var r = new StreamReader(zip.GetEntry("index.txt")!.Open());
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
