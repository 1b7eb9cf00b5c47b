// The launcher's films (the intro, the ending): frames it draws itself and a sound track it
// synthesizes, encoded by ffmpeg as H.264 with AAC sound in an MP4 at 512x288 (16:9, so on a wider
// phone the game's camera shows beside the picture), 30 frames a second.
//
// A film says how long it runs, draws each frame into a FilmFrame and makes its track; Make does the
// rest for every film alike. The video is written beside its place under the safe-write temp name
// (ffmpeg writes it by that name), flushed and moved over the old one; the track goes to ffmpeg through
// a temp WAV beside it, removed afterwards. A killed launcher leaves only temp files that the next
// install recognises and clears.
// Leaves out: films of other sizes or rates, more than one sound track.
using System.Globalization;
using Engine.Platform;

namespace VeyPort.Launcher;

/// <summary>A film the launcher draws and encodes.</summary>
public abstract class Film
{
    public const int Width = 512;
    public const int Height = 288;
    public const int Fps = 30;

    /// <summary>Its length in seconds.</summary>
    public abstract double Seconds { get; }

    /// <summary>Frames in the film.</summary>
    public int FrameCount => (int)Math.Round(Seconds * Fps);

    /// <summary>Draws frame <paramref name="index"/> (0 to <see cref="FrameCount"/> - 1), every pixel of it.</summary>
    public abstract void Draw(int index, FilmFrame frame);

    /// <summary>The sound track: stereo samples, interleaved, at <see cref="SoundArt.Rate"/>, as long as the film.</summary>
    public abstract float[] Track();

    /// <summary>Makes the film at <paramref name="path"/>; throws <see cref="InvalidOperationException"/> when ffmpeg can't.</summary>
    /// <exception cref="IOException">the film couldn't be written or moved into place (the old file stays).</exception>
    public void Make(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        using var video = SafeFile.Begin(full);
        using var sound = SafeFile.Begin(full + ".wav");
        var track = Track();
        sound.Stream.Write(SoundArt.Wav(track, 2, SoundArt.Rate));
        sound.Stream.Flush();
        // NOTE: ffmpeg opens the pending video by its temp name and writes it; the pending file's own
        // stream is left as it is, and its commit flushes what ffmpeg wrote to the disk before the move.
        FfmpegTool.Run(new[]
        {
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Width + "x" + Height, "-r", Fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-f", "wav", "-i", sound.TempPath, "-map", "0:v", "-map", "1:a", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "128k", "-shortest", "-movflags", "+faststart", "-f", "mp4", video.TempPath,
        }, stdin =>
        {
            var frame = new FilmFrame();
            for (var i = 0; i < FrameCount; i++)
            {
                Draw(i, frame);
                stdin.Write(frame.Pixels);
            }
        });
        video.Commit();
    }

    /// <summary>0 to 1 over <paramref name="from"/> to <paramref name="to"/> seconds, held at either end.</summary>
    protected static double Ramp(double t, double from, double to) => Math.Clamp((t - from) / (to - from), 0, 1);

    /// <summary>Fast at first, slowing to a stop at 1.</summary>
    protected static double Ease(double t) => 1 - (1 - t) * (1 - t);
}
