// The ffmpeg programs the video player decodes through: found on PATH, asked about a file (ffprobe),
// and the argument lists that make them pipe raw frames and raw sound.
//
// Relies on: ffmpeg and ffprobe as Debian installs them (5.1), ChildProcess. A source is handed over
// as one argument; a local path is made absolute first, so it can never read as an option, and only
// file and web protocols are allowed. Left out: hardware decoding, subtitles, more than one sound track.
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>What ffprobe says about a video.</summary>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, bool HasAudio);

internal static class Ffmpeg
{
    const string Protocols = "file,http,https,tcp,tls,crypto";
    const int MaxWidth = 1920;
    const int MaxHeight = 1080;

    /// <summary>The full path of a program on PATH, or null.</summary>
    internal static string? Find(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? program + ".exe" : program);
            try
            {
                if (!File.Exists(candidate))
                    continue;
                if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }
        return null;
    }

    /// <summary>The decoder programs, or a <see cref="VideoException"/> saying none was found.</summary>
    internal static (string Ffmpeg, string Ffprobe) Programs()
    {
        var ffmpeg = Find("ffmpeg");
        var ffprobe = Find("ffprobe");
        if (ffmpeg is null || ffprobe is null)
            throw new VideoException("no video decoder found: the " + (ffmpeg is null ? "ffmpeg" : "ffprobe") + " program is not on PATH (install ffmpeg)");
        return (ffmpeg, ffprobe);
    }

    /// <summary>The source as ffmpeg is given it: URLs as they are, paths made absolute.</summary>
    internal static string Input(string url) => url.Contains("://", StringComparison.Ordinal) ? url : Path.GetFullPath(url);

    /// <summary>Asks ffprobe about a video; throws <see cref="VideoException"/> with its message when it can't be read.</summary>
    internal static VideoInfo Probe(string ffprobe, string url, int timeoutMs = 15000)
    {
        using var child = ChildProcess.Start(ffprobe, new[]
        {
            "-v", "error", "-protocol_whitelist", Protocols, "-print_format", "json",
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
            "-i", Input(url),
        });
        var read = Task.Run(() => new StreamReader(child.Output).ReadToEnd());
        if (!child.WaitForExit(timeoutMs))
            throw new VideoException("the video decoder didn't answer within " + timeoutMs / 1000 + " s");
        var json = read.Result;
        if (child.Disposed)
            throw new VideoException("stopped");
        if (child.ExitCode != 0)
            throw new VideoException(Reason(child.LastError, url, "the decoder couldn't read it"));
        return Parse(json);
    }

    /// <summary>What ffprobe's JSON says; throws <see cref="VideoException"/> when it names no picture.</summary>
    internal static VideoInfo Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            JsonElement? video = null;
            var audio = false;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    if (type == "video" && video is null)
                        video = s;
                    else if (type == "audio")
                        audio = true;
                }
            }
            if (video is not { } v || !v.TryGetProperty("width", out var w) || !v.TryGetProperty("height", out var h) || w.GetInt32() <= 0 || h.GetInt32() <= 0)
                throw new VideoException("the file holds no picture");
            var fps = Rate(v, "avg_frame_rate") is > 0 and var a ? a : Rate(v, "r_frame_rate") is > 0 and var r ? r : 30.0;
            var duration = Number(v, "duration") ?? (root.TryGetProperty("format", out var f) ? Number(f, "duration") : null) ?? 0;
            var frames = Number(v, "nb_frames") is > 0 and var n ? (long)n : (long)Math.Round(duration * fps);
            return new VideoInfo(w.GetInt32(), h.GetInt32(), fps, frames, duration > 0 ? duration : frames / fps, audio);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new VideoException("the decoder's answer about the file couldn't be read: " + e.Message);
        }
    }

    /// <summary>The picture size frames are decoded at: the video's own, scaled down to fit 1920x1080, even.</summary>
    internal static (int Width, int Height) OutputSize(VideoInfo info)
    {
        var scale = Math.Min(1.0, Math.Min(MaxWidth / (double)info.Width, MaxHeight / (double)info.Height));
        var w = Math.Max(2, (int)(info.Width * scale) & ~1);
        var h = Math.Max(2, (int)(info.Height * scale) & ~1);
        return (w, h);
    }

    /// <summary>Arguments that make ffmpeg write the picture as raw RGBA frames, bottom row first, at a constant rate.</summary>
    internal static string[] PictureArguments(string url, int width, int height, double fps) => new[]
    {
        "-hide_banner", "-nostdin", "-v", "error", "-protocol_whitelist", Protocols, "-i", Input(url),
        "-map", "0:v:0", "-an", "-sn", "-vf", "scale=" + width + ":" + height + ":flags=bilinear,vflip",
        "-pix_fmt", "rgba", "-r", fps.ToString("0.######", CultureInfo.InvariantCulture), "-f", "rawvideo", "pipe:1",
    };

    /// <summary>Arguments that make ffmpeg write the first sound track as raw 32-bit float frames.</summary>
    internal static string[] SoundArguments(string url, int rate, int channels) => new[]
    {
        "-hide_banner", "-nostdin", "-v", "error", "-protocol_whitelist", Protocols, "-i", Input(url),
        "-map", "0:a:0", "-vn", "-sn", "-ac", channels.ToString(CultureInfo.InvariantCulture),
        "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1",
    };

    /// <summary>A decoder message in plain words, without the source repeated in front of it.</summary>
    internal static string Reason(string lastError, string url, string fallback)
    {
        if (lastError.Length == 0)
            return fallback;
        var input = Input(url);
        var s = lastError.StartsWith(input + ": ", StringComparison.Ordinal) ? lastError[(input.Length + 2)..] : lastError;
        return s.Length > 300 ? s[..300] : s;
    }

    static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p) || p.GetString() is not { } s)
            return 0;
        var slash = s.IndexOf('/');
        if (slash < 0)
            return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0;
        return double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
               && double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }

    static double? Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p))
            return null;
        if (p.ValueKind == JsonValueKind.Number)
            return p.GetDouble();
        return p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
    }
}
