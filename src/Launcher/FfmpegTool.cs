// The ffmpeg program as the launcher uses it: to encode the music as Ogg Vorbis and the films as
// H.264 with AAC sound. Arguments go over as a list (never through a shell); input is fed through
// the child's standard input while its output is read, so neither side can block the other.
using System.ComponentModel;
using System.Diagnostics;

namespace VeyPort.Launcher;

/// <summary>Runs ffmpeg for the launcher.</summary>
public static class FfmpegTool
{
    /// <summary>The ffmpeg program on PATH, or null.</summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "ffmpeg");
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    /// <summary>
    /// Runs ffmpeg with <paramref name="arguments"/>, writes <paramref name="feed"/> to its standard input
    /// and returns its standard output; throws <see cref="InvalidOperationException"/> with ffmpeg's last
    /// words when it fails or can't be found.
    /// </summary>
    public static byte[] Run(IEnumerable<string> arguments, Action<Stream> feed)
    {
        var program = Find() ?? throw new InvalidOperationException("the ffmpeg program is not on PATH (install ffmpeg)");
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No -nostdin: the inputs come through standard input (pipe:0).
        foreach (var a in new[] { "-hide_banner", "-v", "error", "-y" })
            psi.ArgumentList.Add(a);
        foreach (var a in arguments)
            psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        try
        {
            p.Start();
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("ffmpeg couldn't be started: " + e.Message);
        }
        var output = new MemoryStream();
        var readOut = p.StandardOutput.BaseStream.CopyToAsync(output);
        var readErr = p.StandardError.ReadToEndAsync();
        try
        {
            using (var stdin = p.StandardInput.BaseStream)
                feed(stdin);
        }
        catch (IOException)
        {
            // ffmpeg stopped reading: its exit code and words say why.
        }
        catch
        {
            // The feed itself broke: ffmpeg is stopped before the caller clears away what it wrote.
            p.Kill();
            p.WaitForExit();
            throw;
        }
        readOut.Wait();
        p.WaitForExit();
        var said = readErr.Result.Trim();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed (code " + p.ExitCode + ")" + (said.Length > 0 ? ": " + said.Split('\n')[^1] : ""));
        return output.ToArray();
    }
}
