/*
 * Checks that WebRequest reads local files and zip entries across frames, and how it reports what
 * it can't read. Reader is a component whose task sends a request, yields on its operation and
 * logs the outcome, so a test can see what was known before and after the wait. The tests step the
 * engine with a short sleep each time, giving the read real time to finish.
 */
using System.Collections;
using System.IO.Compression;
using Engine.Objects;
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Writes an archive with a single 3-byte entry. The entry's stream closes before the archive
    /// does, and the archive is complete by the time the caller gets the path.
    /// </summary>
    static string Package(TestEngine t)
    {
        var path = Path.Combine(t.Root, "app.apk");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using (var w = zip.CreateEntry("assets/aot/System.dll.bytes").Open())
            w.Write(new byte[] { 7, 8, 9 });
        return path;
    }

    sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// The result is read before the using block disposes the request, since disposal drops the
        /// bytes.
        /// </summary>
        public IEnumerator Read(string url)
        {
            using var r = WebRequest.Get(url);
            Seen.Add("sent");
            yield return r.Operation;
            Seen.Add(r.Succeeded ? "bytes " + r.Bytes!.Length : "error " + r.Error);
        }
    }

    [Fact]
    public void Files_are_read_by_path_file_url_and_package_entry_over_frames()
    {
        using var t = TestEngine.Create();
        var file = Path.Combine(t.Root, "package", "data.bin");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3, 4, 5 });
        var package = Package(t);
        // A missing entry reports the same error as a missing file, while an entry path that
        // climbs out with ".." gets an IOException.
        var cases = new (string Url, string Expected)[]
        {
            (file, "bytes 5"),
            (new Uri(file).AbsoluteUri, "bytes 5"),
            ("jar:" + new Uri(package).AbsoluteUri + "!/assets/aot/System.dll.bytes", "bytes 3"),
            ("jar:" + new Uri(package).AbsoluteUri + "!/assets/aot/mscorlib.dll.bytes", "error FileNotFoundException"),
            ("jar:" + new Uri(package).AbsoluteUri + "!/assets/../../etc/passwd", "error IOException"),
            (Path.Combine(t.Root, "missing.bin"), "error FileNotFoundException"),
            ("http://example.invalid/x", "error NotSupportedException"),
        };
        foreach (var (url, expected) in cases)
        {
            var reader = new SceneObject("r").AddComponent<Reader>();
            reader.StartTask(reader.Read(url));
            Assert.Equal(new[] { "sent" }, reader.Seen); // nothing is delivered inside the call
            t.StepUntil(() => { Thread.Sleep(1); return reader.Seen.Count == 2; }, 5000);
            // Only the start is compared, so an error may carry more text after its type name.
            Assert.StartsWith(expected, reader.Seen[1]);
        }
    }

    [Fact]
    public void A_released_request_finishes_failed_and_drops_its_bytes()
    {
        using var t = TestEngine.Create();
        var file = Path.Combine(t.Root, "package", "d.bin");
        File.WriteAllBytes(file, new byte[] { 1 });
        var r = WebRequest.Get(file);
        t.StepUntil(() => { Thread.Sleep(1); return r.IsDone; }, 5000);
        Assert.True(r.Succeeded);
        r.Dispose();
        Assert.Null(r.Bytes);
        // Disposed with no engine step in between, the request must still count as done, or a task
        // waiting on it would hang.
        var early = WebRequest.Get(file);
        early.Dispose();
        Assert.True(early.IsDone);
        Assert.False(early.Succeeded);
        Assert.Throws<ArgumentNullException>(() => WebRequest.Get(null!));
    }
}
