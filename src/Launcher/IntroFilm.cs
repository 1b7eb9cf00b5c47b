// The intro video: the studio's emblem growing out of the dark, the name "VEYPORT" sliding in, a bar
// filling along the bottom, with a chord that swells and fades; 3 seconds. Made like every film of the
// launcher (Film).
namespace VeyPort.Launcher;

/// <summary>The game's intro video.</summary>
public sealed class IntroFilm : Film
{
    public override double Seconds => 3.0;

    public override void Draw(int index, FilmFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var t = index / (double)Fps;
        var grow = Ramp(t, 0, 1.2);
        var slide = Ramp(t, 0.8, 1.6);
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
                frame.Put(x, y, r * fade, g * fade, b * fade);
            }
        }
        // The name, sliding in from the left under the emblem.
        const string name = "VEYPORT";
        const int cell = 6;
        var shift = (int)((1 - Ease(slide)) * Width);
        frame.Words(name, Width / 2 - shift, (int)(Height * 0.72), cell, 235 * fade, 240 * fade, 255 * fade);
        // The bar along the bottom fills over the whole video.
        frame.Fill(0, Height - 6, (int)(Width * (index + 1) / (double)FrameCount), 6, 255 * fade, 140 * fade, 0);
    }

    // A major chord that swells in and fades out over the whole video.
    public override float[] Track()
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
}
