/*
 * Builds the app package with AppPackage and paints textures with TextureArt, then reads the
 * results back through other code: the zip and PE metadata readers for the package, the engine's
 * image loader for the PNG bytes. Each test instance gets its own folder name under the temp path,
 * and Dispose removes that folder only if a test made it.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using Engine.Graphics;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Launcher;

namespace Launcher.Tests;

public sealed class PackageTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "pkg-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, true);
    }

    [Fact]
    public void Package_holds_real_metadata_images_and_the_glue_and_tracks_staleness()
    {
        var zip = Path.Combine(m_dir, "app.zip");
        // A package that doesn't exist yet counts as stale. Its folder is missing too, so Build
        // has to create it.
        Assert.True(AppPackage.IsStale(zip));
        AppPackage.Build(zip);
        Assert.False(AppPackage.IsStale(zip));

        using var z = ZipFile.OpenRead(zip);
        var names = z.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var n in new[] { "mscorlib", "System", "System.Core", "Engine" })
        {
            var entry = z.GetEntry("assets/aot/" + n + ".dll.bytes");
            Assert.NotNull(entry);
            using var ms = new MemoryStream();
            using (var s = entry!.Open())
                s.CopyTo(ms);
            // CopyTo leaves the position at the end, and PEReader reads from where the stream
            // stands.
            ms.Position = 0;
            using var pe = new PEReader(ms);
            Assert.True(pe.HasMetadata, n);
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            Assert.Equal(n, md.GetString(md.GetAssemblyDefinition().Name));
        }
        Assert.Contains("assets/game/VeyPort.Glue.dll.bytes", names);
        Assert.DoesNotContain(names, n => SafeFile.IsTempFile(n));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(zip)!), SafeFile.IsTempFile);

        // The file handed in is the zip just built, so it exists: the exception has to come from
        // the entry name, which climbs out of the archive.
        Assert.Throws<ArgumentException>(() => AppPackage.Build(zip, extra: new[] { ("../evil", zip) }));
    }

    [Theory]
    [InlineData("grass", 32, 32)]
    [InlineData("hero", 20, 30)]
    [InlineData("icon", 64, 64)]
    public void Painted_textures_decode_as_png_with_their_size(string pattern, int w, int h)
    {
        using var engine = TestEngine.Create();
        var png = TextureArt.Paint(new TextureSource("T", w, h, pattern, "#102030", "#f0e0d0"));
        // 2x2 matches none of the cases, so the sizes checked below can only come from the decoded
        // PNG.
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(w, tex.Width);
        Assert.Equal(h, tex.Height);
        var pixels = tex.GetPixels32();
        Assert.Contains(pixels, p => p.A == 255);
        Assert.True(pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count() > 1, "a pattern, not a flat fill");
        Assert.Equal(png, TextureArt.Paint(new TextureSource("T", w, h, pattern, "#102030", "#f0e0d0")));
    }
}
