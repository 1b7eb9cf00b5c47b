// Web requests for files: a plain path, a file:// URL, or a jar:file://PACKAGE!/path URL naming an
// entry of a zip app package.
//
// Relies on: the thread pool for the reading, the engine's early frame step for completion. A request
// is sent by Get and finishes in a later frame: reading happens off the main thread and the result is
// handed over on the main thread, so a frame task that waits for it resumes in the frame after the
// read completed. Left out: network schemes (there is no network on this path), headers, uploads.
using System.IO.Compression;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>A GET request for a file.</summary>
public sealed class WebRequest : IDisposable
{
    // Requests still waiting for their read to finish; touched on the main thread only.
    static readonly List<WebRequest> s_pending = new();

    readonly WebRequestOperation m_op;
    Task<byte[]>? m_read;
    byte[]? m_bytes;
    bool m_disposed;

    WebRequest(string url)
    {
        Url = url;
        m_op = new WebRequestOperation(this);
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The operation a frame task waits for.</summary>
    public WebRequestOperation Operation => m_op;

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => m_op.IsDone;

    /// <summary>True when it finished and delivered the file.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The file's bytes once it succeeded; null otherwise or after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => m_bytes;

    /// <summary>The file as UTF-8 text once it succeeded; null otherwise.</summary>
    public string? Text => m_bytes is null ? null : new System.Text.UTF8Encoding(false).GetString(m_bytes);

    /// <summary>Starts a GET request for the address; it completes in a later frame.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var r = new WebRequest(url);
        r.m_read = Task.Run(() => Read(url));
        s_pending.Add(r);
        return r;
    }

    /// <summary>Releases the request and its bytes; a request still running finishes unseen.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_bytes = null;
        s_pending.Remove(this);
        if (!m_op.IsDone)
        {
            Error = "the request was released before it finished";
            m_op.Finish();
        }
    }

    /// <summary>Reads what an address names; throws with a readable message when it can't.</summary>
    internal static byte[] Read(string url)
    {
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var bang = url.IndexOf('!');
            if (bang < 0)
                throw new IOException("a jar: address needs '!' between the package and the entry");
            var package = LocalPath(url[4..bang]);
            var entryName = url[(bang + 1)..].TrimStart('/');
            entryName = Uri.UnescapeDataString(entryName);
            if (!Content.BundleManifest.IsSafeEntryName(entryName))
                throw new IOException("the entry name '" + entryName + "' is not a plain name inside the package");
            using var zip = ZipFile.OpenRead(package);
            var entry = zip.GetEntry(entryName) ?? throw new FileNotFoundException("the package has no entry '" + entryName + "'");
            return Content.BundleManifest.ReadExactly(entry, entry.Length);
        }
        return File.ReadAllBytes(LocalPath(url));
    }

    static string LocalPath(string address)
    {
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile)
                throw new IOException("'" + address + "' is not a file address");
            return uri.LocalPath;
        }
        if (address.Contains("://", StringComparison.Ordinal))
            throw new NotSupportedException("only files can be requested, not '" + address + "'");
        return address;
    }

    /// <summary>One frame step: hands finished reads to their requests.</summary>
    internal static void Step()
    {
        for (var i = s_pending.Count - 1; i >= 0; i--)
        {
            var r = s_pending[i];
            var read = r.m_read;
            if (read is null || !read.IsCompleted)
                continue;
            s_pending.RemoveAt(i);
            if (read.IsCompletedSuccessfully)
            {
                r.m_bytes = read.Result;
                r.Succeeded = true;
            }
            else
            {
                var e = read.Exception?.GetBaseException();
                r.Error = e is null ? "the request failed" : e.GetType().Name + ": " + e.Message;
            }
            r.m_op.Finish();
        }
    }

    internal static void Reset() => s_pending.Clear();
}
