using Engine.Devices;
using VeyPort.Host;

namespace Host.Tests;

public class CommandLineTests
{
    [Fact]
    public void Play_options_parse_into_their_fields()
    {
        var cl = CommandLine.Parse(new[] { "play", "--phone", "p", "--platform", "desktop", "--display", "1920x1080", "--hz", "90", "--headless", "--frames", "300", "--screenshot", "s.png", "--input", "i.txt" });
        Assert.Null(cl.Error);
        Assert.Equal(new PlayOptions { Phone = "p", Android = false, DisplayWidth = 1920, DisplayHeight = 1080, Hz = 90, Headless = true, Frames = 300, Screenshot = "s.png", InputFile = "i.txt" }, cl.Play);
    }

    [Theory]
    [InlineData("play --frames 0", "--frames")]
    [InlineData("play --frames 10 --seconds 2", "don't go together")]
    [InlineData("play --display 12x", "--display")]
    [InlineData("play --platform ios", "--platform")]
    [InlineData("play --hz", "needs a value")]
    [InlineData("play --bogus", "unknown option")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        var cl = CommandLine.Parse(args.Split(' '));
        Assert.NotNull(cl.Error);
        Assert.Contains(reason, cl.Error);
    }
}

public class InputScriptTests
{
    [Fact]
    public void Events_happen_at_their_frame_and_held_input_lasts_until_released()
    {
        var script = InputScript.Parse("""
            # walk right, then jump
            frame 2 key RightArrow down
            frame 4 key space down   # names ignore letter case
            frame 5 key Space up
            frame 3 touch 0 0.5 0.25
            frame 4 touch 0 up
            frame 6 quit
            """);
        var held = new List<string>();
        for (var f = 1; f <= 6; f++)
        {
            var s = new InputState();
            script.Apply(s, f, 0, 200, 100);
            held.Add((s.Keys[(int)KeyCode.RightArrow] ? "R" : "-") + (s.Keys[(int)KeyCode.Space] ? "J" : "-") + s.TouchCount
                     + (s.TouchCount > 0 ? s.Touches[0].Phase.ToString()[0] + "@" + s.Touches[0].Position.X + "," + s.Touches[0].Position.Y : ""));
        }
        Assert.Equal(new[] { "--0", "R-0", "R-1B@100,75", "RJ1E@100,75", "R-0", "R-0" }, held);
        Assert.True(script.QuitRequested);
    }

    [Theory]
    [InlineData("key A down", "starts with")]
    [InlineData("frame 1 key Nope down", "unknown key")]
    [InlineData("frame 1 touch 0 1.5 0", "screen position")]
    [InlineData("frame 1 key A sideways", "down or up")]
    [InlineData("frame 1 jump", "unknown event")]
    [InlineData("frame 1 touch", "missing words")]
    public void A_bad_line_is_refused_naming_the_line(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# fine\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
