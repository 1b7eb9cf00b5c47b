/*
 * Runs the small smoke-test behaviour on a simulated phone without an installed game and follows
 * it through its tagged log lines. The sound run must load an assembly and a bundle from the app
 * package, create an object from the bundle and report PASS once. The other tests change one
 * package entry before the start, wait for the behaviour's task to end and check the last line it
 * logged. One of them rewrites a type name inside the bundle archive to make the script unknown.
 */
extern alias boot;

using SmokeBoot = boot::Boot;
using Engine.Log;
using Engine.Objects;

namespace Boot.Tests;

public sealed class SmokeTests
{
    const string Xeno = "[XENO] ";

    /// <summary>
    /// Reads the engine log anew at each call, so a test must call it again after stepping; an
    /// array taken earlier does not grow.
    /// </summary>
    static string[] Lines(Phone phone) => phone.T.LogTexts.Where(l => l.StartsWith(Xeno, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_smoke_test_loads_its_code_and_bundle_from_the_app_package_and_passes_exactly_once()
    {
        using var phone = new Phone(install: false);
        var boot = phone.StartSmokeTest();
        phone.StepUntil(() => Lines(phone).Any(l => l.EndsWith("PASS", StringComparison.Ordinal)));
        // However long the cube lives, PASS is said once.
        phone.T.Step(120);

        var lines = Lines(phone);
        // The exact count is what catches a second PASS or any extra line logged during the 120
        // further frames.
        Assert.Equal(5, lines.Length);
        Assert.Equal("[XENO] boot", lines[0]);
        Assert.StartsWith("[XENO] loaded Hot, Version=", lines[1]);
        Assert.EndsWith(", types: HotSpinner,Generic`1", lines[1]);
        // Creation runs inside instantiation, with the values the bundle stored.
        Assert.Equal("[XENO] HotSpinner.Awake: Speed=42 Label=from-bundle (expected 42 / from-bundle)", lines[2]);
        Assert.StartsWith("[XENO] instantiated HotCube", lines[3]);
        Assert.EndsWith("; HotSpinner component: HotSpinner, Hot, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", lines[3]);
        Assert.Equal("[XENO] HotSpinner.Update ran 30 frames; generic test ok; PASS", lines[4]);
        Assert.Empty(phone.Errors);
        Assert.Empty(phone.Exceptions);

        // The spinner came from the bytes, not from anything the app references, and it turns.
        var spinner = boot.Instance!.Components.Single(c => c.GetType().Name == "HotSpinner");
        Assert.DoesNotContain(typeof(SmokeBoot).Assembly.GetReferencedAssemblies(), a => a.Name == "Hot");
        Assert.Equal("Hot", spinner.GetType().Assembly.GetName().Name);
        // The assembly must live in the CodeLoader's own load context. Being in another one would
        // mean that it was resolved some other way than from the package's bytes.
        Assert.Same(Engine.Code.CodeLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(spinner.GetType().Assembly));
        Assert.NotEqual(System.Numerics.Quaternion.Identity, boot.Instance.Transform.LocalRotation);
    }

    /// <summary>
    /// A null replacement removes the entry; a text takes its place as a file that exists but is no
    /// bundle. The two cases end on different error lines.
    /// </summary>
    [Theory]
    [InlineData("assets/Hot.dll.bytes", null, "[XENO] missing files")]
    [InlineData("assets/hotbundle", null, "[XENO] missing files")]
    [InlineData("assets/hotbundle", "not a bundle", "[XENO] bundle did not load")]
    public void A_missing_file_or_a_broken_bundle_ends_the_test_on_its_error_line(string entry, string? replacement, string error)
    {
        using var phone = new Phone(install: false);
        if (replacement is null)
            phone.DropFromPackage(entry);
        else
            phone.PutInPackage(entry, System.Text.Encoding.UTF8.GetBytes(replacement));
        var boot = phone.StartSmokeTest();
        // The wait is on the task, because a failing run never logs the PASS line that the sound
        // run waits for.
        phone.StepUntil(() => boot.Task is { IsRunning: false });
        // PASS is logged after 30 frames of the spinner's Update, so 40 more frames give a wrong
        // one time to appear.
        phone.T.Step(40);

        var lines = Lines(phone);
        Assert.Equal("[XENO] boot", lines[0]);
        Assert.Equal(error, lines[^1]);
        Assert.Contains(phone.T.Log, e => e.Message == error && e.Type == LogType.Error);
        Assert.DoesNotContain(lines, l => l.Contains("PASS", StringComparison.Ordinal) || l.Contains("instantiated", StringComparison.Ordinal));
        Assert.Null(boot.Instance);
    }

    [Fact]
    public void A_template_without_the_spinner_reports_it_missing_and_nothing_runs()
    {
        using var phone = new Phone(install: false);
        // The same bundle with the spinner's type named as no loaded assembly has it (a name of the same
        // length, so the entry sizes the manifest declares still hold).
        var bundle = phone.FromPackage("assets/hotbundle");
        // The object can still be created from the bundle; only its script's type cannot be found,
        // which must show as MISSING and not as a failed load.
        phone.PutInPackage("assets/hotbundle", Renamed(bundle, "HotSpinner, Hot", "HotSpinnex, Hot"));
        var boot = phone.StartSmokeTest();
        phone.StepUntil(() => boot.Task is { IsRunning: false });
        phone.T.Step(40);

        var lines = Lines(phone);
        Assert.StartsWith("[XENO] instantiated HotCube", lines[^1]);
        Assert.EndsWith("; HotSpinner component: MISSING", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("[XENO] HotSpinner.", StringComparison.Ordinal));
    }

    // Rewrites a text of the same length inside every entry of a bundle archive.
    static byte[] Renamed(byte[] bundle, string from, string to)
    {
        var (a, b) = (System.Text.Encoding.UTF8.GetBytes(from), System.Text.Encoding.UTF8.GetBytes(to));
        // A longer or shorter text would shift the bytes after it and change the entry's size.
        Assert.Equal(a.Length, b.Length);
        using var source = new System.IO.Compression.ZipArchive(new MemoryStream(bundle), System.IO.Compression.ZipArchiveMode.Read);
        var output = new MemoryStream();
        // Disposing the archive writes its directory, so this block must close before the bytes
        // are taken. The last argument keeps the output stream open past that.
        using (var copy = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            foreach (var e in source.Entries)
            {
                using var ms = new MemoryStream();
                using (var r = e.Open())
                    r.CopyTo(ms);
                var bytes = ms.ToArray();
                // Searches from the beginning after each replacement. This ends because every hit
                // is overwritten by a different text of the same length.
                for (var i = bytes.AsSpan().IndexOf(a); i >= 0; i = bytes.AsSpan().IndexOf(a))
                    b.CopyTo(bytes, i);
                // Disposed at the end of each pass, since an archive being created allows only one
                // entry to be open for writing at a time.
                using var w = copy.CreateEntry(e.FullName).Open();
                w.Write(bytes);
            }
        }
        return output.ToArray();
    }
}
