using System.Diagnostics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Game;

namespace Game.Tests;

/// <summary>
/// The end of the game: the last level's exit leads to the credits scene, which shows the ending video
/// through the game's video adapter before the names roll; and the slot of a finished game.
/// </summary>
public sealed class EndingTests
{
    const int A = 1 << VeyPortVirtualPad.ButtonA;

    Credits? m_credits;

    // The credits scene as the game's content has it: a camera, and the credits with their video;
    // and an empty title screen to go back to when the fixture has none.
    void RegisterCredits(string video, bool title)
    {
        m_credits = null;
        SceneManager.RegisterBuiltIn("credits", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            m_credits = new SceneObject("Credits").AddComponent<Credits>();
            m_credits.Video = video;
            m_credits.Lines = new[] { "# Vey", "a small forest spirit" };
        });
        if (title)
            SceneManager.RegisterBuiltIn("title", _ => { });
    }

    // Steps the engine until the condition holds; the video decodes in other processes, so real time
    // passes between the frames.
    static void StepUntil(PlayFixture play, Func<bool> done, double seconds = 20)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed.TotalSeconds < seconds, "timed out");
            play.Engine.Step();
            Thread.Sleep(1);
        }
    }

    static void MakeVideo(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=96x54:r=10:d=1", "-f", "lavfi", "-i", "sine=f=440:d=1",
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg couldn't make the test video: " + err);
    }

    // A press of the jump button: the touch button on the phone, the key on the desktop.
    static void Press(PlayFixture play, bool desktop, bool down)
    {
        if (desktop)
            play.Engine.SetKey(Engine.Devices.KeyCode.Space, down);
        else
            play.TouchButtons = down ? A : 0;
    }

    [Theory]
    [InlineData("whole", false)]
    [InlineData("skipped", false)]
    [InlineData("missing", false)]
    [InlineData("broken", false)]
    [InlineData("whole", true)]
    [InlineData("skipped", true)]
    public void The_ending_video_plays_before_the_credits_which_roll_when_it_ends_is_skipped_or_cannot_play(string kind, bool desktop)
    {
        using var play = new PlayFixture(desktop ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android);
        var videos = Path.Combine(play.Engine.Root, "media", "StreamingAssets");
        Directory.CreateDirectory(videos);
        VeyPortPaths.DataRoot = Path.Combine(play.Engine.Root, "media");
        var file = Path.Combine(videos, "ending.mp4");
        if (kind is "whole" or "skipped")
            MakeVideo(file);
        else if (kind == "broken")
            File.WriteAllBytes(file, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        RegisterCredits("ending", title: true);

        play.Machine.FinishLevel("credits");
        StepUntil(play, () => m_credits is { Ending.Started: true });
        var shown = 0;
        if (kind == "skipped")
        {
            // A press while the video plays stops it; held on, it doesn't also end the credits.
            StepUntil(play, () => m_credits!.SceneObject.GetComponent<VeyPortVideoPlayer>()!.IsPlaying);
            play.Engine.Step(10);
            Press(play, desktop, true);
            play.Engine.Step(2);
            Assert.True(m_credits!.Ending!.Skipped);
            play.Engine.Step(200);
            Assert.Equal("credits", play.Machine.Level);
            Press(play, desktop, false);
        }
        else
            StepUntil(play, () =>
            {
                if (m_credits!.SceneObject.GetComponent<Engine.Video.VideoPlayer>() is { IsPlaying: true })
                    shown++;
                return m_credits.Rolling;
            });
        Assert.True(m_credits!.Rolling);

        var expected = new List<string> { "[Ending] video ending playing" };
        if (kind == "missing")
            expected.Add("[VeyPort] video not found, skipping: " + file);
        if (kind == "broken")
            expected.Add("[VeyPort] video error for " + file + ": ");
        expected.Add(kind == "skipped" ? "[Ending] video skipped, the credits roll" : "[Ending] video over, the credits roll");
        expected.Add("[GAME] credits: 0 seeds found, 0 falls and knocks, 0 min ");
        var lines = play.Engine.Log.Where(e => e.Message.StartsWith("[Ending]", StringComparison.Ordinal) || e.Message.StartsWith("[GAME] credits", StringComparison.Ordinal)
                                               || e.Type != LogType.Information).ToList();
        Assert.Equal(expected.Count, lines.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.StartsWith(expected[i], lines[i].Message);
        if (kind == "broken")
            Assert.Equal(LogType.Error, lines[1].Type);
        // The whole video played its second on the game's clock before the names came up (a broken
        // or missing one never played).
        if (kind == "whole")
            Assert.True(shown >= 55, "the video played " + shown + " frames");
        else if (kind != "skipped")
            Assert.Equal(0, shown);

        // The names roll to their end, or a fresh press after their first seconds ends them: the title.
        if (kind == "whole")
            play.Engine.StepUntil(() => play.Machine.Level == "title", 1400);
        else
        {
            play.Engine.Step(150);
            Press(play, desktop, true);
            play.Engine.Step(3);
            Press(play, desktop, false);
            Assert.Equal("title", play.Machine.Level);
        }
    }

    [Fact]
    public void A_finished_game_keeps_every_seed_shows_as_finished_and_continues_as_a_new_round_with_what_was_found()
    {
        using var play = new PlayFixture(atTitle: true, beforeStart: _ =>
        {
            var s = new SaveGame { Level = PlayFixture.Level, Checkpoint = 2, Dash = true, Glide = true, Deaths = 3, PlaySeconds = 100, SavedUtc = DateTime.UtcNow };
            s.AddSeed(PlayFixture.Level, 1);
            SaveSlots.Write(1, s);
        });
        RegisterCredits("", title: false);
        play.Machine.Continue(SaveSlots.Read(1));
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing && Characters.Vemi is not null, 100);

        // A seed picked up after the last lantern, just before the exit.
        var seed = new SceneObject("seed").AddComponent<Collectible>();
        seed.Number = 5;
        seed.Transform.Position = play.Hero.Transform.Position;
        play.Engine.Step(3);
        Assert.Contains("[GAME] seed 5 collected", play.GameLines);

        play.Machine.FinishLevel("credits");
        play.Engine.StepUntil(() => m_credits is { Rolling: true }, 100);
        Assert.Contains("[GAME] saved slot 1 (game finished: credits, checkpoint 0)", play.GameLines);
        var finished = SaveSlots.Read(1);
        Assert.True(finished.Save!.AtTheEnd);
        Assert.Equal((1, 2, true, true, 3), (finished.Save.Finished, finished.Save.SeedCount, finished.Save.Dash, finished.Save.Glide, finished.Save.Deaths));
        Assert.StartsWith("Slot 1: game finished, 2 seeds, 1:4", TitleScreen.Describe(finished));
        Assert.Contains(play.GameLines, l => l.StartsWith("[GAME] credits: 2 seeds found, 3 falls and knocks, 1 min 4", StringComparison.Ordinal));

        // Continue: the first level from its start, a round further on, with the abilities and seeds.
        play.Machine.Continue(finished);
        play.Engine.StepUntil(() => play.Machine.CurrentState == GameState.Playing, 100);
        Assert.Equal(GameStateMachine.FirstLevel, play.Machine.Level);
        Assert.Contains("[GAME] continuing slot 1 with a new round in forest (round 2, 2 seeds kept)", play.GameLines);
        var round = SaveSlots.Read(1).Save!;
        Assert.Equal((GameStateMachine.FirstLevel, 0, 1, 2, true), (round.Level, round.Checkpoint, round.Finished, round.SeedCount, round.Dash));
        Assert.Matches(@"^Slot 1: Mossy Edge, 2 seeds, 1:4\d, round 2$", TitleScreen.Describe(SaveSlots.Read(1)));

        // Finished again: counted.
        m_credits = null;
        play.Machine.FinishLevel("credits");
        play.Engine.StepUntil(() => m_credits is { Rolling: true }, 100);
        Assert.StartsWith("Slot 1: game finished 2 times, ", TitleScreen.Describe(SaveSlots.Read(1)));
    }
}
