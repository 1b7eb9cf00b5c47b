/*
 * Makes the launcher's intro and ending films and checks them from two sides. The finished mp4 is
 * examined with ffprobe and decoded with ffmpeg, so both programs must be on the path; the
 * ending's pictures are also drawn straight into a frame buffer and measured by mean colour and by
 * counting pixels near a given colour. Further cases break a film while it is being made and take
 * away a texture the ending needs, to pin down what a failure leaves behind and what it reports.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VeyPort.Launcher;

namespace Launcher.Tests;

/// <summary>The launcher's films: what ffmpeg made of them, their pictures and their sound.</summary>
public sealed class FilmTests : IDisposable
{
    /// <summary>
    /// A folder of its own for the test, so a listing of it can be compared with the exact files
    /// expected.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "films-" + Guid.NewGuid().ToString("N")[..8]);

    public FilmTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// Loads the content again on every read, so a test that needs it more than once keeps it in a
    /// local.
    /// </summary>
    static GameContent Content => GameContent.Load(GameContent.DefaultFolder);

    static Film Make(string name) => name == "intro" ? new IntroFilm() : new EndingFilm(Content);

    [Theory]
    [InlineData("intro", 3.0, 90)]
    [InlineData("ending", 8.0, 240)]
    public void A_film_is_an_mp4_of_its_frames_and_its_track_made_beside_its_place(string name, double seconds, int frames)
    {
        var path = Path.Combine(m_dir, name + ".mp4");
        // An older film is already in place: making the new one must replace it and leave no temp
        // file beside it.
        File.WriteAllText(path, "the old film");
        Make(name).Make(path);
        Assert.Equal(new[] { name + ".mp4" }, Directory.GetFiles(m_dir).Select(Path.GetFileName));

        // The compact format prints one line for a stream, with key=value fields parted by '|',
        // which is the form Fields takes apart.
        var streams = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,nb_frames,sample_rate,channels,duration", "-of", "compact=p=0:nk=0", path)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, streams.Length);
        var video = Fields(streams.Single(s => s.Contains("codec_type=video")));
        var audio = Fields(streams.Single(s => s.Contains("codec_type=audio")));
        // Both films run at 30 frames a second: 90 frames in 3 s, 240 in 8 s.
        Assert.Equal(("h264", "512", "288", frames.ToString(CultureInfo.InvariantCulture)), (video["codec_name"], video["width"], video["height"], video["nb_frames"]));
        Assert.Equal(seconds, double.Parse(video["duration"], CultureInfo.InvariantCulture), 2);
        Assert.Equal(("aac", "48000", "2"), (audio["codec_name"], audio["sample_rate"], audio["channels"]));
        // AAC is coded in blocks of 1024 samples, about 21 ms at 48000 Hz, so the track needn't
        // end exactly with the picture.
        Assert.InRange(double.Parse(audio["duration"], CultureInfo.InvariantCulture), seconds - 0.05, seconds + 0.05);

        // The track as decoded: heard (not silence), and never clipping.
        var pcm = RunBytes("ffmpeg", "-v", "error", "-i", path, "-vn", "-f", "f32le", "-ac", "1", "pipe:1");
        // The decoded sound is mixed to one channel of 32-bit floats, 4 bytes a sample; BlockCopy
        // counts in bytes, hence the factor.
        var samples = new float[pcm.Length / 4];
        Buffer.BlockCopy(pcm, 0, samples, 0, samples.Length * 4);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        var peak = samples.Max(MathF.Abs);
        // In decibels below full scale: an rms of 0.1 gives -20. The range admits about 0.03 to
        // 0.32, and silence gives minus infinity, which fails.
        Assert.InRange(20 * Math.Log10(rms), -30, -10);
        Assert.InRange(peak, 0.1f, 0.95f);
    }

    [Fact]
    public void A_film_that_fails_while_it_is_made_leaves_the_old_file_and_no_temp_files()
    {
        var path = Path.Combine(m_dir, "ending.mp4");
        File.WriteAllText(path, "the old film");
        // Throws wants this exact type, so the drawing's own exception must come out of Make
        // unwrapped.
        Assert.Throws<InvalidDataException>(() => new BrokenFilm().Make(path));
        Assert.Equal("the old film", File.ReadAllText(path));
        Assert.Equal(new[] { "ending.mp4" }, Directory.GetFiles(m_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_ending_comes_up_from_black_to_a_sunrise_with_the_hero_and_its_words_and_goes_back_to_black()
    {
        var film = new EndingFilm(Content);
        var frame = new FilmFrame();
        Vector3 Mean(int index, int x0, int y0, int x1, int y1)
        {
            // All calls share one frame buffer and ask for frames out of order, so Draw must
            // repaint the whole picture from the index alone.
            film.Draw(index, frame);
            var sum = Vector3.Zero;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * FilmFrame.Width + x) * 4;
                    sum += new Vector3(frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
                }
            return sum / ((x1 - x0) * (y1 - y0));
        }
        int Near(int index, string hex, int x0, int y0, int x1, int y1)
        {
            film.Draw(index, frame);
            // Hex gives channels from 0 to 1, scaled here to the 0 to 255 of the pixels.
            var c = VeyPort.Launcher.Art.Canvas.Hex(hex) * 255;
            int r = (int)c.X, g = (int)c.Y, b = (int)c.Z;
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * FilmFrame.Width + x) * 4;
                    // The three channel differences are added up: 13 off in each makes 39 and
                    // counts, 14 in each makes 42 and doesn't.
                    if (Math.Abs(frame.Pixels[i] - r) + Math.Abs(frame.Pixels[i + 1] - g) + Math.Abs(frame.Pixels[i + 2] - b) < 40)
                        n++;
                }
            return n;
        }
        const int W = FilmFrame.Width, H = FilmFrame.Height;

        // The first frame must be exactly black. The last may keep a trace: a mean of (4, 4, 4)
        // has length 6.9 and passes, (5, 5, 5) has 8.7 and fails.
        Assert.Equal(Vector3.Zero, Mean(0, 0, 0, W, H));
        Assert.True(Mean(film.FrameCount - 1, 0, 0, W, H).Length() < 8, "the last frame is not black");
        // The sky lightens as the sun comes up.
        Assert.True(Mean(190, 0, 0, W, 100).Length() > Mean(40, 0, 0, W, 100).Length() * 1.4, "the sky doesn't lighten");
        Assert.True(EndingFilm.SunUp(1) < EndingFilm.SunUp(4) && EndingFilm.SunUp(4) < EndingFilm.SunUp(7));
        // Vey, standing on the branch at the end, in the colours of his sheet in the content (his scarf).
        var scarf = Content.Textures.Single(t => t.Path == "Sprites/Hero").Accent;
        // At 30 frames a second, frame 20 is 0.7 s in and frame 205 is 6.8 s in. The same box is
        // searched both times, so the scarf's colour must be absent from the background there.
        Assert.Equal(0, Near(20, scarf, 150, 160, 260, 236));
        Assert.True(Near(205, scarf, 150, 160, 260, 236) > 20, "no hero at the branch's middle at the end");
        // The words, only once he stands there.
        Assert.Equal(0, Near(120, "#ffecb4", 140, 30, 372, 68));
        // The box is centred across the 512-pixel picture ((140 + 372) / 2 = 256). It is searched
        // at 4 s, when it must hold none of this colour, and again at 6.8 s.
        Assert.True(Near(205, "#ffecb4", 140, 30, 372, 68) > 500, "no words in the sky at the end");
    }

    [Fact]
    public void The_ending_needs_the_game_textures_it_paints_from()
    {
        var c = Content;
        // The same content with only the hero's texture left out, so the exception can be put down
        // to that one. It must come from the constructor, before any frame is drawn.
        var without = new GameContent { Textures = c.Textures.Where(t => t.Path != "Sprites/Hero").ToList(), Shaders = c.Shaders, Materials = c.Materials, Scenes = c.Scenes };
        var e = Assert.Throws<InvalidDataException>(() => new EndingFilm(without));
        Assert.Contains("Sprites/Hero", e.Message);
        Assert.All(EndingFilm.Uses, p => Assert.Contains(c.Textures, t => t.Path == p));
    }

    /// <summary>A film whose drawing breaks half way through.</summary>
    sealed class BrokenFilm : Film
    {
        public override double Seconds => 1;

        public override void Draw(int index, FilmFrame frame)
        {
            // Fails at frame 10 of a one-second film, so the error comes from the drawing and not
            // from the setup.
            if (index == 10)
                throw new InvalidDataException("a broken frame");
            frame.Fill(0, 0, Width, Height, 200, 100, 50);
        }

        public override float[] Track() => new float[SoundArt.Rate * 2];
    }

    /// <summary>
    /// Splits at the first '=' only, so a value may hold more of them. A field without one, or a
    /// key that comes twice, throws.
    /// </summary>
    static Dictionary<string, string> Fields(string line) =>
        line.Split('|').Select(f => f.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    static byte[] RunBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        // Standard error is read in the background while standard output is drained here. If one
        // pipe were left unread, the program could fill it and block, and the wait below would not
        // end.
        var err = p.StandardError.ReadToEndAsync();
        // Copies from the base stream, since the reader on top would decode the bytes as text and
        // spoil the sound data.
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " failed: " + err.Result);
        return output.ToArray();
    }
}
