// The ending video: Vey walks in along a branch high over the canopy as the sun comes up behind the
// far hills, stops to watch it, fireflies drifting up around him, and "THE END" comes up in the
// warm sky; 8 seconds, in from black and out to black. The pictures are the game's own: the hero's
// sheet, the hills, the trees and the branch painted by the art painter from the same texture sources
// as the levels (their patterns and colours), at the film's size, so the film looks like the game.
// Its music is a piece of its own: four bars at 120 beats a minute (D, B minor, G, D) of a soft pad
// and a bass under a bell-like tune that climbs and ends on a long high note.
// Made like every film of the launcher (Film).
using System.Numerics;
using VeyPort.Launcher.Art;

namespace VeyPort.Launcher;

/// <summary>The game's ending video.</summary>
public sealed class EndingFilm : Film
{
    /// <summary>The texture sources the film paints from.</summary>
    public static readonly string[] Uses = { "Sprites/Hero", "Sprites/Hills", "Sprites/Trees", "Sprites/Ledge", "Sprites/SkyCanopy" };

    const int HeroHeight = 72;
    const int HeroFrameWidth = HeroHeight * 3 / 4;
    const int HeroFrames = 16;
    const int BranchTop = 236;
    const double WalkEnd = 5.4;
    const double HeroStop = 186;

    readonly FilmPicture[] m_hero = new FilmPicture[HeroFrames];
    readonly FilmPicture m_hills;
    readonly FilmPicture m_trees;
    readonly FilmPicture m_branch;
    readonly Vector4 m_skyHigh;
    readonly Vector4 m_skyLow;

    /// <summary>The film as painted from <paramref name="content"/>'s textures.</summary>
    /// <exception cref="InvalidDataException">the content lacks a texture the film paints from, or it isn't painted by the art painter.</exception>
    public EndingFilm(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var hero = Paint(content, "Sprites/Hero", HeroFrameWidth * HeroFrames, HeroHeight);
        for (var i = 0; i < HeroFrames; i++)
            m_hero[i] = hero.Part(i * HeroFrameWidth, HeroFrameWidth);
        m_hills = Paint(content, "Sprites/Hills", Width, 150);
        m_trees = Paint(content, "Sprites/Trees", 384, 150);
        m_branch = Paint(content, "Sprites/Ledge", 64, 32);
        var sky = Find(content, "Sprites/SkyCanopy");
        m_skyHigh = Canvas.Hex(sky.Base);
        m_skyLow = Canvas.Hex(sky.Accent);
    }

    public override double Seconds => 8.0;

    /// <summary>How far the sun is up at <paramref name="t"/> seconds: 0 hidden behind the hills, 1 at its highest.</summary>
    public static double SunUp(double t) => Ease(Ramp(t, 0.3, 6.8));

    public override void Draw(int index, FilmFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var t = index / (double)Fps;
        var up = SunUp(t);

        // The sky: night blue going over to the level's own dawn colours, warmest at the horizon.
        var high = Canvas.Mix(new Vector4(0.07f, 0.07f, 0.2f, 1), m_skyHigh, (float)up);
        var low = Canvas.Mix(new Vector4(0.42f, 0.22f, 0.32f, 1), m_skyLow, (float)up);
        const int horizon = 190;
        for (var y = 0; y < Height; y++)
        {
            var c = Canvas.Mix(high, low, MathF.Pow(Math.Min(1f, y / (float)horizon), 1.6f));
            frame.Row(y, c.X * 255, c.Y * 255, c.Z * 255);
        }

        // The sun, rising behind the hills, and its glow over the sky.
        double sunX = Width * 0.74, sunY = horizon + 26 - 112 * up;
        frame.Glow(sunX, sunY, 190, 255, 190, 110, 0.25 + 0.45 * up);
        frame.Disc(sunX, sunY, 24, 255, 244, 200);

        // The far hills, then the tops of the canopy, then nearer, darker treetops under the branch;
        // each lit a little more as the sun comes up, and each drifting at its own pace.
        var dawn = (float)up;
        var hillsTint = Canvas.Mix(new Vector4(0.45f, 0.38f, 0.6f, 1), new Vector4(1f, 0.82f, 0.8f, 1), dawn);
        frame.Lay(m_hills, -(int)(t * 2), 118, hillsTint, repeat: true);
        var treesTint = Canvas.Mix(new Vector4(0.35f, 0.32f, 0.45f, 1), new Vector4(0.85f, 0.78f, 0.7f, 1), dawn);
        frame.Lay(m_trees, -(int)(t * 5) - 40, 150, treesTint, repeat: true);
        var nearTint = Canvas.Mix(new Vector4(0.2f, 0.18f, 0.26f, 1), new Vector4(0.45f, 0.42f, 0.4f, 1), dawn);
        frame.Lay(m_trees, -(int)(t * 9) - 170, 196, nearTint, repeat: true);

        // The branch the hero walks along, across the whole frame.
        var branchTint = Canvas.Mix(new Vector4(0.5f, 0.45f, 0.55f, 1), new Vector4(1f, 0.92f, 0.85f, 1), dawn);
        frame.Lay(m_branch, 0, BranchTop, branchTint, repeat: true);

        // Fireflies drifting up, swaying and flickering.
        for (var k = 0; k < 14; k++)
        {
            var fx = (k * 97 + 23) % Width + 9 * Math.Sin(t * 0.9 + k * 1.7);
            var fy = Height - (t * (14 + k % 4 * 3) + k * 41) % (Height * 0.85);
            var flicker = 0.55 + 0.45 * Math.Sin(t * 5 + k * 2.3);
            frame.Glow(fx, fy, 7, 255, 225, 120, 0.9 * flicker);
            frame.Disc(fx, fy, 1.2, 255, 245, 190, flicker);
        }

        // Vey: walking in from the left, then standing to watch the sun.
        var walking = t < WalkEnd;
        var heroX = walking ? -HeroFrameWidth + (HeroStop + HeroFrameWidth) * (t / WalkEnd) : HeroStop;
        var sprite = walking ? 2 + (int)(t * 10) % 6 : (int)(t * 2) % 2;
        var heroTint = Canvas.Mix(new Vector4(0.7f, 0.65f, 0.75f, 1), Vector4.One, dawn);
        frame.Lay(m_hero[sprite], (int)heroX, BranchTop - HeroHeight + 6, heroTint);

        // The end, in the warm sky over him.
        var words = Ramp(t, 5.6, 6.6);
        if (words > 0)
        {
            frame.Words("THE END", Width / 2 + 2, 34, 5, 60, 30, 40, 0.5 * words);
            frame.Words("THE END", Width / 2, 32, 5, 255, 236, 180, words);
        }

        // In from black, out to black.
        var fade = Math.Min(Ramp(t, 0, 0.8), Math.Clamp((Seconds - 1.0 / Fps - t) / 0.7, 0, 1));
        if (fade < 1)
            frame.Dim(fade);
    }

    public override float[] Track()
    {
        // MIDI note numbers: the chords (root first) and the tune, a note a beat, the last one held.
        int[][] chords = { new[] { 50, 62, 66, 69 }, new[] { 47, 62, 66, 71 }, new[] { 43, 62, 67, 71 }, new[] { 50, 62, 66, 69 } };
        int[] tune = { 62, 66, 69, 74, 71, 69, 66, 71, 67, 71, 74, 76, 78 };
        const double beat = 0.5;
        var n = (int)(Seconds * SoundArt.Rate);
        var s = new float[n * 2];
        static double Hz(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SoundArt.Rate;
            var bar = Math.Min(3, (int)(t / (4 * beat)));
            var inBar = t - bar * 4 * beat;
            // The pad: the chord's upper notes, each bar swelling in over its first half second.
            var pad = 0.0;
            for (var k = 1; k < 4; k++)
            {
                var f = Hz(chords[bar][k]);
                pad += Math.Sin(2 * Math.PI * f * t) + 0.2 * Math.Sin(4 * Math.PI * f * t);
            }
            pad *= 0.05 * Math.Min(1, inBar / 0.5 + (bar > 0 ? 0.4 : 0));
            var bass = 0.14 * Math.Sin(2 * Math.PI * Hz(chords[bar][0]) * t) * Math.Exp(-inBar * 0.6);
            // The tune: bells, a note a beat, the last one ringing to the end.
            var note = Math.Min(tune.Length - 1, (int)(t / beat));
            var inNote = t - note * beat;
            var fb = Hz(tune[note]);
            var decay = note == tune.Length - 1 ? Math.Exp(-inNote * 0.7) : Math.Exp(-inNote * 3.5);
            var bell = 0.22 * decay * Math.Min(1, inNote / 0.004) * (Math.Sin(2 * Math.PI * fb * t) + 0.25 * Math.Sin(2 * Math.PI * fb * 3.01 * t));
            var pan = note % 2 == 0 ? -0.25 : 0.25;
            // In over half a second, out over the last second and a half.
            var env = Math.Min(1, t / 0.5) * Math.Min(1, (Seconds - t) / 1.5);
            s[i * 2] = (float)((pad + bass + bell * (1 - pan)) * env);
            s[i * 2 + 1] = (float)((pad + bass + bell * (1 + pan)) * env);
        }
        return s;
    }

    static TextureSource Find(GameContent content, string path) =>
        content.Textures.FirstOrDefault(x => x.Path == path)
        ?? throw new InvalidDataException("the ending film paints from the texture " + path + ", which the content lacks");

    static FilmPicture Paint(GameContent content, string path, int w, int h)
    {
        var t = Find(content, path);
        if (!ForestArt.Patterns.Contains(t.Pattern))
            throw new InvalidDataException("the ending film paints " + path + " with the art painter, but its pattern " + t.Pattern + " is not one of the painter's");
        return new FilmPicture(ForestArt.Paint(t.Pattern, w, h, Canvas.Hex(t.Base), Canvas.Hex(t.Accent)));
    }
}
