// The intro video: frames the launcher draws itself (the studio's emblem growing out of the dark, the
// name "VEYPORT" sliding in, a bar filling along the bottom) with a chord that swells and fades,
// encoded by ffmpeg as H.264 with AAC sound in an MP4, 16:9, so on a wider phone the game's camera
// shows beside it. Written beside its place and moved over it.
using System.Globalization;

namespace VeyPort.Launcher;

/// <summary>Makes the game's intro video.</summary>
public static class IntroFilm
{
    public const int Width = 512;
    public const int Height = 288;
    public const int Fps = 30;
    public const double Seconds = 3.0;

    // Block letters, 5 wide and 7 high, top row first.
    static readonly Dictionary<char, string[]> s_letters = new()
    {
        ['V'] = new[] { "X...X", "X...X", "X...X", "X...X", ".X.X.", ".X.X.", "..X.." },
        ['E'] = new[] { "XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX" },
        ['Y'] = new[] { "X...X", "X...X", ".X.X.", "..X..", "..X..", "..X..", "..X.." },
        ['P'] = new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X....", "X....", "X...." },
        ['O'] = new[] { ".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX." },
        ['R'] = new[] { "XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X" },
        ['T'] = new[] { "XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.." },
    };

    /// <summary>Frames in the video.</summary>
    public static int FrameCount => (int)(Seconds * Fps);

    /// <summary>Makes the video at <paramref name="path"/>; throws <see cref="InvalidOperationException"/> when ffmpeg can't.</summary>
    public static void Make(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp.mp4");
        var sound = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp.wav");
        try
        {
            File.WriteAllBytes(sound, SoundArt.Wav(Chord(), 2, SoundArt.Rate));
            FfmpegTool.Run(new[]
            {
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Width + "x" + Height, "-r", Fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
                "-i", sound, "-map", "0:v", "-map", "1:a", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-b:a", "128k", "-shortest", "-movflags", "+faststart", "-f", "mp4", temp,
            }, stdin =>
            {
                var frame = new byte[Width * Height * 4];
                for (var i = 0; i < FrameCount; i++)
                {
                    Draw(i, frame);
                    stdin.Write(frame);
                }
            });
            using (var f = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite))
                f.Flush(true);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
            if (File.Exists(sound))
                File.Delete(sound);
        }
    }

    /// <summary>Draws frame <paramref name="index"/> as RGBA, top row first.</summary>
    public static void Draw(int index, byte[] rgba)
    {
        var t = index / (double)Fps;
        var grow = Math.Clamp(t / 1.2, 0, 1);
        var slide = Math.Clamp((t - 0.8) / 0.8, 0, 1);
        var fade = Math.Clamp((Seconds - t) / 0.4, 0, 1);
        double cx = Width / 2.0, cy = Height * 0.42, radius = 70 * Ease(grow);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // A deep blue that lightens towards the middle.
                var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                double r = 10 + 20 * (1 - y / (double)Height), g = 16 + 30 * (1 - y / (double)Height), b = 40 + 50 * Math.Exp(-d / 200);
                // The emblem: a ring with a bar through it.
                var ring = Math.Abs(d - radius) < 9 * grow;
                var bar = Math.Abs((x - cx) + (y - cy) * 0.6) < 8 * grow && d < radius;
                if (ring || bar)
                {
                    r = 255; g = 196; b = 64;
                }
                Put(rgba, x, y, r * fade, g * fade, b * fade);
            }
        }
        // The name, sliding in from the left under the emblem.
        const string name = "VEYPORT";
        const int cell = 6;
        var textWidth = name.Length * 6 * cell;
        var left = (int)((Width - textWidth) / 2.0 - (1 - Ease(slide)) * Width);
        var top = (int)(Height * 0.72);
        for (var c = 0; c < name.Length; c++)
        {
            var glyph = s_letters[name[c]];
            for (var gy = 0; gy < 7; gy++)
                for (var gx = 0; gx < 5; gx++)
                    if (glyph[gy][gx] == 'X')
                        Fill(rgba, left + (c * 6 + gx) * cell, top + gy * cell, cell, cell, 235 * fade, 240 * fade, 255 * fade);
        }
        // The bar along the bottom fills over the whole video.
        Fill(rgba, 0, Height - 6, (int)(Width * (index + 1) / (double)FrameCount), 6, 255 * fade, 140 * fade, 0);
    }

    // A major chord that swells in and fades out over the whole video.
    static float[] Chord()
    {
        var n = (int)(Seconds * SoundArt.Rate);
        var s = new float[n * 2];
        double[] notes = { 220, 277.18, 329.63, 440 };
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SoundArt.Rate;
            var env = Math.Min(1, t / 0.6) * Math.Min(1, (Seconds - t) / 0.8);
            var v = 0.0;
            foreach (var f in notes)
                v += Math.Sin(2 * Math.PI * f * t);
            s[i * 2] = s[i * 2 + 1] = (float)(v / notes.Length * 0.5 * env);
        }
        return s;
    }

    static double Ease(double t) => 1 - (1 - t) * (1 - t);

    static void Put(byte[] rgba, int x, int y, double r, double g, double b)
    {
        var i = (y * Width + x) * 4;
        rgba[i] = (byte)Math.Clamp(r, 0, 255);
        rgba[i + 1] = (byte)Math.Clamp(g, 0, 255);
        rgba[i + 2] = (byte)Math.Clamp(b, 0, 255);
        rgba[i + 3] = 255;
    }

    static void Fill(byte[] rgba, int x0, int y0, int w, int h, double r, double g, double b)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Put(rgba, x, y, r, g, b);
    }
}
